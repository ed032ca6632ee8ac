/*
 * Starts the app, or a small host method of this class, as a child process and judges it by its
 * output, exit code and log file. Tests wait for a known line before sending input or a signal, so
 * the child is in the right state when it arrives. The nested components print those lines from
 * inside the child, which the static Run methods start with one of them attached. Data is the
 * folder the parent and the child share, and the parent reads the log and the store there after
 * the child has ended.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Sablecove.Engine;

namespace Sablecove.App.Tests;

/// <summary>A run of the host as a child process: messages from standard input and the command line, quitting on signals.</summary>
public sealed partial class RunTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("app-run-");

    public void Dispose() => temp.Delete(recursive: true);

    private string Data => Path.Combine(temp.FullName, "data");

    private string LogFile => Path.Combine(Data, "logs", "sablecove.log");

    [Fact]
    public async Task StandardInput_DeliversEachLineByName_SurvivesAnOverlongLine_AndSigtermQuits()
    {
        using var app = AppProcess.StartApp(new[] { "--headless", "--data", Data });
        await app.WaitForLine("start scene");

        // The start scene has an object "Game" without receivers and no object "Nobody": each message is one log line.
        await app.Input.WriteAsync("Game Hello secret-arg with  spaces\n");
        await app.Input.WriteAsync("\n# a comment line\nNobody OnUserIDReturn 10001\n");
        await app.Input.WriteAsync("justoneword\n");
        await app.Input.WriteAsync(new string('x', 1024 * 1024) + "\n");
        // The Windows line ending must not become part of the method name, which is expected as
        // plain 'After'.
        await app.Input.WriteAsync("Game After\r\n");
        await app.Input.FlushAsync();
        // This is the last line sent, so once it is answered the earlier ones have been handled
        // and the signal cannot cut them off.
        await app.WaitForLine("message 'After' to 'Game'");
        await app.Signal("TERM");
        var r = await app.WaitForExit();

        // 143 is 128 plus 15, the number of SIGTERM.
        Assert.Equal(143, r.ExitCode);
        var log = File.ReadAllLines(LogFile);
        // The boot's own lines (this run has no bundle key) are not the subject here.
        var errors = log.Where(l => l.Contains(" [error] ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" [error] ", StringComparison.Ordinal) + 1)..])
            .Where(l => l.StartsWith("[error] message ", StringComparison.Ordinal) || l.StartsWith("[error] standard input", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "[error] message 'Hello' to 'Game' not delivered: no component has a method 'Hello' taking one string or nothing",
            "[error] message 'OnUserIDReturn' to 'Nobody' not delivered: no active object has that name",
            "[error] standard input: line 5 is not \"OBJECT METHOD ARGUMENT\" and was ignored",
            $"[error] standard input: line 6 is longer than {StandardInputMessages.MaxLineLength} characters and was dropped",
            "[error] message 'After' to 'Game' not delivered: no component has a method 'After' taking one string or nothing",
        }, errors);
        // The message was reported by method and object name only; its argument must not show up
        // in the output.
        Assert.DoesNotContain("secret-arg", r.All, StringComparison.Ordinal);
        Assert.Contains("quit (SIGTERM)", log[^1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task MessageOptions_AreDeliveredInOrder_WhenTheRunStarts()
    {
        var r = await AppProcess.RunApp(new[]
        {
            "--headless", "--frames", "3", "--data", Data,
            "--message", "Game First", "--message", "Nobody Second 1 2 3", "--message", "UI Third",
        });

        Assert.True(r.ExitCode == 0, r.All);
        var lines = File.ReadAllLines(LogFile);
        // Gives the index of the first log line with the text, or -1. A message that was not
        // logged therefore fails the comparison that expects it after another line.
        int Line(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(Line("start scene") < Line("'First' to 'Game'"), r.Output);
        Assert.True(Line("'First' to 'Game'") < Line("'Second' to 'Nobody'"), r.Output);
        Assert.True(Line("'Second' to 'Nobody'") < Line("'Third' to 'UI'"), r.Output);
    }

    /// <summary>Writes to the store in its first frame and says so, then waits for a signal.</summary>
    public sealed class StoreWriter : Component
    {
        protected override void OnFirstFrame()
        {
            // The component sets the value without saving it, so the parent finds it on disk only
            // if the quit saves the store. The line is printed after the write, so a signal sent
            // on seeing it cannot come too early.
            Host.Store.SetString("written-before-the-signal", "kept");
            Console.Out.WriteLine("store written");
            Console.Out.Flush();
        }

        protected override void OnAppQuit() => Host.Log.Info("StoreWriter: app quits");

        private static EngineHost Host => EngineHost.Current;
    }

    /// <summary>In a child process: the headless app with a <see cref="StoreWriter"/>, until a signal ends it.</summary>
    public static int RunUntilSignalled(string data) =>
        Program.Run(new AppOptions { Headless = true, DataDirectory = data }, Console.Error, readStandardInput: false,
            prepare: _ => new SceneObject("writer").AddComponent<StoreWriter>());

    /// <summary>
    /// The exit codes are 128 plus the signal number: 15 for TERM gives 143, and 2 for INT gives
    /// 130.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143, "SIGTERM")]
    [InlineData("INT", 130, "SIGINT")]
    public async Task Signal_RunsTheOrderlyQuitOnce_SavesTheStore_AndLogsTheQuitLast(string signal, int exitCode, string name)
    {
        using var child = AppProcess.StartMethod(typeof(RunTests), nameof(RunUntilSignalled), Data);
        await child.WaitForLine("store written");

        await child.Signal(signal);
        var r = await child.WaitForExit();

        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}: {r.All}");
        var log = File.ReadAllLines(LogFile);
        // Exactly one such line is allowed, so a quit that ran its app-quit moment twice would
        // fail here.
        Assert.Single(log, l => l.Contains("StoreWriter: app quits", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains($"{name} received: quitting", StringComparison.Ordinal));
        Assert.Matches($@"\[info\] quit \({name}\) after \d+ frames in [0-9.]+ s; store saved; exit code {exitCode}$", log[^1]);
        // A new store opened on the same file reads what reached the disk, not the memory of the
        // child.
        var store = new KeyValueStore(Path.Combine(Data, "prefs.kv"), new EngineLog());
        Assert.Equal("kept", store.GetString("written-before-the-signal"));
    }

    /// <summary>Hangs in its app-quit moment, as a quit stuck on a slow disk would.</summary>
    public sealed class StuckQuitter : Component
    {
        protected override void OnFirstFrame() => Console.Out.WriteLine("running");

        protected override void OnAppQuit()
        {
            // Printed before the wait, so the parent knows the orderly quit has begun and its next
            // signal is the second one.
            Console.Out.WriteLine("quit is stuck");
            using var never = new ManualResetEventSlim();
            // Nothing sets the event, so the wait lasts its full 30 seconds. That must stay well
            // above the 10 seconds the test allows, or a quit that merely ran to its end could
            // pass; the limit also keeps a forgotten child from hanging for good.
            never.Wait(TimeSpan.FromSeconds(30));
        }
    }

    /// <summary>In a child process: the headless app with a <see cref="StuckQuitter"/>.</summary>
    public static int RunWithAStuckQuit(string data) =>
        Program.Run(new AppOptions { Headless = true, DataDirectory = data }, Console.Error, readStandardInput: false,
            prepare: _ => new SceneObject("stuck").AddComponent<StuckQuitter>());

    [Fact]
    public async Task SecondSignal_EndsAtOnce_WhileTheOrderlyQuitIsStuck()
    {
        using var child = AppProcess.StartMethod(typeof(RunTests), nameof(RunWithAStuckQuit), Data);
        await child.WaitForLine("running");
        await child.Signal("TERM");
        await child.WaitForLine("quit is stuck");
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // A different signal from the first tells the two apart: 130 can only come from INT, where
        // the first would have given 143.
        await child.Signal("INT");
        var r = await child.WaitForExit();

        Assert.True(r.ExitCode == 130, $"exit {r.ExitCode}: {r.All}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
        Assert.Contains("second signal: ending at once", r.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case is worth two seconds: 120 frames at 60 per second, or 60 at 30. The null case
    /// passes no rate and expects the default to pace the window as well.
    /// </summary>
    [Theory]
    [InlineData(120, null)]
    [InlineData(120, "60")]
    [InlineData(60, "30")]
    public async Task Window_IsPaced_NotUncapped(int frames, string? fps)
    {
        var args = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data", Data };
        if (fps is not null)
        {
            args.AddRange(new[] { "--fps", fps });
        }

        var (exit, output, error) = await WindowProcess.Run(AppProcess.AppDll, args.ToArray());

        Assert.True(exit == 0, $"app failed ({exit}): {error}\n{output}");
        var quit = QuitLine().Match(output);
        Assert.True(quit.Success, output);
        Assert.Equal(frames, int.Parse(quit.Groups[1].Value, CultureInfo.InvariantCulture));
        // Two seconds of frames at the rate; uncapped, these take a fraction of that.
        double seconds = double.Parse(quit.Groups[2].Value, CultureInfo.InvariantCulture);
        // The limit sits a little under the two seconds, leaving room for timing at the start and
        // end.
        Assert.True(seconds >= 1.9, $"{frames} frames took {seconds} s");
    }

    /// <summary>
    /// Captures the frame count and the seconds from the quit line, as in "quit (frame limit) after
    /// 120 frames in 2.0 s". Only a run ended by its frame limit matches.
    /// </summary>
    [GeneratedRegex(@"quit \(frame limit\) after (\d+) frames in ([0-9.]+) s")]
    private static partial Regex QuitLine();
}
