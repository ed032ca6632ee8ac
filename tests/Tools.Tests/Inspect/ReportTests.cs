/*
 * Builds two versions of the demo content, runs the tool's commands in process and checks the HTML
 * page that report writes. DemoVersions makes the builds v1 and v2, Json runs inspect and diff for
 * the expected figures, and the regular expressions pull the page's figures out of the DOM that
 * headless Chromium dumps. A second test reads the written page as text, for outside references
 * and for escaping. The treemap test needs no build and checks the layout's geometry alone. Within
 * a test, the commands share one folder and one captured console, which Json clears before each
 * command it parses.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Sablecove.TestSupport;
using Sablecove.Tools.Inspect;
using Sablecove.Tools.Tests.Build;

namespace Sablecove.Tools.Tests.Inspect;

/// <summary><c>report --html</c>: the page of the demo's two versions in headless Chromium, against inspect and diff.</summary>
[Collection("console")]
public sealed partial class ReportTests : IDisposable
{
    private readonly BuildFolder folder = new();
    /// <summary>
    /// Holds what Program.Main prints. The console belongs to the whole process, so the class is in
    /// the "console" collection, whose tests xUnit does not run in parallel with each other.
    /// </summary>
    private readonly ConsoleCapture console = new();

    public void Dispose()
    {
        console.Dispose();
        folder.Dispose();
    }

    /// <summary>The demo content (stand-ins for the code) built as v1, then with demo/content-v2 laid over it and a new logic as v2.</summary>
    private (string V1, string V2) DemoVersions()
    {
        // v1 must be built before the overlay, because both builds read the same content folder
        // and the overlay overwrites it in place.
        folder.DemoContentWithCode();
        var v1 = folder.Out("v1");
        // The key pair is made on the spot and differs from that of v2, so no check here may count
        // on one public key for both builds.
        new Sablecove.Tools.Build.ContentBuilder(folder.Content, v1, BuildFolder.Settings(Sablecove.Tools.Build.BundleSigner.CreateKeyPair().PrivateKey)).Build();
        var v2Content = Path.Combine(Path.GetDirectoryName(BuildFolder.DemoContent())!, "content-v2");
        foreach (var file in Directory.EnumerateFiles(v2Content, "*", SearchOption.AllDirectories).Where(f => Path.GetExtension(f) is not (".py" or ".md")))
        {
            // The path relative to content-v2 is kept, so a file replaces the v1 file of the same
            // path, a new path is added, and the rest of v1 stays as it was.
            folder.WriteFile(Path.GetRelativePath(v2Content, file), File.ReadAllBytes(file));
        }
        // Written after the overlay, so this text wins even if the overlay brings a file of that
        // path.
        folder.WriteFile("code/Logic.dll.bytes", "the second logic image");
        var v2 = folder.Out("v2");
        new Sablecove.Tools.Build.ContentBuilder(folder.Content, v2, BuildFolder.Settings(Sablecove.Tools.Build.BundleSigner.CreateKeyPair().PrivateKey)).Build();
        return (v1, v2);
    }

    /// <summary>
    /// Writes the settings file anew on each call, to the same path with the same text, so calling
    /// it twice in a test does no harm. The key goes into the JSON unescaped and must hold no quote
    /// or backslash.
    /// </summary>
    private string Settings()
    {
        var path = Path.Combine(folder.Root, "settings.json");
        File.WriteAllText(path, $$"""{ "AssetBundleEncryptKey": "{{BuildFolder.Key}}" }""");
        return path;
    }

    /// <summary>
    /// Runs a command that must exit with 0 and parses its whole output as one JSON document. The
    /// capture grows from command to command, so without the clearing a second call would parse two
    /// documents in a row and fail. Clone detaches the result from its JsonDocument.
    /// </summary>
    private JsonElement Json(params string[] args)
    {
        console.Output.GetStringBuilder().Clear();
        Assert.Equal(0, Program.Main(args));
        return JsonDocument.Parse(console.Output.ToString()).RootElement.Clone();
    }

    /// <summary>
    /// Matches the three elements that stand for a bundle: the g elements of class bundle and node,
    /// and the tr of class row. The attributes must come in just this order. The entries part is
    /// optional and its group is empty where the attribute is absent.
    /// </summary>
    [GeneratedRegex("<(?<tag>g|tr) class=\"(?<class>bundle|row|node)\" data-bundle=\"(?<name>[^\"]*)\" data-kind=\"(?<kind>[^\"]*)\" data-bytes=\"(?<bytes>\\d+)\"(?: data-entries=\"(?<entries>\\d+)\")?")]
    private static partial Regex BundleElement();

    [GeneratedRegex("data-figure=\"(?<figure>[a-z-]+)\" data-value=\"(?<value>[^\"]*)\"")]
    private static partial Regex Figure();

    [GeneratedRegex("<body (?<attrs>[^>]*)>")]
    private static partial Regex Body();

    /// <summary>
    /// Gives the first value of that name, still HTML-encoded, or an empty string when there is
    /// none. The equals sign must follow the name at once, so data-drawn does not pick up
    /// data-drawn-bytes. The front is not anchored, so pass the full name.
    /// </summary>
    private static string Attr(string attrs, string name) => Regex.Match(attrs, name + "=\"([^\"]*)\"").Groups[1].Value;

    [Fact]
    public async Task Page_RendersTheDemosBundlesInChromium_WithTheNumbersOfInspectAndDiff()
    {
        if (HeadlessChromium.Unavailable is { } unavailable)
        {
            Assert.Skip(unavailable);
        }
        var (v1, v2) = DemoVersions();
        var inspect = Json("inspect", v2, "--json", "--settings", Settings());
        var diff = Json("diff", v1, v2, "--json");
        var html = Path.Combine(folder.Root, "report.html");
        // The order of versions differs by command: diff takes the older first, while report takes
        // the newer as its subject and the older after --against.
        Assert.Equal(0, Program.Main(["report", v2, "--html", html, "--against", v1, "--settings", Settings()]));

        var dom = await HeadlessChromium.DumpDom(html);

        var body = Body().Match(dom).Groups["attrs"].Value;
        Assert.Equal("1", Attr(body, "data-ready"));
        // The list keeps the order of inspect, which the comparison of the table rows below
        // depends on.
        var bundles = inspect.GetProperty("bundles").EnumerateArray()
            .Select(b => (Name: b.GetProperty("name").GetString()!, Kind: b.GetProperty("kind").GetString()!, Bytes: b.GetProperty("bytes").GetInt64(), Entries: b.GetProperty("entries").GetArrayLength()))
            .ToList();
        // Guards the comparisons that follow, which would also hold for a build with next to no
        // bundles.
        Assert.True(bundles.Count >= 8, "the demo's bundles");
        // Laid out by the browser: every bundle of the treemap got a visible box, and together they are the build's bytes.
        Assert.Equal(bundles.Count, int.Parse(Attr(body, "data-drawn"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(inspect.GetProperty("totals").GetProperty("bytes").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture), Attr(body, "data-drawn-bytes"));

        // The names are read from raw markup, so they are decoded before they are compared with
        // the JSON's plain names.
        var elements = BundleElement().Matches(dom).Select(m => (Class: m.Groups["class"].Value, Name: WebUtility.HtmlDecode(m.Groups["name"].Value), Kind: m.Groups["kind"].Value,
            Bytes: long.Parse(m.Groups["bytes"].Value, System.Globalization.CultureInfo.InvariantCulture), Entries: m.Groups["entries"].Value)).ToList();
        // Each of the three views must show each bundle exactly once with the same kind and size.
        // Both sides are sorted, so the views may draw in any order, but a missing or doubled
        // element still fails.
        foreach (var kind in new[] { "bundle", "node", "row" })
        {
            Assert.Equal(bundles.Select(b => (b.Name, b.Kind, b.Bytes)).Order(), elements.Where(e => e.Class == kind).Select(e => (e.Name, e.Kind, e.Bytes)).Order());
        }
        // Not sorted, unlike the check above: the table must list its rows in the order of
        // inspect.
        Assert.Equal(bundles.Select(b => b.Entries.ToString(System.Globalization.CultureInfo.InvariantCulture)), elements.Where(e => e.Class == "row").Select(e => e.Entries));
        // One edge is drawn for each dependency of each bundle: bundles with 2, 0 and 1
        // dependencies make 3 edges.
        Assert.Equal(bundles.Sum(b => inspect.GetProperty("bundles").EnumerateArray().First(x => x.GetProperty("name").GetString() == b.Name).GetProperty("dependencies").GetArrayLength()),
            Regex.Matches(dom, "class=\"edge\"").Count);

        // ToDictionary throws on a repeated key, so this also proves that each figure's name
        // occurs once on the page.
        var figures = Figure().Matches(dom).ToDictionary(m => m.Groups["figure"].Value, m => m.Groups["value"].Value);
        Assert.Equal(inspect.GetProperty("totals").GetProperty("bytes").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture), figures["bytes"]);
        Assert.Equal(inspect.GetProperty("duplicates").GetArrayLength().ToString(System.Globalization.CultureInfo.InvariantCulture), figures["duplicates"]);
        Assert.Equal(inspect.GetProperty("longestChain").GetArrayLength().ToString(System.Globalization.CultureInfo.InvariantCulture), figures["chain"]);
        Assert.Equal(diff.GetProperty("total").GetProperty("bytes").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture), figures["update-bytes"]);
        Assert.Equal(diff.GetProperty("total").GetProperty("kilobytes").GetString(), figures["update-kilobytes"]);
        // Finds the rows of the download list. Their data-bundle follows the tag name directly,
        // while the bundle table's rows have a class first and so do not match. The order must be
        // that of diff.
        Assert.Equal(diff.GetProperty("downloads").EnumerateArray().Select(d => d.GetProperty("name").GetString()),
            Regex.Matches(dom, "<tr data-bundle=\"([^\"]*)\" data-bytes").Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)));
    }

    [Fact]
    public void Page_IsSelfContained_AndEscapesEveryName()
    {
        var (v1, v2) = DemoVersions();
        var html = Path.Combine(folder.Root, "report.html");
        Assert.Equal(0, Program.Main(["report", v2, "--html", html, "--against", v1]));

        // Nothing is fetched: no element source, link or stylesheet import, and no address on the network.
        var page = File.ReadAllText(html);
        // This check has to run before the hostile name is added: that name, even when escaped,
        // contains a space followed by src= and would match here.
        Assert.DoesNotMatch("(?i)\\s(src|href)\\s*=", page);
        // A url() that starts with # points into the page itself and is allowed.
        Assert.DoesNotMatch("(?i)@import|url\\((?!#)", page);
        Assert.DoesNotContain("http://", page, StringComparison.Ordinal);
        Assert.DoesNotContain("https://", page, StringComparison.Ordinal);

        // A hostile version list: the name shows as text, never as markup.
        var list = Path.Combine(v2, "version.txt");
        // The line goes in front of the list's own lines, so the rest of the build still gets
        // reported. Markup sits in its first field and a lone quote in its fourth, and both must
        // come out escaped.
        File.WriteAllText(list, "<img src=x onerror=alert(1)>|h|10|\"1\n" + File.ReadAllText(list));
        Assert.Equal(0, Program.Main(["report", v2, "--html", html, "--against", v1]));
        page = File.ReadAllText(html);
        Assert.DoesNotContain("<img", page, StringComparison.Ordinal);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", page, StringComparison.Ordinal);
        Assert.Contains("&quot;1", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// The sets cover a small mix, sizes far apart, a zero between two equal values, and a single
    /// value that has to fill the box.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 6, 6, 4, 3, 2, 2, 1 })]
    [InlineData(new double[] { 91468, 5818, 4296, 1210, 562, 378, 339, 244, 149 })]
    [InlineData(new double[] { 5, 0, 5 })]
    [InlineData(new double[] { 1 })]
    public void Treemap_GivesEachValueItsShareOfTheArea_InsideTheBoxWithoutOverlap(double[] values)
    {
        // The box starts away from the origin, so a layout that forgets to add the offset fails
        // the range checks.
        var box = new TreemapRect(10, 20, 600, 400);

        var cells = Treemap.Layout(values, box);

        double total = values.Sum();
        for (int i = 0; i < values.Length; i++)
        {
            var c = cells[i];
            // The cells come back in the order of the values. In the first set the total is 24, so
            // a 6 gets 6 / 24 of 600 * 400, an area of 60000.
            Assert.Equal(values[i] / total * box.Width * box.Height, c.Width * c.Height, 6);
            // A zero value has passed the check for an area of 0, and its position is left open.
            if (values[i] == 0)
            {
                continue;
            }
            Assert.InRange(c.X, box.X - 1e-9, box.X + box.Width);
            Assert.InRange(c.Y, box.Y - 1e-9, box.Y + box.Height);
            Assert.InRange(c.X + c.Width, box.X, box.X + box.Width + 1e-6);
            Assert.InRange(c.Y + c.Height, box.Y, box.Y + box.Height + 1e-6);
            // Comparing with earlier cells only is enough to cover each pair once.
            for (int j = 0; j < i; j++)
            {
                var o = cells[j];
                // The shared length on an axis is negative for cells apart and 0 for cells that
                // touch: spans 10 to 110 and 110 to 210 give 110 - 110. Only a positive length on
                // both axes is an overlap, and the tolerance absorbs rounding.
                double overlapW = Math.Min(c.X + c.Width, o.X + o.Width) - Math.Max(c.X, o.X);
                double overlapH = Math.Min(c.Y + c.Height, o.Y + o.Height) - Math.Max(c.Y, o.Y);
                Assert.False(overlapW > 1e-6 && overlapH > 1e-6, $"cells {j} and {i} overlap");
            }
        }
    }
}
