/*
 * Checks which bundles a device has to download to go from one built folder to another. Most tests
 * build real versions through InspectFixture, editing its content between two builds, and call
 * UpdateDiff.Compute directly; one writes bare version lists to test long ones. The command tests
 * go through Program.Main and read what ConsoleCapture caught. As that capture replaces the
 * process-wide console, the class belongs to the "console" collection, whose tests do not run in
 * parallel with one another.
 */
using System.Globalization;
using System.Text.Json;
using Sablecove.Tools.Inspect;
using Sablecove.Tools.Tests.Build;

namespace Sablecove.Tools.Tests.Inspect;

/// <summary><c>diff OLD NEW</c> on two versions the real build made.</summary>
[Collection("console")]
public sealed class DiffTests : IDisposable
{
    private readonly InspectFixture fixture = new();
    private readonly ConsoleCapture console = new();

    /// <summary>
    /// The console is put back first, so it is restored even if removing the fixture fails.
    /// </summary>
    public void Dispose()
    {
        console.Dispose();
        fixture.Dispose();
    }

    /// <summary>v2: "base" and the logic changed, "solo" gone, "extra" (kind 0) added.</summary>
    private (string V1, string V2) TwoVersions()
    {
        // The first build must come before the edits, since both versions are made from the same
        // content folder.
        var v1 = fixture.Build("v1");
        fixture.Write("base.txt", "the base text, second edition");
        fixture.Write("code/logic.bytes", new string('M', 950));
        fixture.Write("extra.txt", "news of the day");
        fixture.Change(bundles =>
        {
            // The list holds anonymous objects, so a bundle is found through its JSON. The quotes
            // around the name matter: "solo" in quotes does not match the asset "solo.txt".
            bundles.RemoveAll(b => JsonSerializer.Serialize(b).Contains("\"solo\"", StringComparison.Ordinal));
            bundles.Add(new { name = "extra", kind = "0", assets = new[] { "extra.txt" } });
        });
        return (v1, fixture.Build("v2"));
    }

    /// <summary>
    /// Reads lines of the form name|hash|size|kind into a lookup by name. A name listed twice would
    /// throw, so this suits built lists only.
    /// </summary>
    private static Dictionary<string, (string Hash, int Size)> List(string folder) =>
        File.ReadAllText(Path.Combine(folder, "version.txt")).Trim().Split('\n').Select(l => l.Split('|'))
            .ToDictionary(f => f[0], f => (f[1], int.Parse(f[2], CultureInfo.InvariantCulture)));

    [Fact]
    public void Update_FetchesChangedAndAddedInTheNewOrder_KeepsRemovedOnDevices_AndTotalsTheSizeFields()
    {
        var (v1, v2) = TwoVersions();

        var diff = UpdateDiff.Compute(v1, v2, freshInstall: false);

        // The manifest bundle lists the bundles, so it changes with the set.
        Assert.Equal(new[] { ("base", "changed"), ("core_hot", "changed"), ("extra", "added"), ("android", "changed") },
            diff.Downloads.Select(d => (d.Name, d.Change)));
        Assert.Equal(new[] { "solo" }, diff.Removed.Select(r => r.Name));
        Assert.Equal(new[] { "core_hot" }, diff.CodeBundles);
        // These are "common" and "ui/a": a changed dependency does not make a bundle itself count
        // as changed.
        Assert.Equal(2, diff.Unchanged);
        var listed = List(v2);
        Assert.Equal(diff.Downloads.Sum(d => (long)listed[d.Name].Size), diff.BundleBytes);
        // Manifest sizes are measured from the files in the new folder and kept apart from
        // BundleBytes.
        Assert.All(diff.Downloads, d => Assert.Equal(new FileInfo(Path.Combine(v2, d.Name + ".manifest")).Length, d.ManifestBytes));
        Assert.Equal((diff.BundleBytes / 1024f).ToString("F2", CultureInfo.InvariantCulture), diff.TotalKilobytes);
        // Kind 1 counts "base", "core_hot" and the manifest bundle "android"; kind 0 is "extra".
        Assert.Equal(new[] { ("1", 3), ("0", 1) }, diff.ByKind.Select(k => (k.Kind, k.Bundles)));
    }

