/*
 * Checks what can be read back from built resource-server folders, with and without the bundle
 * key. InspectTests builds the fixture's content, sometimes damages the result, and compares what
 * Inspector returns with the files and version list on disk; it also covers the parser of text
 * manifests. InspectCommandTests runs the same inspection through Program.Main, with the key
 * passed in a settings file, and reads the captured console. Expected names, chains and duplicates
 * come from the bundles InspectFixture declares, so a change there must be carried over here.
 */
using System.Text.Json;
using Sablecove.Tools.Inspect;
using Sablecove.Tools.Tests.Build;

namespace Sablecove.Tools.Tests.Inspect;

/// <summary><c>inspect</c> on folders the real build made: what it reads with and without the key, and what it says of damage.</summary>
public sealed class InspectTests : IDisposable
{
    private readonly InspectFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Trimming drops the final newline, which would otherwise give an empty last line.
    /// </summary>
    private static string[] VersionLines(string folder) => File.ReadAllText(Path.Combine(folder, "version.txt")).Trim().Split('\n');

    [Fact]
    public void WithTheKey_ReadsEveryBundleAndEntry_FindsTheDuplicateTheChainAndTheDependents()
    {
        var built = fixture.Build();

        var inspection = Inspector.Inspect(built, InspectFixture.BundleKey);

        // Every line of the version list, in order, with its kind and the file's size.
        Assert.Equal(VersionLines(built), inspection.Bundles.Select(b => $"{b.Name}|{b.Hash}|{b.Size}|{b.Kind}"));
        Assert.All(inspection.Bundles, b => Assert.Empty(b.Problems));
        // With the key, entries come from the bundle files themselves and not from the manifests
        // beside them.
        Assert.All(inspection.Bundles, b => Assert.True(b.EntriesFromFile));
        Assert.Equal(new[] { "core_hot" }, inspection.Bundles.Where(b => b.Signed == true).Select(b => b.Name));
        var common = inspection.Find("common")!;
        Assert.Equal(new[] { ("common.template.json", "template"), ("shared.png", "texture") }, common.Entries.Select(e => (e.Name, e.Type)));
        // An image is stored as it is, so the entry's size must equal that of the source file.
        Assert.Equal(fixture.SourceBytes("images/shared.png"), (long?)common.Entries[1].Size);
        Assert.Equal(fixture.SourceBytes("code/logic.bytes"), (long?)inspection.Find("core_hot")!.Entries.Single().Size);
        Assert.Equal(new[] { "base" }, common.Dependencies);
        // Dependents are the reverse of dependencies: "ui/a" names "common", so "common" lists
        // "ui/a".
        Assert.Equal(new[] { "ui/a" }, common.Dependents);
        Assert.Equal(new[] { "common" }, inspection.Find("base")!.Dependents);
        // The chain runs from the bundle that needs the others down to the one that needs none.
        Assert.Equal(new[] { "ui/a", "common", "base" }, inspection.LongestChain);

        var duplicate = Assert.Single(inspection.Duplicates);
        Assert.True(duplicate.ByContent);
        Assert.Equal(new[] { ("common", "shared.png"), ("ui/a", "shared.png") }, duplicate.Places);
        // One copy is needed and only the extra ones are waste: two copies waste the size of one.
        Assert.Equal(fixture.SourceBytes("images/shared.png"), duplicate.WastedBytes);
        // The logic file has 900 bytes. A larger file added to the fixture would take first place
        // and break this check.
        Assert.Equal("Logic.dll.bytes", inspection.LargestEntries[0].Entry.Name);
        Assert.Equal(inspection.LargestEntries.Select(e => e.Entry.Size).OrderDescending(), inspection.LargestEntries.Select(e => e.Entry.Size));
        // The total covers the bundle files, the manifest bundle "android" included, but neither
        // the text manifests nor the version list.
        Assert.Equal(new DirectoryInfo(built).EnumerateFiles("*", SearchOption.AllDirectories).Where(f => f.Extension != ".manifest" && f.Name != "version.txt").Sum(f => f.Length),
            inspection.TotalBytes);
        Assert.Empty(inspection.Notes);
    }

