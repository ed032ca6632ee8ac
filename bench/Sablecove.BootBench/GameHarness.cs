using System.Diagnostics;
using System.Globalization;
using Game.Data;
using Sablecove.App;
using Sablecove.Engine;

namespace Sablecove.BootBench;

/// <summary>
/// The demo game's frame time on its busiest screen, headless: the app (its host, the demo's package from the app's
/// build) boots in this process to the game, which is then crowded (every cell of the meadow open, 200 pickups and 50
/// crickets, all awake; the commander stands at the mound while they move), and after a warm-up 1,200 frames are timed
/// one by one with the bytes the main thread allocated in each. Baseline in the same run: the engine's plain draw-list
/// build of the same screen (<see cref="FrameDrawing.Build"/> alone), which every frame also does.
/// </summary>
internal static class GameHarness
{
    public const int Pickups = 200;
    public const int Crickets = 50;

    private const int WarmUp = 1500;
    private const int Frames = 1200;

    public static int Run()
    {
        Console.WriteLine($"game: the demo's busiest screen headless (meadow open, {Pickups} pickups, {Crickets} crickets), {Frames} frames after {WarmUp} of warm-up");
        var data = Directory.CreateTempSubdirectory("gamebench-");
        try
        {
            using var host = AppHost.Create(new AppOptions { Headless = true, DataDirectory = data.FullName });
            if (!BootAndCrowd(host))
            {
                return 1;
            }
            for (int i = 0; i < WarmUp; i++)
            {
                host.Step();
            }
            var step = new double[Frames];
            long allocated = 0;
            long worst = 0;
            int allocating = 0;
            for (int i = 0; i < Frames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                step[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                allocated += bytes;
                worst = Math.Max(worst, bytes);
                allocating += bytes > 0 ? 1 : 0;
            }
            var build = FrameHarness.BuildTimes(host, Frames);
            Array.Sort(step);
            double frame = step[Frames / 2];
            double plain = build[Frames / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  game frame: median {frame:F1} µs, p95 {step[Frames * 95 / 100]:F1} µs, max {step[^1]:F1} µs ({host.Drawing.List.Count} draw entries, {host.Drawing.List.WorldCount} of the world)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  baseline, the engine's draw-list build alone: median {plain:F1} µs, p95 {build[Frames * 95 / 100]:F1} µs; ratio {frame / Math.Max(plain, 0.01):F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  allocated on the main thread: {allocated / (double)Frames:F1} B a frame ({allocated} B in {Frames} frames, {allocating} frames allocating, the most {worst} B)"));
            return Verdict("0 B allocated per frame after warm-up", allocated == 0);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Steps the host until the demo game is up, then crowds it; false (with a line) when it does not come up.</summary>
    public static bool BootAndCrowd(EngineHost host)
    {
        var watch = Stopwatch.StartNew();
        SceneObject? game = null;
        while (game is null)
        {
            host.Step();
            if (Initer.global is { isAllInited: true })
            {
                game = host.Scenes.Loaded.SelectMany(s => s.Roots).FirstOrDefault(r => r.Name == "Colony" && r.Components.Any(IsRunningGame));
            }
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
            {
                Console.WriteLine("  the demo game did not come up");
                return false;
            }
        }
        // The logic is loaded from the package's bytes, so its types are reached by name.
        var colony = game.Components.First(IsRunningGame);
        colony.GetType().GetMethod("Crowd")!.Invoke(colony, [Pickups, Crickets]);
        return true;
    }

    private static bool IsRunningGame(Component c) =>
        c.GetType().Name == "ColonyGame" && c.GetType().GetProperty("IsRunning")!.GetValue(c) is true;

    private static int Verdict(string what, bool met)
    {
        Console.WriteLine($"  {what}: {(met ? "met" : "MISSED")}");
        return met ? 0 : 1;
    }
}
