using System.Globalization;
using static Sablecove.BootBench.Figures;

namespace Sablecove.BootBench;

/// <summary>A log line that marks a moment of a boot: the first line that matches, or the last.</summary>
internal sealed record Mark(string Name, Func<string, bool> Line, bool Last = false)
{
    public static Mark Starts(string name, string prefix, bool last = false) => new(name, l => l.StartsWith(prefix, StringComparison.Ordinal), last);

    public static readonly Mark StartScene = Starts("start scene", "start scene");
    public static readonly Mark FirstFrame = new("boot's first frame", l => l == "game starting...");
    public static readonly Mark InPlace = new("bundles in place", l => l == "更新完成");
    public static readonly Mark LogicLoaded = Starts("logic image read", "gamecore--->asset:");
    public static readonly Mark LogicMain = new("Logic.Main returned", AppRun.LogicMainReturned);
}

/// <summary>
/// The app's own build (this configuration) as a player starts it, a fresh process each time, beside a package of the
/// harness: as built (ReadyToRun in a Release build) and with every assembly as plain IL, so one run measures both.
/// Each start is timed from just before the process started to its log line "Logic.Main returned".
/// </summary>
internal sealed class FreshBoots
{
    private readonly List<(string Name, string Dir)> builds = new();
    private readonly Dictionary<(string Series, string Build), List<AppRun>> runs = new();
    private readonly Dictionary<string, List<double>> floors = new();
    private readonly List<double> empty = new();
    private readonly string emptyDll;
    private readonly TimeSpan limit;

    /// <summary>Copies the app, lets <paramref name="package"/> build the package beside it, then makes the plain-IL copy.</summary>
    public FreshBoots(BootHarness h, Action package, TimeSpan limit)
    {
        this.limit = limit;
        emptyDll = EmptyProcess.Write(Path.Combine(h.Root, "empty"));
        var app = h.CopyBuiltApp();
        package();
        h.WriteDevSettings(game: true);
        bool r2r = BootHarness.IsReadyToRun(Path.Combine(app, "Sablecove.dll"));
        builds.Add((!r2r ? "plain IL (as built, no ReadyToRun)"
            : File.Exists(Path.Combine(app, "Sablecove.r2r.dll")) ? "as built: self-contained, one composite ReadyToRun image" : "as built: ReadyToRun per assembly", app));
        if (r2r)
        {
            builds.Add(("the app's assemblies as plain IL (the runtime's as it ships them)", h.CopyBuiltAppWithoutReadyToRun(app, "app-il")));
        }
        foreach (var (name, _) in builds)
        {
            floors[name] = new List<double>();
        }
    }

    /// <summary>The builds' names, the one as built first.</summary>
    public IEnumerable<string> Names => builds.Select(b => b.Name);

    /// <summary>
    /// One start of each build up to "Logic.Main returned", on the data folder <paramref name="data"/> makes for it
    /// (from the build's index); kept in <paramref name="series"/> unless <paramref name="keep"/> is false (a warm-up
    /// round). With a <paramref name="display"/> the app runs in a window there.
    /// </summary>
    public void Round(Func<int, string> data, string? settings, bool keep, string? display = null, string series = "")
    {
        for (int i = 0; i < builds.Count; i++)
        {
            var (name, dir) = builds[i];
            var run = AppRun.Start(dir, data(i), settings, AppRun.LogicMainReturned, limit, display: display);
            if (double.IsNaN(run.LogicMain()))
            {
                throw new InvalidOperationException($"the app ({name}) did not reach Logic.Main: " + run.Tail());
            }
            var floor = BootHarness.Run(Path.Combine(dir, "Sablecove"), new[] { "--version" });
            if (keep)
            {
                Of(name, series).Add(run);
                floors[name].Add(floor.TotalMilliseconds);
            }
        }
        var nothing = BootHarness.Run("dotnet", new[] { emptyDll });
        if (keep)
        {
            empty.Add(nothing.TotalMilliseconds);
        }
    }

    /// <summary>The kept starts of a build in a series, in order.</summary>
    public List<AppRun> Of(string name, string series = "") =>
        runs.TryGetValue((series, name), out var list) ? list : runs[(series, name)] = new List<AppRun>();

    private List<double> Totals(string name, string series) => Of(name, series).Select(r => r.LogicMain()).ToList();

    /// <summary>
    /// Prints each build's time from the process's start to Logic.Main, its ratio against <paramref name="baseline"/>,
    /// where the time went (the moments of <paramref name="marks"/>, medians from the start) and the floors: the
    /// same executable's start and exit alone (--version), and an empty .NET process's. Returns the figures of the
    /// build as built.
    /// </summary>
    public List<double> Report(string what, List<double>? baseline, Mark[] marks, string series = "")
    {
        foreach (var name in Names)
        {
            var totals = Totals(name, series);
            Console.WriteLine($"  {what}, fresh process, {name}: {Spread(totals)}" + (baseline is null ? "" : $", ratio {Ratio(totals, baseline)}"));
            var moments = marks.Select(m => (m.Name, Median(Of(name, series).Select(r => m.Last ? r.AtLast(m.Line) : r.At(m.Line))))).ToList();
            Console.WriteLine("    from the process start (medians): " + string.Join(" → ", moments.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Name} {m.Item2:F0}"))));
            Console.WriteLine($"    the executable's start and exit alone (--version): {Spread(floors[name])}");
        }
        Console.WriteLine($"  an empty .NET process (dotnet Empty.dll, whose Main returns 0), start to exit: {Spread(empty)}");
        return Totals(Names.First(), series);
    }
}