    [Fact]
    public void WithoutTheKey_ShowsWhatTheManifestsGive_AndSaysEntriesNeedTheKey()
    {
        var built = fixture.Build();

        var inspection = Inspector.Inspect(built, key: null);

        var common = inspection.Find("common")!;
        Assert.False(common.EntriesFromFile);
        // Manifests give an entry's name and type but no size, so sizes stay null here.
        Assert.Equal(new[] { ("common.template.json", "template", (int?)null), ("shared.png", "texture", null) }, common.Entries.Select(e => (e.Name, e.Type, e.Size)));
        Assert.Equal(new[] { "ui/a", "common", "base" }, inspection.LongestChain);
        // Without the contents, the shared image can be matched only by what the manifests say, so
        // ByContent is false.
        Assert.False(Assert.Single(inspection.Duplicates).ByContent);
        // Entries can't be ranked while their sizes are unknown.
        Assert.Empty(inspection.LargestEntries);
        Assert.Contains(inspection.Notes, n => n.StartsWith("entries need the bundle key (AssetBundleEncryptKey", StringComparison.Ordinal));
        Assert.Equal(true, inspection.Find("core_hot")!.Signed);
    }

    /// <summary>
    /// The values are the damage done, the bundle that must report it and part of the message.
    /// "damaged" comes twice because one flipped bit causes two problems: the key no longer opens
    /// the file, and its checksum differs.
    /// </summary>
    [Theory]
    [InlineData("damaged", "common", "the bundle key does not open it")]
    [InlineData("damaged", "common", "CRC-32 differs from its manifest's")]
    [InlineData("missing", "common", "listed in version.txt but its file is missing")]
    [InlineData("no manifest", "common", "no manifest 'common.manifest' beside it")]
    [InlineData("other key", "base", "the bundle key does not open it: damaged, or sealed with another key")]
    [InlineData("stale size", "solo", "version.txt says 1")]
    [InlineData("hostile name", "../../outside", "the name is refused")]
    [InlineData("unlisted dependency", "ui/a", "depends on 'common', which version.txt does not list")]
    public void Damage_IsAProblemOfItsBundle_TheRestIsStillRead(string damage, string bundle, string problem)
    {
        var built = fixture.Build();
        var list = Path.Combine(built, "version.txt");
        var key = InspectFixture.BundleKey;
        switch (damage)
        {
            case "damaged":
                var bytes = File.ReadAllBytes(Path.Combine(built, "common"));
                // Flips a single bit near the end. The length stays the same, so the size in the
                // version list still agrees and only the content is wrong.
                bytes[^20] ^= 0x40;
                File.WriteAllBytes(Path.Combine(built, "common"), bytes);
                break;
            case "missing": File.Delete(Path.Combine(built, "common")); break;
            case "no manifest": File.Delete(Path.Combine(built, "common.manifest")); break;
            case "other key": key = Sablecove.Engine.BundleKey.FromText("0123456789abcdef"); break;
            // Field 2 is the size in name|hash|size|kind.
            case "stale size": Restate(list, "solo", 2, "1"); break;
            // The added line goes first and the real ones stay below it, which shows that reading
            // goes on after a refused name.
            case "hostile name": File.WriteAllText(list, "../../outside|h|10|1\n" + File.ReadAllText(list)); break;
            // Only the line goes; the file of "common" stays on disk. The problem therefore
            // belongs to "ui/a", which needs it.
            case "unlisted dependency": File.WriteAllLines(list, VersionLines(built).Where(l => !l.StartsWith("common|", StringComparison.Ordinal))); break;
        }

        var inspection = Inspector.Inspect(built, key);

        var row = inspection.Find(bundle)!;
        Assert.Contains(row.Problems, p => p.Contains(problem, StringComparison.Ordinal));
        // The others are whole: only the damaged bundle (and, with another key, every bundle) has problems.
        var clean = inspection.Bundles.Where(b => b.Problems.Count == 0).Select(b => b.Name).ToList();
        // An undamaged list has six bundles, "android" among them, so one damaged bundle leaves
        // five without problems. A missing "common" does not count against "ui/a", since it is
        // still listed.
        Assert.Equal(damage == "other key" ? 0 : inspection.Bundles.Count - 1, clean.Count);
    }