    [Fact]
    public void SameFolder_DownloadsNothing_ButAFreshInstallFetchesWhatIsNotPackaged()
    {
        var v1 = fixture.Build("v1");

        // Without a fresh install the old folder stands for what the device holds, so comparing a
        // folder with itself leaves nothing to fetch.
        Assert.Empty(UpdateDiff.Compute(v1, v1, freshInstall: false).Downloads);
        var fresh = UpdateDiff.Compute(v1, v1, freshInstall: true);
        // "solo" is the fixture's only bundle of kind 3; the others count as already on the
        // device.
        var solo = Assert.Single(fresh.Downloads);
        Assert.Equal(("solo", "3", "not on the device"), (solo.Name, solo.Kind, solo.Change));
        Assert.Equal(List(v1)["solo"].Size, solo.Size);
    }

    [Fact]
    public void LongLists_AreComparedAtOnce_WithoutAHost_FirstLineOfANameCounting()
    {
        // Folders of lists only: the compare reads the lists and which files the old folder holds, nothing else.
        var v1 = Path.Combine(fixture.Root, "long1");
        var v2 = Path.Combine(fixture.Root, "long2");
        Directory.CreateDirectory(Path.Combine(v1, "b"));
        Directory.CreateDirectory(v2);
        var old = Enumerable.Range(0, 5000).Select(i => $"b/{i}|h{i}|10|1").ToList();
        // "b/7" is now listed twice, and the first line wins. Its hash "first" differs from "h7"
        // in the new list.
        old.Insert(0, "b/7|first|10|1");
        File.WriteAllLines(Path.Combine(v1, "version.txt"), old);
        // Only even numbers get a file, and an empty one: the listed size of 10 is not checked
        // against it.
        for (int i = 0; i < 5000; i += 2)
        {
            File.WriteAllBytes(Path.Combine(v1, "b", i.ToString(CultureInfo.InvariantCulture)), []);
        }
        File.WriteAllLines(Path.Combine(v2, "version.txt"), Enumerable.Range(0, 5000).Select(i => $"b/{i}|h{(i == 4 ? "x" : i)}|10|1"));

        var diff = UpdateDiff.Compute(v1, v2, freshInstall: false);

        // The odd ones are missing, "b/4" changed, "b/7" was listed first with another hash.
        var expected = Enumerable.Range(0, 5000).Where(i => i % 2 == 1 || i == 4).Select(i => "b/" + i).ToList();
        Assert.Equal(expected, diff.Downloads.Select(d => d.Name));
        // There are 2,500 odd names and "b/4", so 2,501 bundles of 10 bytes make 25,010.
        Assert.Equal(expected.Count * 10L, diff.BundleBytes);
        // "b/7" has no file either, but a differing hash is reported ahead of a missing file.
        Assert.Equal("changed", diff.Downloads.Single(d => d.Name == "b/7").Change);
        Assert.Equal("not on the device", diff.Downloads.Single(d => d.Name == "b/1").Change);
    }

    [Fact]
    public void Command_PrintsTheDownloadsTheTotalAsShownAndWhatStays_OrJson()
    {
        var (v1, v2) = TwoVersions();
        var diff = UpdateDiff.Compute(v1, v2, freshInstall: false);

        Assert.Equal(0, Program.Main(["diff", v1, v2]));
        var text = console.Output.ToString();
        Assert.Contains($"4 bundles, {diff.BundleBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes: the loading screen shows 总共：{diff.TotalKilobytes}kb", text, StringComparison.Ordinal);
        Assert.Contains("# removed (an update never deletes: they stay on devices)", text, StringComparison.Ordinal);
        Assert.Contains("code bundles that change: core_hot (a new logic)", text, StringComparison.Ordinal);

        // The captured text piles up across runs; without clearing it, the tables would come
        // before the JSON and parsing would fail.
        console.Output.GetStringBuilder().Clear();
        Assert.Equal(0, Program.Main(["diff", v1, v2, "--json"]));
        var json = JsonDocument.Parse(console.Output.ToString()).RootElement;
        Assert.Equal(diff.BundleBytes, json.GetProperty("total").GetProperty("bytes").GetInt64());
        Assert.Equal("总共：" + diff.TotalKilobytes + "kb", json.GetProperty("total").GetProperty("shownAs").GetString());
        Assert.True(json.GetProperty("removedStayOnDevices").GetBoolean());
        Assert.Equal(new[] { "core_hot" }, json.GetProperty("codeBundles").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void NotABuiltFolder_IsOneLineAndExitOne()
    {
        var v1 = fixture.Build("v1");

        // The root exists and holds the built folder, but has no version.txt of its own.
        Assert.Equal(1, Program.Main(["diff", v1, fixture.Root]));

        var line = Assert.Single(console.Errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"diff: '{fixture.Root}' has no version.txt: it is not a built resource-server folder", line);
    }
}
