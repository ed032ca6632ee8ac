/*
 * Runs whole content builds from a bundle map to an output folder and checks what is written, or
 * which error stops the build. Successful output is read back as text and bytes, and in several
 * tests loaded through a headless engine host, so builder and loader must agree on the format.
 * Faulty maps are written as JSON and must raise a one-line exception that points at the fault.
 * The tests share a temporary folder helper that supplies content, settings and named output
 * folders.
 */
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;

namespace Sablecove.Tools.Tests.Build;

/// <summary>
/// xUnit runs test classes that carry the same collection name one after another, so these engine
/// hosts do not overlap with those of other classes in it.
/// </summary>
[Collection("engine host")]
public sealed class ContentBuilderTests : IDisposable
{
    private readonly BuildFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void DemoContent_BuildsAServerFolderThatTheEngineLoads()
    {
        var output = folder.Out();
        var built = new ContentBuilder(folder.DemoContentWithCode(), output, BuildFolder.Settings(BundleSigner.CreateKeyPair().PrivateKey)).Build();

        var lines = File.ReadAllText(Path.Combine(output, "version.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each line of version.txt is name|hash|bytes|kind, in the order Build returns the
        // bundles.
        Assert.Equal(built.Select(b => $"{b.Name}|{b.Hash}|{b.Bytes}|{b.Kind}"), lines);
        // The manifest bundle comes last, and the SkipLast(1) further down relies on that.
        Assert.Equal("android", built[^1].Name);
        Assert.Equal(new[] { "1", "1", "1", "1", "1", "3", "1", "1", "1" }, built.Select(b => b.Kind));
        Assert.Equal(new[] { "core_aot", "core_hot" }, built.Where(b => b.Signed).Select(b => b.Name));
        foreach (var b in built)
        {
            var file = Path.Combine(output, b.Name);
            Assert.Equal(b.Bytes, new FileInfo(file).Length);
            var manifest = File.ReadAllText(file + ".manifest");
            // The CRC is taken over the finished file on disk, so it has to match what a loader
            // computes from the downloaded bytes. StartsWith leaves the rest of the manifest free
            // to change.
            Assert.StartsWith($"format: 1\nbundle: {b.Name}\ncrc: {System.IO.Hashing.Crc32.HashToUInt32(File.ReadAllBytes(file))}\nhash: {b.Hash}\n", manifest, StringComparison.Ordinal);
        }
        Assert.True(File.Exists(Path.Combine(output, "news.txt")));

        using var host = HeadlessHost.New();
        host.Bundles.SetKey(BuildFolder.Key);
        var android = host.Bundles.LoadFromFile(Path.Combine(output, "android"))!;
        var catalogue = android.LoadAsset<BundleManifest>(BundleManifest.EntryName)!;
        // The catalogue lists the bundles in build order but leaves out "android", the bundle that
        // carries it.
        Assert.Equal(built.SkipLast(1).Select(b => b.Name), catalogue.GetAllBundles());
        Assert.Equal(new[] { "colony/art" }, catalogue.GetAllDependencies("colony/ui"));
        // Sorted before comparing, so this line checks which bundles are listed and not their
        // order.
        Assert.Equal(new[] { "colony/art", "colony/prefabs", "colony/sounds" }, catalogue.GetAllDependencies("colony/world").Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "colony/art" }, catalogue.GetAllDependencies("colony/chapter2"));
        // Passing the Crc from the build result makes the load check the file against it; the
        // other loads here do without.
        var ui = host.Bundles.LoadFromFile(Path.Combine(output, "colony", "ui"), built.Single(b => b.Name == "colony/ui").Crc)!;
        var art = host.Bundles.LoadFromFile(Path.Combine(output, "colony", "art"))!;
        // The joystick uses engine widgets only, so it instantiates without the game's own component types.
        var stick = ui.LoadAsset<Template>("Joystick")!.Instantiate();
        // Same, not Equal: the reference from the ui bundle must resolve to the very sprite object
        // that the art bundle hands out, not to a second copy.
        Assert.Same(art.LoadAsset<Sprite>("stick_base"), stick.Node.Find("Base")!.Object.GetComponent<ImageWidget>()!.Sprite);
        Assert.Equal(new RectF(0, 0, 64, 64), art.LoadAsset<Sprite>("ant")!.Region);
        // The sprite lies at x 192, y 64 and is 64 by 64, so with cells of that size it is the
        // fourth cell of the second row.
        Assert.Equal(new RectF(192, 64, 64, 64), art.LoadAsset<Sprite>("spark")!.Region);
        Assert.Same(art.LoadAsset<Texture>("sprites.png"), art.LoadAsset<Sprite>("spark")!.Texture);
    }

    [Fact]
    public void TwoBuildsOfTheSameInput_AreByteIdentical()
    {
        // Includes a bundle name with a slash and dependencies between bundles, so subfolders and
        // manifests with references are compared as well.
        folder.WriteMap(("a", new[] { "b" }), ("b", Array.Empty<string>()), ("ui/main", new[] { "a", "b" }));

        folder.Builder("one").Build();
        folder.Builder("two").Build();

        var one = BuildFolder.Files(folder.Out("one"));
        // Comparing the key sets first catches an extra file in the second folder, which the loop
        // over the first one would miss.
        Assert.Equal(one.Keys, BuildFolder.Files(folder.Out("two")).Keys);
        Assert.All(one, f => Assert.Equal(f.Value, BuildFolder.Files(folder.Out("two"))[f.Key]));
        Assert.Contains("ui/main.manifest", one.Keys);
    }

    [Fact]
    public void SignedBundles_KeepTheirHashInFreshBuilds_AndTheirBytesWhenRebuiltInPlace()
    {
        var (privateKey, publicKey) = BundleSigner.CreateKeyPair();
        folder.WriteFile("a.txt", "a");
        folder.WriteFile("bundles.json", """{ "bundles": [ { "name": "a", "signed": true, "assets": [ "a.txt" ] } ] }""");
        var settings = BuildFolder.Settings(privateKey);

        var first = folder.Builder("one", settings).Build();
        var bytes = File.ReadAllBytes(Path.Combine(folder.Out("one"), "a"));
        var again = folder.Builder("one", settings).Build();
        var fresh = folder.Builder("two", settings).Build();

        // The second build into "one" finds its own earlier output and must leave the signed file
        // as it is.
        Assert.False(again[0].Changed);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder.Out("one"), "a")));
        // Only the hash is compared across folders; equal bytes are asserted just for the rebuild
        // in place.
        Assert.Equal(first[0].Hash, fresh[0].Hash);
        using var host = HeadlessHost.New();
        host.Bundles.SetKey(BuildFolder.Key);
        var bundle = host.Bundles.LoadFromFile(Path.Combine(folder.Out("two"), "a"))!;
        Assert.True(bundle.IsSigned && bundle.VerifyPublisher(publicKey));
    }

    [Fact]
    public void Dependencies_AreTheBundlesReferredTo_AndAllDependenciesFollowManifestOrder()
    {
        // "top" names "mid" twice to show that duplicates collapse, and reaches "base" only
        // through "mid".
        folder.WriteMap(("base", Array.Empty<string>()), ("mid", new[] { "base" }), ("side", Array.Empty<string>()), ("top", new[] { "mid", "side", "mid" }));

        var built = folder.Builder().Build();

        // The build result holds direct references only, so "base" is absent here although "top"
        // needs it.
        Assert.Equal(new[] { "mid", "side" }, built.Single(b => b.Name == "top").Dependencies);
        using var host = HeadlessHost.New();
        host.Bundles.SetKey(BuildFolder.Key);
        var manifest = host.Bundles.LoadFromFile(Path.Combine(folder.Out(), "android"))!.LoadAsset<BundleManifest>(BundleManifest.EntryName)!;
        // The catalogue follows references to the end: mid and side directly, plus base through
        // mid, listed in the order the manifest has them.
        Assert.Equal(new[] { "base", "mid", "side" }, manifest.GetAllDependencies("top"));
        Assert.Empty(manifest.GetAllDependencies("base"));
    }

    [Fact]
    public void DependencyCycle_IsRefusedAndNamed_AndNothingIsWritten()
    {
        folder.WriteMap(("a", new[] { "b" }), ("b", new[] { "c" }), ("c", new[] { "a" }));

        var ex = Assert.Throws<BuildException>(() => folder.Builder().Build());

        // The path starts at the first bundle of the map and repeats it at the end, so the message
        // shows the closed loop.
        Assert.Equal("dependency cycle between bundles: a -> b -> c -> a", ex.Message);
        Assert.False(Directory.Exists(folder.Out()));
    }

    /// <summary>
    /// Covers empty, rooted and dot-segment paths, separators that are doubled, trailing or
    /// backslashes, drive prefixes, and characters outside the accepted set. The last two names
    /// would collide with files the build writes itself.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "", "/etc/passwd", "../up", "a/../b", "./a", "a\\b", "a//b", "a/", "C:x", "a b", "a*b", "a:b", "a?b", "ü", "a\u0001b", "x.manifest", "version.txt",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void HostileBundleName_IsRefused(string name)
    {
        folder.WriteFile("a.txt", "a");
        // The serializer escapes the backslash and the control character, so the JSON stays valid
        // and the name itself is what gets refused.
        folder.WriteFile("bundles.json", System.Text.Json.JsonSerializer.Serialize(new { bundles = new[] { new { name, assets = new[] { "a.txt" } } } }));

        var ex = Assert.Throws<BuildException>(() => folder.Builder().Build());

        // The index identifies the entry even when the name is empty or unprintable.
        Assert.Contains("bundles[0]", ex.Message, StringComparison.Ordinal);
        // A raw line break from the input would split the error over several console lines.
        Assert.DoesNotContain('\n', ex.Message);
        Assert.False(Directory.Exists(folder.Out()));
    }

    /// <summary>
    /// Each row is the value of "bundles" and a part of the message it must cause. The two template
    /// rows differ only in whether "elsewhere" is listed: a missing bundle and a missing entry get
    /// different messages.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "ui", "assets": [ "a.txt" ] }, { "name": "ui/main", "assets": [ "a.txt" ] } ]""", "would be a file and a folder")]
    [InlineData("""[ { "name": "A", "assets": [ "a.txt" ] }, { "name": "a", "assets": [ "a.txt" ] } ]""", "listed twice")]
    [InlineData("""[ { "name": "android", "assets": [ "a.txt" ] } ]""", "name of the manifest bundle")]
    [InlineData("""[ { "name": "x", "assets": [ "missing.png" ] } ]""", "file 'missing.png' not found")]
    [InlineData("""[ { "name": "x", "assets": [ "../outside.txt" ] } ]""", "no '..'")]
    [InlineData("""[ { "name": "x", "assets": [ "/etc/hostname" ] } ]""", "relative to the content folder")]
    [InlineData("""[ { "name": "x", "assets": [ "a.txt", "a.txt" ] } ]""", "already has an entry 'a.txt'")]
    [InlineData("""[ { "name": "x", "assets": [ { "path": "a.txt", "type": "texture" } ] } ]""", "not a PNG or JPEG")]
    [InlineData("""[ { "name": "x", "assets": [ { "name": "s", "type": "sprite", "texture": "none", "region": [0, 0, 1, 1] } ] } ]""", "sprite texture 'none'")]
    [InlineData("""[ { "name": "x", "assets": [ "t.template.json" ] } ]""", "asset 'pic.png' of bundle 'elsewhere', which the bundle map does not list")]
    [InlineData("""[ { "name": "x", "assets": [ "t.template.json" ] }, { "name": "elsewhere", "assets": [ "a.txt" ] } ]""", "asset 'pic.png' of bundle 'elsewhere', which has no such entry")]
    [InlineData("""[ { "name": "x", "signed": true, "assets": [ "a.txt" ] } ]""", "setting 'BundleSigningKey' is missing")]
    public void BadMap_IsOneErrorLineNamingTheFault(string bundles, string expected)
    {
        folder.WriteFile("a.txt", "a");
        // Written for every row but referred to only by the rows that list t.template.json; its
        // texture points at pic.png in bundle "elsewhere".
        folder.WriteFile("t.template.json", """{ "name": "T", "components": [ { "type": "RawImageWidget", "fields": { "Texture": { "asset": "pic.png", "bundle": "elsewhere" } } } ] }""");
        folder.WriteFile("bundles.json", $$"""{ "bundles": {{bundles}} }""");

        var ex = Assert.Throws<BuildException>(() => folder.Builder().Build());

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void ManyFaults_TheFirstInMapOrderIsReported()
    {
        // Bundles are read and built in parallel; the error is still the one a build in order meets first.
        var bundles = Enumerable.Range(0, 64).Select(i => new { name = $"b{i:D2}", assets = new[] { $"missing{i:D2}.txt" } });
        // All 64 bundles fail, each on its own missing file, so whichever parallel task fails
        // first could supply the error if the order were not kept.
        folder.WriteFile("bundles.json", System.Text.Json.JsonSerializer.Serialize(new { bundles }));

        var ex = Assert.Throws<BuildException>(() => folder.Builder().Build());

        // The whole message is compared: only b00, the first entry in the map, may be reported.
        Assert.Equal("bundle 'b00', asset 'missing00.txt': file 'missing00.txt' not found in the content folder", ex.Message);
    }

    [Fact]
    public void PlainFiles_ArePublishedAsTheyAre_OutsideTheVersionList()
    {
        folder.WriteFile("a.txt", "a");
        folder.WriteFile("news.txt", "Crickets sighted near the gate.\n");
        folder.WriteFile("data/notes.txt", "notes");
        folder.WriteFile("bundles.json", """{ "bundles": [ { "name": "x", "assets": [ "a.txt" ] } ], "files": [ "news.txt", "data/notes.txt" ] }""");

        folder.Builder().Build();

        Assert.Equal("Crickets sighted near the gate.\n", File.ReadAllText(Path.Combine(folder.Out(), "news.txt")));
        Assert.Equal("notes", File.ReadAllText(Path.Combine(folder.Out(), "data", "notes.txt")));
        // Plain files are copied to the output, but version.txt lists bundles only.
        Assert.DoesNotContain("news", File.ReadAllText(Path.Combine(folder.Out(), "version.txt")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The map always has one bundle, "x". "X.manifest" differs from that bundle's manifest only in
    /// case and is still refused, and "x/inside.txt" would need a folder where the bundle file x
    /// goes.
    /// </summary>
    [Theory]
    [InlineData("""[ "version.txt" ]""", "a path the build writes itself")]
    [InlineData("""[ "X.manifest" ]""", "a path the build writes itself")]
    [InlineData("""[ "android" ]""", "a path the build writes itself")]
    [InlineData("""[ "x/inside.txt" ]""", "a path the build writes itself")]
    [InlineData("""[ "a.txt", "a.txt" ]""", "listed twice")]
    [InlineData("""[ "../a.txt" ]""", "no '..'")]
    [InlineData("""[ "gone.txt" ]""", "file 'gone.txt' not found")]
    [InlineData("""[ 3 ]""", "files[0]: expected a path")]
    public void BadPlainFile_IsOneErrorLine_AndNothingIsWritten(string files, string expected)
    {
        folder.WriteFile("a.txt", "a");
        folder.WriteFile("bundles.json", $$"""{ "bundles": [ { "name": "x", "assets": [ "a.txt" ] } ], "files": {{files}} }""");

        var ex = Assert.Throws<BuildException>(() => folder.Builder().Build());

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', ex.Message);
        // Plain files must be checked before the first write, since the valid bundle "x" would
        // otherwise already be on disk.
        Assert.False(Directory.Exists(folder.Out()));
    }

    [Fact]
    public void MissingBundleKey_NamesTheSetting()
    {
        folder.WriteMap(("a", Array.Empty<string>()));
        // Both dictionaries are empty, so the bundle key cannot be found in either.
        var noKey = new AppSettings(new Dictionary<string, string>(), new Dictionary<string, string>());

        var ex = Assert.Throws<SettingMissingException>(() => folder.Builder(settings: noKey).Build());

        // Callers can read the name from the property and need not search the message.
        Assert.Equal(BundleKey.SettingName, ex.SettingName);
    }
}
