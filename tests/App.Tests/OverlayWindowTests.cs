using System.Text.Json;
using Game.Diagnostics;
using Sablecove.Engine;
using Sablecove.Engine.Desktop;
using static Sablecove.App.Tests.WindowProcess;

namespace Sablecove.App.Tests;

/// <summary>The diagnostics overlay in a real window over the demo as its build leaves it, against the dump of the same moment.</summary>
public sealed class OverlayWindowTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("overlay-window-");

    public void Dispose() => temp.Delete(recursive: true);

    /// <summary>
    /// In a child process with a display: the built app's package and development settings, 240 frames with the
    /// overlay shown, a screenshot and a dump at quit; then one JSON line with what the overlay drew in the last frame
    /// (its entries in window pixels) — printed when the app quits, before the screenshot of the same frame is saved.
    /// </summary>
    public static int ShowOverTheDemo(string appDir, string data, string png, string dump) =>
        Program.Run(new AppOptions
        {
            Frames = 240,
            Overlay = true,
            Screenshot = png,
            DiagnosticsFile = dump,
            DataDirectory = data,
            PackageFile = Path.Combine(appDir, AppPackage.FileName),
            SettingsFile = Path.Combine(appDir, AppPackage.DevSettingsFile),
        }, Console.Error, readStandardInput: false, prepare: host => host.Quitting += () => Console.Out.WriteLine(Describe(host)));

    private static string Describe(EngineHost host)
    {
        var fit = ((RaylibBackend)host.Backend).Fit;
        var overlay = (DiagnosticsOverlay)host.Drawing.Overlay!;
        float[] Px(RectF r)
        {
            var b = fit.CanvasToWindow(r);
            return new[] { b.X, b.Y, b.Z, b.W };
        }
        var entries = host.Drawing.List.Overlay.ToArray().Select(e => new
        {
            kind = e.Kind.ToString(),
            text = e.TextSpan.ToString(),
            rect = Px(e.Dest),
            rgb = new[] { e.Tint.R8, e.Tint.G8, e.Tint.B8 }.Select(b => (int)b).ToArray(),
        });
        return JsonSerializer.Serialize(new { panel = Px(overlay.Panel), graph = Px(overlay.Graph), entries });
    }

    private readonly record struct Drawn(string Kind, string Text, Rect Rect, (byte R, byte G, byte B) Rgb);

    [Fact]
    public async Task Overlay_OverTheDemo_ShowsTheBundleTablesOfTheDump_OnATranslucentPanelWithTheFrameGraph()
    {
        var appDir = Path.GetDirectoryName(BuiltDll("src/App", "Sablecove.dll"))!;
        var png = Path.Combine(temp.FullName, "overlay.png");
        var dumpFile = Path.Combine(temp.FullName, "dump.json");
        var data = Path.Combine(temp.FullName, "data");
        var (exit, output, error) = await Run(Path.Combine(AppContext.BaseDirectory, "ChildHost.dll"),
            typeof(OverlayWindowTests).Assembly.Location, typeof(OverlayWindowTests).FullName!, nameof(ShowOverTheDemo), appDir, data, png, dumpFile);
        Assert.True(exit == 0, $"the app failed ({exit}): {error}\n{output}");
        Assert.Contains("Logic.Main: first screen up (logic 1)", File.ReadAllText(Path.Combine(data, "logs", "sablecove.log")), StringComparison.Ordinal);
        using var json = JsonDocument.Parse(output.Split('\n').Last(l => l.StartsWith("{\"panel\"", StringComparison.Ordinal)));
        var root = json.RootElement;
        static Rect R(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());
        var drawn = root.GetProperty("entries").EnumerateArray().Select(e => new Drawn(e.GetProperty("kind").GetString()!, e.GetProperty("text").GetString()!,
            R(e.GetProperty("rect")), ((byte)e.GetProperty("rgb")[0].GetInt32(), (byte)e.GetProperty("rgb")[1].GetInt32(), (byte)e.GetProperty("rgb")[2].GetInt32()))).ToArray();
        var panel = R(root.GetProperty("panel"));
        var graph = R(root.GetProperty("graph"));
        using var dumpJson = JsonDocument.Parse(File.ReadAllBytes(dumpFile));
        var dump = dumpJson.RootElement;

        // The rows say what the bundle manager's tables held: the demo's loaded bundles and their reference counts.
        var rows = drawn.Where(d => d.Kind == "Text").GroupBy(d => d.Rect.Y).OrderBy(g => g.Key).Select(g => g.OrderBy(d => d.Rect.X).ToArray()).ToList();
        int head = rows.FindIndex(r => r[0].Text.StartsWith("Bundles:", StringComparison.Ordinal));
        var tables = dump.GetProperty("bundles").GetProperty("tables").EnumerateArray().ToArray();
        Assert.True(tables.Length > 0, "the demo holds no bundle");
        Assert.Equal($"Bundles: {tables.Length} in the tables, {dump.GetProperty("bundles").GetProperty("catalogue").GetInt32()} in the catalogue", rows[head][0].Text);
        var bundleRows = rows.Skip(head + 1).Take(tables.Length).ToArray();
        Assert.Equal(
            tables.Select(t => (t.GetProperty("name").GetString(), "refs " + t.GetProperty("references").GetInt32(), t.GetProperty("loaded").GetBoolean() ? "loaded" : "not loaded")),
            bundleRows.Select(r => ((string?)r[0].Text, r[1].Text, r[2].Text.Split(',')[0])));
        Assert.StartsWith("Pending handles:", rows[head + 1 + tables.Length][0].Text, StringComparison.Ordinal);
        Assert.EndsWith($" · {dump.GetProperty("sceneObjects").GetInt32()} scene objects", rows[0][^1].Text, StringComparison.Ordinal);

        var image = LoadPng(png);
        // The panel is dark wherever no text or bar is (its padding), whatever the demo draws below, and lets the
        // demo show through: the same strip is not one flat colour.
        var strip = Enumerable.Range(0, 40).Select(i => Pixel(image, (int)(panel.X + 4), (int)(panel.Y + 3 + (panel.H - 6) * i / 39f))).ToArray();
        Assert.All(strip, p => Assert.True(Math.Max(p.R, Math.Max(p.G, p.B)) <= 80, $"panel padding {p} is not dark"));
        var opaque = (DiagnosticsOverlay.PanelColor.R8, DiagnosticsOverlay.PanelColor.G8, DiagnosticsOverlay.PanelColor.B8);
        Assert.Contains(strip, p => Distance(p, opaque) > 8);

        // Each bundle's name and count are drawn in light glyphs on the panel.
        foreach (var row in bundleRows)
        {
            foreach (var cell in row.Take(2))
            {
                var box = cell.Rect with { W = Math.Min(cell.Rect.W, 12 + cell.Text.Length * 6.5f) };
                Assert.True(Share(image, box, p => Math.Min(p.R, Math.Min(p.G, p.B)) > 120) > 0.02, $"'{cell.Text}' at {cell.Rect}: no glyphs");
            }
        }

        // The graph: every bar in its colour, and the 16.7 ms line across it, over the bars.
        var line = drawn.Single(d => d.Kind == "Fill" && d.Rgb == (DiagnosticsOverlay.BudgetLineColor.R8, DiagnosticsOverlay.BudgetLineColor.G8, DiagnosticsOverlay.BudgetLineColor.B8));
        Assert.Equal(graph.Y + graph.H / 2, line.Rect.Y + line.Rect.H / 2, 1f);
        for (int x = (int)graph.X + 2; x < graph.X + graph.W - 2; x += 7)
        {
            AssertColour(image, x, (int)(line.Rect.Y + line.Rect.H / 2), line.Rgb, "16.7 ms line", tolerance: 30);
        }
        var bars = drawn.Where(d => d.Kind == "Fill" && Math.Abs(d.Rect.Y + d.Rect.H - (graph.Y + graph.H)) < 0.5f && d.Rect.W < graph.W && d.Rect.H >= 4).ToArray();
        Assert.True(bars.Length >= 100, $"only {bars.Length} bars");
        foreach (var bar in bars)
        {
            AssertColour(image, (int)(bar.Rect.X + bar.Rect.W / 2), (int)(bar.Rect.Y + bar.Rect.H - 2), bar.Rgb, $"bar at {bar.Rect}", tolerance: 30);
        }
    }
}
