using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>A component with a few fields a scene sets, and a created moment that reads one.</summary>
public sealed class ScenePropComponent : Component
{
    public int Kind;
    public float Speed;
    public string? Label;
    public Vector3 Offset;

    internal static int CreatedCount;

    protected override void OnCreate() => CreatedCount += Kind;
}

/// <summary>The scene the scene-load measurements use: 400 roots with 4 children each, 2,000 objects in all.</summary>
internal static class BenchScene
{
    public const int Roots = 400;
    public const int ChildrenPerRoot = 4;
    public const int Objects = Roots * (1 + ChildrenPerRoot);

    private static readonly int Registered = ComponentTypes.RegisterAssembly(typeof(BenchScene).Assembly);

    public static SceneTemplate Data(string name)
    {
        _ = Registered;
        var json = new StringBuilder($$"""{ "name": "{{name}}", "objects": [""");
        for (int r = 0; r < Roots; r++)
        {
            json.Append(r == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $$"""{ "name": "prop{{r}}", "position": [{{r}}, 0, 0], "components": [ { "type": "ScenePropComponent", "fields": { "Kind": 1, "Speed": 2.5, "Label": "root", "Offset": [1, 2, 3] } } ], "children": [""");
            for (int c = 0; c < ChildrenPerRoot; c++)
            {
                json.Append(c == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                    $$"""{ "name": "part{{c}}", "components": [ { "type": "ScenePropComponent", "fields": { "Kind": 1, "Label": "part" } } ] }""");
            }
            json.Append("] }");
        }
        return SceneTemplate.Parse(name, json.Append("] }").ToString());
    }

    /// <summary>A headless host with the given scene budget, the scene registered, on a throwaway folder.</summary>
    public static (EngineHost Host, string Folder) Host(int objectsPerFrame)
    {
        var folder = Path.Combine(Path.GetTempPath(), "sablecove-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = new EngineHost(new HostOptions
        {
            Profile = new PlatformProfile
            {
                Kind = PlatformKind.LinuxPlayer,
                AppVersion = "1.0.0",
                AppDataPath = Path.Combine(folder, "app"),
                PersistentDataPath = Path.Combine(folder, "data"),
                StreamingAssetsPath = Path.Combine(folder, "streaming"),
            },
            LogSinks = new ILogSink[] { new DropLogSink() },
            StoreFilePath = Path.Combine(folder, "data", "prefs.kv"),
            SceneObjectsPerFrame = objectsPerFrame,
        });
        host.Scenes.RegisterBuiltIn(Data("Props"));
        return (host, folder);
    }

    public static void Dispose(EngineHost host, string folder)
    {
        host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The whole additive load of the 2,000-object scene (frames stepped until the request is done, then the scene
/// unloaded at once), against the baseline of building the same scene in one call, one frame for the first frames
/// of its components, and unloading it.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private EngineHost host = null!;
    private string folder = null!;
    private SceneTemplate data = null!;

    [Params(0, 250)]
    public int Budget { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (host, folder) = BenchScene.Host(Budget);
        data = BenchScene.Data("Props");
        new SceneObject("resident");
        for (int i = 0; i < 5; i++)
        {
            Additive();
            Synchronous();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchScene.Dispose(host, folder);

    [Benchmark(Baseline = true)]
    public int Synchronous()
    {
        var scene = host.Scenes.AddScene("Props");
        var previous = host.Scenes.ActiveScene;
        host.Scenes.SetActive(scene);
        var roots = data.Instantiate();
        host.Scenes.SetActive(previous);
        host.Step(); // the first frames of the new components, as the additive load's last frame runs them
        host.Scenes.Unload(scene);
        return roots.Length;
    }

    [Benchmark]
    public int Additive()
    {
        var request = host.Scenes.LoadAsync("Props", SceneLoadMode.Additive);
        int frames = 0;
        while (!request.IsDone)
        {
            host.Step();
            frames++;
        }
        host.Scenes.Unload(request.Scene!);
        return frames;
    }
}

/// <summary>
/// Frame by frame: how many frames the additive load of the 2,000-object scene takes under a budget, its longest
/// building frame and its activation frame, next to the same scene built in one call (the baseline).
/// Run with <c>dotnet run -c Release --project bench/Sablecove.Bench -- scene-load</c>.
/// </summary>
public static class SceneLoadHarness
{
    private static readonly int[] Budgets = { 0, 100, 250, 500, 1000 };
    private const int Rounds = 20;

    public static void Run()
    {
        Console.WriteLine($"Additive load of a scene of {BenchScene.Objects:N0} objects ({BenchScene.Roots} roots of {1 + BenchScene.ChildrenPerRoot}), "
            + $"best of {Rounds} rounds after warm-up, Release={IsRelease()}");
        // One pass over every budget first, so the measured pass runs fully optimised code (tiered JIT).
        foreach (var budget in Budgets)
        {
            Pass(budget, 40);
        }
        Console.WriteLine();
        Console.WriteLine("| objects per frame | frames | longest building frame | activation frame | whole load | one-call load |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var budget in Budgets)
        {
            var best = Pass(budget, Rounds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {(budget <= 0 ? "no limit" : budget.ToString("N0", CultureInfo.InvariantCulture))} | {best.Frames} | {Ms(best.LongestBuild)} | {Ms(best.Activation)} | {Ms(best.Whole)} | {Ms(best.OneCall)} |"));
        }
    }

    /// <summary>Best figures of <paramref name="rounds"/> loads on a fresh host after five unmeasured ones.</summary>
    private static Result Pass(int budget, int rounds)
    {
        var (host, folder) = BenchScene.Host(budget);
        try
        {
            new SceneObject("resident");
            host.Step();
            for (int i = 0; i < 5; i++)
            {
                Measure(host);
            }
            var best = Measure(host);
            for (int i = 1; i < rounds; i++)
            {
                var m = Measure(host);
                best = new Result(m.Frames, Math.Min(best.LongestBuild, m.LongestBuild), Math.Min(best.Activation, m.Activation),
                    Math.Min(best.Whole, m.Whole), Math.Min(best.OneCall, m.OneCall));
            }
            return best;
        }
        finally
        {
            BenchScene.Dispose(host, folder);
        }
    }

    private readonly record struct Result(int Frames, double LongestBuild, double Activation, double Whole, double OneCall);

    private static Result Measure(EngineHost host)
    {
        var watch = new Stopwatch();

        var request = host.Scenes.LoadAsync("Props", SceneLoadMode.Additive);
        int frames = 0;
        double longestBuild = 0, activation = 0, whole = 0;
        while (!request.IsDone)
        {
            watch.Restart();
            host.Step();
            double ms = watch.Elapsed.TotalMilliseconds;
            frames++;
            whole += ms;
            if (request.IsDone)
            {
                activation = ms;
            }
            else
            {
                longestBuild = Math.Max(longestBuild, ms);
            }
        }
        host.Scenes.Unload(request.Scene!);

        var data = BenchScene.Data("Props");
        var scene = host.Scenes.AddScene("Props");
        var previous = host.Scenes.ActiveScene;
        watch.Restart();
        host.Scenes.SetActive(scene);
        data.Instantiate();
        host.Scenes.SetActive(previous);
        double oneCall = watch.Elapsed.TotalMilliseconds;
        host.Scenes.Unload(scene);
        host.Step();
        return new Result(frames, longestBuild, activation, whole, oneCall);
    }

    private static string Ms(double ms) => (ms * 1000).ToString("N1", CultureInfo.InvariantCulture) + " µs";

    private static bool IsRelease()
    {
#if DEBUG
        return false;
#else
        return true;
#endif
    }
}
