/*
 * Tests the dependency lists of BundleManifest, built directly from names and their dependencies
 * without a bundle file. One theory runs every lookup against a single manifest holding a shared
 * dependency, a cycle, a self reference and a missing name. The other test covers repeated names
 * and shows that changing a returned array leaves the manifest as it was.
 */
namespace Sablecove.Engine.Tests.Bundles;

public class BundleManifestTests
{
    private static BundleManifest Of(params (string Name, string[] Deps)[] bundles) =>
        new(bundles.Select(b => (b.Name, (IReadOnlyList<string>)b.Deps)));

    public static TheoryData<string, string[]> Closures => new()
    {
        { "ui", new[] { "atlas", "fonts", "textures" } },  // manifest order, not the order they were found in
        { "atlas", new[] { "textures" } },
        { "textures", Array.Empty<string>() },
        { "loop1", new[] { "loop2", "loop3" } },           // a cycle ends
        { "loop3", new[] { "loop1", "loop2" } },
        { "self", new[] { "textures" } },                  // never the bundle itself
        { "ghost", new[] { "zz-missing" } },               // a dependency the manifest does not list comes last
        { "unknown", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Closures))]
    public void GetAllDependencies_IsTheClosureInManifestOrder(string bundle, string[] expected)
    {
        // The order of these lines decides the expected order. "ui" reaches fonts, atlas and then
        // textures through atlas, but the result is atlas, fonts, textures, as listed here.
        var manifest = Of(
            ("atlas", new[] { "textures" }),
            ("fonts", Array.Empty<string>()),
            ("textures", Array.Empty<string>()),
            ("ui", new[] { "fonts", "atlas" }),
            ("loop1", new[] { "loop2" }),
            ("loop2", new[] { "loop3" }),
            ("loop3", new[] { "loop1" }),
            ("self", new[] { "self", "textures" }),
            ("ghost", new[] { "zz-missing" }));

        Assert.Equal(expected, manifest.GetAllDependencies(bundle));
    }

    [Fact]
    public void Lists_AreCopies_AndARepeatedNameKeepsItsFirstListing()
    {
        var manifest = Of(("a", new[] { "b" }), ("b", Array.Empty<string>()), ("a", new[] { "c" }));

        Assert.Equal(new[] { "a", "b" }, manifest.GetAllBundles());
        Assert.Equal(new[] { "b" }, manifest.GetDirectDependencies("a"));
        // Writes into the returned arrays; the lookups after it must still give the old names.
        manifest.GetAllBundles()[0] = "changed";
        manifest.GetDirectDependencies("a")[0] = "changed";
        Assert.Equal("a", manifest.GetAllBundles()[0]);
        Assert.Equal(new[] { "b" }, manifest.GetDirectDependencies("a"));
        Assert.Empty(manifest.GetDirectDependencies("nope"));
    }
}
