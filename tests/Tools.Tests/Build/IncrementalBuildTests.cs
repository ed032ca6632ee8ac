/*
 * Tests repeated builds into one output folder against a clean build of the same input. A fixed
 * set of six bundles is built until its saved state has settled, one thing is changed, and the
 * folder is built again beside a fresh one. The files are then compared byte for byte, while the
 * Changed flags, write times and Reused count show how much work was done. Further tests cover the
 * removal of stale output, the place and secrecy of the state file, and files the build does not
 * own.
 */
using System.Text.Json;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;

namespace Sablecove.Tools.Tests.Build;

/// <summary>
/// A build into a folder it built before: after any change, the folder holds exactly what a clean build of the
/// changed input writes into an empty folder, only the bundles the change touches are built again (the manifest
/// bundle always is), and only files whose bytes differ are written.
/// </summary>
public sealed class IncrementalBuildTests : IDisposable
{
    private readonly BuildFolder folder = new();
    /// <summary>
    /// xUnit creates a new instance for each test case, so the key stays the same between the
    /// builds of one case but differs from case to case.
    /// </summary>
    private readonly string signingKey = BundleSigner.CreateKeyPair().PrivateKey;

    public void Dispose() => folder.Dispose();

    /// <summary>Six bundles: two plain, one with a template referring to an entry of "a", one in a folder, one signed, one with a sprite.</summary>
    private void WriteContent(Action<Dictionary<string, object>>? edit = null)
    {
        folder.WriteFile("t.png", TestImages.EncodePng(8, 8, new byte[8 * 8 * 4]));
        folder.WriteFile("a.txt", "alpha");
        folder.WriteFile("b.txt", "bravo");
        folder.WriteFile("b2.txt", "bravo two");
        folder.WriteFile("c.txt", "charlie");
        folder.WriteFile("ui.txt", "panel");
        folder.WriteFile("s.txt", "signed text");
        // Puts the template back to its reference to "a", so a case that redirects the template
        // must not call WriteContent after doing so.
        WriteTemplate("a", "a.txt");
        // Keyed by bundle name so that an edit can replace, remove or add one entry; only the
        // values reach the JSON.
        var bundles = new Dictionary<string, object>
        {
            ["a"] = new { name = "a", assets = new[] { "a.txt" } },
            ["b"] = new { name = "b", assets = new[] { "b.txt", "b2.txt" } },
            ["c"] = new { name = "c", assets = new[] { "c.txt", "c.template.json" } },
            ["ui/main"] = new { name = "ui/main", assets = new[] { "ui.txt" } },
            ["s"] = new { name = "s", signed = true, assets = new[] { "s.txt" } },
            ["t"] = Sprite(4),
        };
        edit?.Invoke(bundles);
        folder.WriteFile("bundles.json", JsonSerializer.Serialize(new { bundles = bundles.Values }));
    }

    /// <summary>
    /// The region starts at 0, 0 and must fit the 8 by 8 image: 4 is the normal size, and 2 changes
    /// the entry while the image bytes stay the same.
    /// </summary>
    private static object Sprite(int size) => new
    {
        name = "t",
        assets = new object[] { "t.png", new { name = "corner", type = "sprite", texture = "t.png", region = new[] { 0, 0, size, size } } },
    };

    private void WriteTemplate(string bundle, string asset) =>
        folder.WriteFile("c.template.json", $$"""{ "name": "C", "components": [ { "type": "X", "fields": { "F": { "asset": "{{asset}}", "bundle": "{{bundle}}" } } } ] }""");

    private IReadOnlyList<BuiltBundle> Build(string output, AppSettings settings, out int reused)
    {
        var builder = folder.Builder(output, settings);
        var built = builder.Build();
        // Reused belongs to the builder and describes the build just done, so it is read after
        // Build returns.
        reused = builder.Reused;
        return built;
    }

