using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Sablecove.BootBench;

/// <summary>
/// One start of the built app as a fresh process, headless or in a window on a given display, until a log line says
/// it is far enough; then it is killed. Its times are the log's own stamps against the wall clock read just before
/// the process was started, so they hold the process's start as a timed command's do.
/// </summary>
internal sealed partial class AppRun
{
    private readonly List<string> lines;
    private readonly DateTime started;

    private AppRun(List<string> lines, DateTime started, double peakMib, double peakAtMarkMib)
    {
        this.lines = lines;
        this.started = started;
        PeakMib = peakMib;
        PeakAtMarkMib = peakAtMarkMib;
    }

    /// <summary>The process's peak resident memory (VmHWM) when the awaited line appeared; NaN when the process had ended before.</summary>
    public double PeakMib { get; }

    /// <summary>The peak when the first line that the mark matches appeared; NaN without a mark or such a line.</summary>
    public double PeakAtMarkMib { get; }

    /// <summary>
    /// Starts the app and polls its log until a line that <paramref name="done"/> matches appears (or the process
    /// ends, or the limit passes); the peak is read then, and at the first line <paramref name="mark"/> matches.
    /// With a <paramref name="display"/> the app runs in a window on that X display, else headless.
    /// </summary>
    public static AppRun Start(string appDir, string data, string? settings, Func<string, bool> done, TimeSpan limit, Func<string, bool>? mark = null, string? display = null)
    {
        var log = Path.Combine(data, "logs", "sablecove.log");
        long before = File.Exists(log) ? new FileInfo(log).Length : 0;
        var start = new ProcessStartInfo(Path.Combine(appDir, "Sablecove")) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is null)
        {
            start.ArgumentList.Add("--headless");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }
        foreach (var a in new[] { "--data", data, "--frames", "2000000000" })
        {
            start.ArgumentList.Add(a);
        }
        if (settings is not null)
        {
            start.ArgumentList.Add("--settings");
            start.ArgumentList.Add(settings);
        }
        var started = DateTime.Now;
        using var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        double peak = double.NaN;
        double atMark = double.NaN;
        while (deadline.Elapsed < limit && !p.HasExited)
        {
            var seen = Read(log, before).Select(Message).ToList();
            if (mark is not null && double.IsNaN(atMark) && seen.Any(mark))
            {
                atMark = Peak(p);
            }
            if (seen.Any(done))
            {
                peak = Peak(p);
                break;
            }
#pragma warning disable RS0030 // the harness polls a child's log on its own thread; no frame loop runs here
            Thread.Sleep(2);
#pragma warning restore RS0030
        }
        if (!p.HasExited)
        {
            p.Kill();
        }
        p.WaitForExit();
        return new AppRun(Read(log, before), started, peak, atMark);
    }

    // VmHWM in MiB; NaN once the process has ended (its status is gone).
    private static double Peak(Process p)
    {
        try
        {
            return p.HasExited ? double.NaN : Status(p.Id, "VmHWM") / (1024.0 * 1024);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    private static List<string> Read(string log, long from)
    {
        if (!File.Exists(log))
        {
            return new List<string>();
        }
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        s.Position = Math.Min(from, s.Length);
        var text = new StreamReader(s, Encoding.UTF8).ReadToEnd();
        int end = text.LastIndexOf('\n');
        return end < 0 ? new List<string>() : text[..end].Split('\n').ToList();
    }

    // "yyyy-MM-dd HH:mm:ss.fff [level] message"
    private static string Message(string line)
    {
        int close = line.IndexOf("] ", StringComparison.Ordinal);
        return close < 0 ? line : line[(close + 2)..];
    }

    /// <summary>The first error line and the last lines, for a failure's message.</summary>
    public string Tail() => string.Join(" | ", lines.Where(l => l.Contains(" [error] ", StringComparison.Ordinal)).Take(3).Concat(lines.TakeLast(4)));

    /// <summary>Milliseconds from just before the process was started to its "start scene" line.</summary>
    public double StartScene() => At(l => l.StartsWith("start scene", StringComparison.Ordinal));

    /// <summary>Milliseconds from just before the process was started to the first line whose message matches; NaN without one.</summary>
    public double At(Func<string, bool> message)
    {
        var line = lines.FirstOrDefault(l => message(Message(l)));
        return line is null ? double.NaN : (Stamp(line) - started).TotalMilliseconds;
    }

    /// <summary>The same for the last such line.</summary>
    public double AtLast(Func<string, bool> message)
    {
        var line = lines.LastOrDefault(l => message(Message(l)));
        return line is null ? double.NaN : (Stamp(line) - started).TotalMilliseconds;
    }

    /// <summary>Milliseconds from just before the process was started to its "Logic.Main returned" line: what a player waits for.</summary>
    public double LogicMain() => At(LogicMainReturned);

    public static bool LogicMainReturned(string message) => message == "Logic.Main returned";

    private static DateTime Stamp(string line) => DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    public (double Registration, double Decision, double Total)? Registration()
    {
        foreach (var l in lines)
        {
            var m = RegisteredLine().Match(l);
            if (m.Success)
            {
                double reg = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                double dec = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                return (reg, dec, reg + dec);
            }
        }
        return null;
    }

    public (double Total, int Frames, double Longest, double Listing, int Waits, int ToFetch, double LongestFrame, double FirstFrame)? Comparison()
    {
        foreach (var l in lines)
        {
            var m = ComparedLine().Match(l);
            if (m.Success)
            {
                return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
                    int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[8].Value, CultureInfo.InvariantCulture));
            }
        }
        return null;
    }

    [GeneratedRegex(@"version list: \d+ bundles registered in ([0-9.]+) ms; the start-up decision took ([0-9.]+) ms")]
    private static partial Regex RegisteredLine();

    [GeneratedRegex(@"version list: \d+ server lines compared with \d+ local entries in ([0-9.]+) ms over (\d+) frames \(longest ([0-9.]+) ms\), the data folder listed in ([0-9.]+) ms \((\d+) waits for it\); (\d+) bundles to fetch; the longest frame meanwhile ([0-9.]+) ms, its first frame ([0-9.]+) ms")]
    private static partial Regex ComparedLine();

    private static long Status(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }
}
