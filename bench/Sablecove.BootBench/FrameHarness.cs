using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Game.Data;
using Sablecove.App;
using Sablecove.Engine;
using Sablecove.Engine.Desktop;

namespace Sablecove.BootBench;

/// <summary>
/// The window's frame time on the demo game's busiest screen: the app itself (its host, its window backend, the demo's
/// package from the app's build) boots in this process to the game, uncapped, which is crowded as the headless
/// <see cref="GameHarness"/> does (meadow open, 200 pickups, 50 crickets awake), then 600 frames are timed one by one,
/// wall clock and the main thread's CPU time, with the draw-list build timed apart; every frame's CPU is held against
/// the 16.7 ms of a frame at 60 fps. Baseline in the same run: the same window and host with the UI and the world
/// hidden (the backend clears and presents an empty list, the game's systems still run). Needs a display (run it
/// under xvfb-run).
/// </summary>
internal static class FrameHarness
{
    private const int Frames = 600;

    public static int Run()
    {
        Console.WriteLine("frames: the demo game's busiest screen in the app's window, uncapped, " + Frames + " frames");
        if (!File.Exists(Path.Combine(AppContext.BaseDirectory, AppPackage.FileName)))
        {
            Console.WriteLine("  the app's package is not beside the harness: build the app first");
            return 1;
        }
        var data = Directory.CreateTempSubdirectory("framebench-");
        try
        {
            using var host = AppHost.Create(new AppOptions { DataDirectory = data.FullName, FrameRate = 0 });
            if (!GameHarness.BootAndCrowd(host))
            {
                return 1;
            }
            // Settle: fonts built, textures uploaded, the JIT warm.
            for (int i = 0; i < 120; i++)
            {
                host.Step();
            }
            var screen = Measure(host, out int entries);
            var build = BuildTime(host);
            var roots = HideUi(host);
            var camera = host.World.ActiveCamera!;
            camera.Enabled = false;
            for (int i = 0; i < 60; i++)
            {
                host.Step();
            }
            var empty = Measure(host, out int emptyEntries);
            Print($"busiest screen ({entries} entries)", screen);
            Print($"baseline: the same window, UI and world hidden ({emptyEntries} entries)", empty);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  draw-list build alone: median {build:F2} µs; frame CPU above the empty window: {screen.CpuMedian - empty.CpuMedian:F0} µs (ratio {screen.CpuMedian / Math.Max(empty.CpuMedian, 1):F2})"));
            foreach (var r in roots)
            {
                r.SetActive(true);
            }
            camera.Enabled = true;
            bool met = screen.CpuMax <= 16_667;
            Console.WriteLine($"  every frame within 16.7 ms of main-thread CPU: {(met ? "met" : "MISSED")}");
            return met ? 0 : 1;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private readonly record struct Figures(double WallMedian, double WallP95, double CpuMedian, double CpuP95, double CpuMax);

    private static Figures Measure(EngineHost host, out int entries)
    {
        var wall = new double[Frames];
        var cpu = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            double c0 = ThreadCpuMicroseconds();
            host.Step();
            cpu[i] = ThreadCpuMicroseconds() - c0;
            wall[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        entries = host.Drawing.List.Count;
        Array.Sort(wall);
        Array.Sort(cpu);
        return new Figures(wall[Frames / 2], wall[Frames * 95 / 100], cpu[Frames / 2], cpu[Frames * 95 / 100], cpu[^1]);
    }

    private static double BuildTime(EngineHost host) => BuildTimes(host, Frames)[Frames / 2];

    /// <summary>The engine's draw-list build of the screen as it is, timed <paramref name="count"/> times, sorted (µs).</summary>
    internal static double[] BuildTimes(EngineHost host, int count)
    {
        var times = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Drawing.Build();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return times;
    }

    private static List<SceneObject> HideUi(EngineHost host)
    {
        var hidden = new List<SceneObject>();
        foreach (var scene in host.Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                if (root.Node is UIRectNode && root.ActiveSelf)
                {
                    root.SetActive(false);
                    hidden.Add(root);
                }
            }
        }
        return hidden;
    }

    private static void Print(string what, Figures f) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {what}: frame CPU median {f.CpuMedian:F0} µs, p95 {f.CpuP95:F0} µs, max {f.CpuMax:F0} µs; wall median {f.WallMedian:F0} µs, p95 {f.WallP95:F0} µs"));

    // The main thread's own CPU time (Linux CLOCK_THREAD_CPUTIME_ID): what the frame costs this thread, not the GL
    // driver's worker threads or other processes.
    private static double ThreadCpuMicroseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(3, out var ts) != 0)
        {
            return Stopwatch.GetTimestamp() * 1e6 / Stopwatch.Frequency;
        }
        return ts.Seconds * 1e6 + ts.Nanoseconds / 1e3;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