    /// <summary>
    /// Replaces one field, counted from 0, in the line of the named bundle and leaves other lines
    /// as they are. The closing newline is put back because trimming removed it.
    /// </summary>
    private static void Restate(string list, string name, int field, string value)
    {
        var lines = File.ReadAllText(list).Trim().Split('\n').Select(l =>
        {
            var f = l.Split('|');
            if (f[0] == name)
            {
                f[field] = value;
            }
            return string.Join('|', f);
        });
        File.WriteAllText(list, string.Join('\n', lines) + "\n");
    }

    [Fact]
    public void OneBundle_InsideItsFolder_HasItsDependentsAndDuplicates_OutsideIt_IsReadAlone()
    {
        var built = fixture.Build();

        // The path names one file, yet the version list of its folder is still used: the kind, the
        // dependents and the duplicate in "ui/a" can't be learned from "common" alone.
        var one = Inspector.Inspect(Path.Combine(built, "common"), InspectFixture.BundleKey);
        Assert.Equal("common", Assert.Single(one.Bundles).Name);
        Assert.Equal(new[] { "ui/a" }, one.Bundles[0].Dependents);
        Assert.Equal("1", one.Bundles[0].Kind);
        Assert.Single(one.Duplicates);
        // The chain starts at the inspected bundle, so "ui/a" above it is left out.
        Assert.Equal(new[] { "common", "base" }, one.LongestChain);

        var alone = Path.Combine(fixture.Root, "alone");
        Directory.CreateDirectory(alone);
        // The copy is named "a" and has no version list above it, which forces the inspection to
        // rely on the bundle and its manifest.
        File.Copy(Path.Combine(built, "ui", "a"), Path.Combine(alone, "a"));
        File.Copy(Path.Combine(built, "ui", "a.manifest"), Path.Combine(alone, "a.manifest"));
        var standalone = Inspector.Inspect(Path.Combine(alone, "a"), InspectFixture.BundleKey);
        var row = Assert.Single(standalone.Bundles);
        // The full name "ui/a" survives the renamed copy, while the kind is null because only the
        // version list gives it.
        Assert.Equal(("ui/a", (string?)null, 2), (row.Name, row.Kind, row.Entries.Count));
        Assert.Equal(new[] { "common" }, row.Dependencies);
        Assert.Contains(standalone.Notes, n => n.StartsWith("not inside a built folder", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("nothing", "is neither a folder nor a file")]
    [InlineData("no list", "has no version.txt: it is not a built resource-server folder")]
    [InlineData("not a bundle", "is not a bundle file")]
    [InlineData("the list", "is not a bundle file (name the folder that holds version.txt)")]
    public void WhatIsNoBuildAtAll_FailsWithOneLine(string what, string message)
    {
        var built = fixture.Build();
        // "no list" points at the fixture's source content, a real folder that was never a build.
        // The last arm serves "the list", which has a message of its own because naming
        // version.txt instead of its folder is an easy slip.
        var path = what switch
        {
            "nothing" => Path.Combine(fixture.Root, "nothing"),
            "no list" => Path.Combine(fixture.Root, "content"),
            "not a bundle" => Path.Combine(built, "common.manifest"),
            _ => Path.Combine(built, "version.txt"),
        };

        var ex = Assert.Throws<InspectException>(() => Inspector.Inspect(path, null));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TextManifest_ReadsWhatTheBuildWrites_AndNamesTheLineThatIsWrong()
    {
        var built = fixture.Build();
        var text = File.ReadAllText(Path.Combine(built, "common.manifest"));
        var manifest = TextManifest.Parse(text);
        Assert.Equal(("common", 2, "base"), (manifest.Bundle, manifest.Entries.Count, manifest.Dependencies.Single()));
        // The manifest records the size of the bundle file it stands beside.
        Assert.Equal(new FileInfo(Path.Combine(built, "common")).Length, manifest.Size);

        // Eight lines end after the first of the two entries, so the parser meets the end where
        // the second should be. If the manifest's layout changes, this count must change too.
        var cut = string.Join('\n', text.Split('\n').Take(8));
        Assert.Contains("expected item 2 of 2 of 'entries'", Assert.Throws<InvalidDataException>(() => TextManifest.Parse(cut)).Message, StringComparison.Ordinal);
        Assert.Contains("line 3: 'crc' is not a number", Assert.Throws<InvalidDataException>(() => TextManifest.Parse(text.Replace("crc: ", "crc: x", StringComparison.Ordinal))).Message, StringComparison.Ordinal);
    }
}

/// <summary>The inspect command as a user runs it: tables or JSON on standard output, one error line, never the key.</summary>
[Collection("console")]
public sealed class InspectCommandTests : IDisposable
{
    private readonly InspectFixture fixture = new();
    private readonly ConsoleCapture console = new();

    /// <summary>
    /// The console is restored before the fixture goes, so a failed clean-up can't leave later
    /// tests writing into this capture.
    /// </summary>
    public void Dispose()
    {
        console.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Writes a settings file with the given key under the fixture's root, outside the built
    /// folder, so it is not counted as part of the build. The key is put in as it is, without JSON
    /// escaping.
    /// </summary>
    private string Settings(string key)
    {
        var path = Path.Combine(fixture.Root, "settings.json");
        File.WriteAllText(path, $$"""{ "AssetBundleEncryptKey": "{{key}}" }""");
        return path;
    }

    [Fact]
    public void Tables_ListBundlesEntriesDuplicatesAndTheChain_WithoutTheKey()
    {
        var built = fixture.Build();

        Assert.Equal(0, Program.Main(["inspect", built, "--settings", Settings(InspectFixture.Key)]));

        var text = console.Output.ToString();
        // Columns are split by tabs: the name, then the kind from the version list.
        Assert.Contains("common\t1\t", text, StringComparison.Ordinal);
        Assert.Contains("longest dependency chain: ui/a -> common -> base", text, StringComparison.Ordinal);
        Assert.Contains("# assets in more than one bundle", text, StringComparison.Ordinal);
        Assert.Contains("shared.png\ttexture\t", text, StringComparison.Ordinal);
        Assert.DoesNotContain(InspectFixture.Key, text, StringComparison.Ordinal);
        Assert.Equal(string.Empty, console.Errors.ToString());
    }

    [Fact]
    public void Json_GivesTheSameAsTheInspection()
    {
        var built = fixture.Build();

        Assert.Equal(0, Program.Main(["inspect", built, "--json", "--settings", Settings(InspectFixture.Key)]));

        var inspection = Inspector.Inspect(built, InspectFixture.BundleKey);
        using var doc = JsonDocument.Parse(console.Output.ToString());
        var root = doc.RootElement;
        // The output says only whether a key was used, not which one.
        Assert.True(root.GetProperty("key").GetBoolean());
        Assert.Equal(inspection.TotalBytes, root.GetProperty("totals").GetProperty("bytes").GetInt64());
        Assert.Equal(inspection.Bundles.Select(b => b.Name), root.GetProperty("bundles").EnumerateArray().Select(b => b.GetProperty("name").GetString()));
        Assert.Equal(new[] { "ui/a", "common", "base" }, root.GetProperty("longestChain").EnumerateArray().Select(e => e.GetString()));
        // "content" is the JSON form of ByContent being true, which needs the key.
        Assert.Equal("content", root.GetProperty("duplicates")[0].GetProperty("by").GetString());
    }

    /// <summary>
    /// The bad key has the right length, 16 characters, so it is refused for its characters alone.
    /// A null key stands for the other case: a path that does not exist, with no settings given.
    /// </summary>
    [Theory]
    [InlineData("ZZZZ-not-a-key-9", "setting 'AssetBundleEncryptKey' must be 16 lowercase hexadecimal characters")]
    [InlineData(null, "is neither a folder nor a file")]
    public void Failures_AreOneLineAndExitOne_AndNeverShowTheKey(string? key, string message)
    {
        var built = fixture.Build();
        var args = key is null ? new[] { "inspect", Path.Combine(built, "nothing") } : new[] { "inspect", built, "--settings", Settings(key) };

        Assert.Equal(1, Program.Main(args));

        // Single fails on a second line too, so a stack trace or a usage hint would break the
        // test.
        var line = Assert.Single(console.Errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("inspect: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        if (key is not null)
        {
            // Both streams are searched, since the message about a bad setting must not repeat its
            // value.
            Assert.DoesNotContain(key, console.Errors.ToString() + console.Output, StringComparison.Ordinal);
        }
    }
}