    /// <summary>
    /// Builds "inc", then builds it again once the file system's clock has moved on (files written in the same tick
    /// as the state are checked by their bytes), so the next build trusts the state as it would after any real pause.
    /// </summary>
    private async Task<Dictionary<string, DateTime>> BuildAndSettle(AppSettings settings)
    {
        Build("inc", settings, out _);
        await Task.Delay(50);
        // The first build's state may share a clock tick with its files; this one, 50 ms later,
        // saves a state whose times can be relied on.
        Build("inc", settings, out _);
        // Taken after the second build and keyed by path relative to the folder, so a bundle's
        // time can be looked up by its name, as in times["b"].
        return Directory.EnumerateFiles(folder.Out("inc"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder.Out("inc"), f), File.GetLastWriteTimeUtc);
    }

    /// <summary>
    /// "rewritten" lists the bundles whose file changed, in build order; "built" counts the bundles
    /// not reused, leaving out the manifest bundle. They can differ: with a damaged state all 6 are
    /// built again, yet none is rewritten because the bytes come out equal. A changed template
    /// reference also rewrites "android", since the dependencies it records change.
    /// </summary>
    [Theory]
    [InlineData("nothing", new string[0], 0)]
    [InlineData("asset bytes changed, same length", new[] { "a" }, 1)]
    [InlineData("asset taken out of a bundle", new[] { "b" }, 1)]
    [InlineData("template refers elsewhere", new[] { "c", "android" }, 1)]
    [InlineData("bundle removed", new[] { "android" }, 0)]
    [InlineData("bundle added", new[] { "d", "android" }, 1)]
    [InlineData("bundle kind changed", new string[0], 0)]
    [InlineData("asset renamed in the map", new[] { "b" }, 1)]
    [InlineData("sprite region changed", new[] { "t" }, 1)]
    [InlineData("bundle key changed", new[] { "a", "b", "c", "ui/main", "s", "t", "android" }, 6)]
    [InlineData("signing key changed", new[] { "s" }, 1)]
    [InlineData("bundle no longer signed", new[] { "s" }, 1)]
    [InlineData("built bundle deleted", new[] { "a" }, 1)]
    [InlineData("built bundle altered", new[] { "b" }, 1)]
    [InlineData("state damaged", new string[0], 6)]
    public async Task Rebuild_AfterAChange_EqualsACleanBuild_AndWritesOnlyWhatTheChangeTouches(string change, string[] rewritten, int built)
    {
        WriteContent();
        var settings = BuildFolder.Settings(signingKey);
        var times = await BuildAndSettle(settings);
        var inc = folder.Out("inc");

        switch (change)
        {
            case "asset bytes changed, same length":
                // "alphA" is as long as "alpha", so a comparison of file sizes alone would miss
                // the edit.
                folder.WriteFile("a.txt", "alphA");
                break;
            case "asset taken out of a bundle":
                WriteContent(m => m["b"] = new { name = "b", assets = new[] { "b.txt" } });
                break;
            case "template refers elsewhere":
                WriteTemplate("b", "b2.txt");
                break;
            case "bundle removed":
                WriteContent(m => m.Remove("ui/main"));
                break;
            case "bundle added":
                folder.WriteFile("d.txt", "delta");
                WriteContent(m => m["d"] = new { name = "d", assets = new[] { "d.txt" } });
                break;
            case "bundle kind changed":
                WriteContent(m => m["b"] = new { name = "b", kind = "2", assets = new[] { "b.txt", "b2.txt" } });
                break;
            case "asset renamed in the map":
                WriteContent(m => m["b"] = new { name = "b", assets = new object[] { "b.txt", new { path = "b2.txt", name = "second" } } });
                break;
            case "sprite region changed":
                WriteContent(m => m["t"] = Sprite(2));
                break;
            case "bundle key changed":
                // Only the bundle key differs; the signing key is kept so that the case tests one
                // change.
                settings = new AppSettings(new Dictionary<string, string> { [BundleKey.SettingName] = "ffeeddccbbaa9988", [BundleSigner.SigningKeySetting] = signingKey }, new Dictionary<string, string>());
                break;
            case "signing key changed":
                settings = BuildFolder.Settings(BundleSigner.CreateKeyPair().PrivateKey);
                break;
            case "bundle no longer signed":
                WriteContent(m => m["s"] = new { name = "s", assets = new[] { "s.txt" } });
                break;
            case "built bundle deleted":
                File.Delete(Path.Combine(inc, "a"));
                break;
            case "built bundle altered":
                var path = Path.Combine(inc, "b");
                var bytes = File.ReadAllBytes(path);
                // Flips one bit of the last byte, so the length stays the same and only the time
                // or the content gives the edit away.
                bytes[^1] ^= 1;
                File.WriteAllBytes(path, bytes);
                File.SetLastWriteTimeUtc(path, times["b"].AddSeconds(1)); // a later edit, whatever the clock's tick
                break;
            case "state damaged":
                var state = BuildState.PathFor(inc)!;
                var stored = File.ReadAllBytes(state);
                // One flipped bit in the middle must make the whole state unusable, which leads to
                // a full build instead of an error.
                stored[stored.Length / 2] ^= 1;
                File.WriteAllBytes(state, stored);
                break;
        }
        // Both builds use the same settings, including those replaced in the switch, so the clean
        // folder shows what the incremental one must hold.
        var rebuilt = Build("inc", settings, out int reused);
        Build("clean", settings, out _);

        var expected = BuildFolder.Files(folder.Out("clean"));
        var actual = BuildFolder.Files(inc);
        Assert.Equal(expected.Keys, actual.Keys);
        Assert.All(expected, f => Assert.True(f.Value.AsSpan().SequenceEqual(actual[f.Key]), f.Key + " differs from the clean build's"));
        Assert.Equal(rewritten, rebuilt.Where(b => b.Changed).Select(b => b.Name));
        // An added bundle has no earlier time to compare, so names missing from the recorded times
        // are skipped.
        foreach (var b in rebuilt.Where(b => !b.Changed && times.ContainsKey(b.Name)))
        {
            Assert.Equal(times[b.Name], File.GetLastWriteTimeUtc(Path.Combine(inc, b.Name)));
        }
        // The 1 is the manifest bundle, which is always built. With nothing changed that is 7 - 1
        // - 0 = 6 reused; after adding "d" it is 8 - 1 - 1 = 6.
        Assert.Equal(rebuilt.Count - 1 - built, reused);
    }

