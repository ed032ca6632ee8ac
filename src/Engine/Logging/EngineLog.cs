namespace Sablecove.Engine;

public enum LogLevel
{
    Information,
    Error,
}

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine log at two levels, written to every sink.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> sinks = new();

    public EngineLog(params ILogSink[] sinks)
    {
        this.sinks.AddRange(sinks);
    }

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error with its stack.</summary>
    public void Error(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    private void Write(LogLevel level, string message)
    {
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not break the frame loop.
            }
        }
    }
}

/// <summary>Static log facade over the current host's log (the console when no host runs).</summary>
public static class Log
{
    private static readonly EngineLog Fallback = new(new ConsoleLogSink());

    private static EngineLog Current => EngineHost.CurrentOrNull?.Log ?? Fallback;

    public static void Info(string message) => Current.Info(message);

    public static void Error(string message) => Current.Error(message);

    public static void Error(Exception exception, string? context = null) => Current.Error(exception, context);
}

/// <summary>Writes information to standard output and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            Console.Error.WriteLine("[error] " + message);
        }
        else
        {
            Console.Out.WriteLine("[info] " + message);
        }
    }
}

/// <summary>
/// Appends lines with a time stamp to a file, flushing each one so a crash keeps the tail. The file is capped: once
/// it holds <see cref="MaxBytes"/> (at the start of a run or while it runs) it becomes the one older file
/// "NAME.1" (replacing the previous one) and a new file starts, so the last few runs are kept and no more.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The default cap: a few dozen runs of the demo.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private readonly object gate = new();
    private StreamWriter writer;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Path = path;
        MaxBytes = maxBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = Open();
    }

    public string Path { get; }

    /// <summary>The older file that a full log becomes.</summary>
    public string OlderPath => Path + ".1";

    public long MaxBytes { get; }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            writer.Write(level == LogLevel.Error ? " [error] " : " [info] ");
            writer.WriteLine(message);
            if (writer.BaseStream.Length >= MaxBytes)
            {
                writer.Dispose();
                writer = Open();
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }

    /// <summary>Opens the file for appending, first making a full one the older file.</summary>
    private StreamWriter Open()
    {
        try
        {
            var info = new FileInfo(Path);
            if (info.Exists && info.Length >= MaxBytes)
            {
                File.Move(Path, OlderPath, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another run holds or moved it: appending on is better than losing the lines.
        }
        return new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            AutoFlush = true,
        };
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> entries = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Infos => Of(LogLevel.Information);

    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            entries.Add((level, message));
        }
    }

    public bool Contains(string text)
    {
        lock (gate)
        {
            return entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    private string[] Of(LogLevel level)
    {
        lock (gate)
        {
            return entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
        }
    }
}
