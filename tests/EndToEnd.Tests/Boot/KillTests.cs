using System.Diagnostics;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.EndToEnd.Tests.Boot;

/// <summary>
/// The app killed (SIGKILL) at random moments of an unpacking and of an update, as a child process: every next start
/// reaches the logic's entry and no bundle it loads is damaged.
/// </summary>
[Collection(nameof(ProcessStateCollection))]
public sealed class KillTests : IDisposable
{
    private const int Moments = 50;
    private readonly BuiltApp app = new();

    public void Dispose() => app.Dispose();

    private static void AssertHealthy(string[] lines, string what)
    {
        var all = string.Join("\n", lines);
        Assert.True(lines.Any(l => l.Contains("Logic.Main: first screen up", StringComparison.Ordinal)), what + ": the logic was not entered\n" + all);
        Assert.DoesNotContain(lines, l => l.Contains("cannot be loaded", StringComparison.Ordinal) || l.Contains("加载程序集失败", StringComparison.Ordinal));
    }

    /// <summary>How long a run takes until the logic is up, to spread the kills over it.</summary>
    private static async Task<TimeSpan> TimeToLogic(Func<Task<string[]>> run)
    {
        var watch = Stopwatch.StartNew();
        AssertHealthy(await run(), "the measured run");
        return watch.Elapsed;
    }

    private static async Task KillAfter(Process process, TimeSpan delay)
    {
        await Task.Delay(delay);
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already ended on its own.
        }
        await process.WaitForExitAsync();
    }

    [Fact]
    public async Task KilledDuringTheUnpacking_TheNextStartReachesTheLogic()
    {
        app.Build(fillers: 40, fillerBytes: 64 * 1024, seed: 1, package: true);
        var full = await TimeToLogic(() => app.RunToLogic(Path.Combine(app.Root, "measure")));
        var random = new Random(20261224);
        for (int i = 0; i < Moments; i++)
        {
            var data = Path.Combine(app.Root, "kill-unpack");
            using (var process = app.Start(data, int.MaxValue))
            {
                await KillAfter(process, full * random.NextDouble());
            }
            AssertHealthy(await app.RunToLogic(data), $"start after kill {i}");
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task KilledDuringTheUpdate_TheNextStartReachesTheLogic_WithOrWithoutTheUpdate()
    {
        app.Build(fillers: 40, fillerBytes: 64 * 1024, seed: 1, package: true);
        var v1 = Path.Combine(app.Root, "v1");
        AssertHealthy(await app.RunToLogic(v1), "the first run");
        app.Build(fillers: 40, fillerBytes: 64 * 1024, seed: 2, package: false);
        await using var server = new ResourceServer(new ResourceServerOptions { Folder = app.ServerRoot, ReportSignKey = "abcdefghijklmn", UpdateFlag = 1, Log = TextWriter.Null });
        await server.StartAsync();
        var update = new Dictionary<string, string>
        {
            ["SABLECOVE_RequestUpdateState"] = "1",
            ["SABLECOVE_assetsUri"] = server.BaseUri + "android/",
            ["SABLECOVE_requestUpdateStateHost"] = "http://127.0.0.1",
            ["SABLECOVE_requestUpdateStatePort"] = server.BaseUri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var measure = Path.Combine(app.Root, "measure");
        TestFolders.Copy(v1, measure);
        var full = await TimeToLogic(() => app.RunToLogic(measure, update));
        var random = new Random(1224);
        for (int i = 0; i < Moments; i++)
        {
            var data = Path.Combine(app.Root, "kill-update");
            TestFolders.Copy(v1, data);
            using (var process = app.Start(data, int.MaxValue, update))
            {
                await KillAfter(process, full * random.NextDouble());
            }
            // Every other time without the update: the bundles left by the killed update must all load.
            AssertHealthy(await app.RunToLogic(data, i % 2 == 0 ? null : update), $"start after kill {i}");
            if (i % 2 == 1)
            {
                // The update removed the temporary files the killed one was writing.
                Assert.Empty(Directory.EnumerateFiles(Path.Combine(data, "Sablecove"), ".*.part", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }));
            }
            Directory.Delete(data, recursive: true);
        }
    }
}