    [Fact]
    public void RemovedBundle_TakesItsFolderAlong_AndTheStateLivesBesideTheFolder_Sealed()
    {
        WriteContent();
        var settings = BuildFolder.Settings(signingKey);
        Build("inc", settings, out _);
        // Confirms that the ui folder was there, so its absence later is the result of the second
        // build.
        Assert.True(File.Exists(Path.Combine(folder.Out("inc"), "ui", "main.manifest")));

        WriteContent(m => m.Remove("ui/main"));
        Build("inc", settings, out _);

        Assert.False(Directory.Exists(Path.Combine(folder.Out("inc"), "ui")));
        var state = Path.Combine(folder.Root, ".inc.build-state");
        // A trailing slash must lead to the same state file, or the next build would miss it and
        // start from nothing.
        Assert.Equal(state, BuildState.PathFor(folder.Out("inc") + "/"));
        // Latin-1 turns every byte into one character without loss, so readable text anywhere in
        // the binary file would be found.
        var text = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(state));
        // "alpha" is the content of a.txt, so neither asset text nor asset names may be readable
        // in the state.
        Assert.DoesNotContain("alpha", text, StringComparison.Ordinal);
        Assert.DoesNotContain("a.txt", text, StringComparison.Ordinal);
    }

    [Fact]
    public void FilesTheBuildDidNotWrite_AreLeftAlone()
    {
        WriteContent();
        var settings = BuildFolder.Settings(signingKey);
        // Placed before the first build in the folder that "ui/main" will use, so removing that
        // bundle meets a folder holding a foreign file.
        var own = Path.Combine(folder.Out("inc"), "ui", "notes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        File.WriteAllText(own, "mine");
        Build("inc", settings, out _);

        WriteContent(m => m.Remove("ui/main"));
        Build("inc", settings, out _);

        Assert.Equal("mine", File.ReadAllText(own));
        // The bundle's own file is gone although its folder has to stay for notes.txt.
        Assert.False(File.Exists(Path.Combine(folder.Out("inc"), "ui", "main")));
    }
}
