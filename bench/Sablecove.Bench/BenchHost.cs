using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>A headless host on a throwaway folder whose log drops every line.</summary>
internal sealed class BenchHost : IDisposable
{
    private BenchHost(string folder, EngineHost host)
    {
        Folder = folder;
        Host = host;
    }

    public string Folder { get; }

    public EngineHost Host { get; }

    /// <summary>A host with the given resume budget (none by default, as tests run).</summary>
    public static BenchHost Create(TimeSpan resumeBudget = default)
    {
        var folder = Path.Combine(Path.GetTempPath(), "sablecove-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var profile = new PlatformProfile
        {
            Kind = PlatformKind.LinuxPlayer,
            AppVersion = "1.0.0",
            AppDataPath = Path.Combine(folder, "app"),
            PersistentDataPath = Path.Combine(folder, "data"),
            StreamingAssetsPath = Path.Combine(folder, "streaming"),
        };
        var host = new EngineHost(new HostOptions
        {
            Profile = profile,
            LogSinks = new ILogSink[] { new DropLogSink() },
            StoreFilePath = Path.Combine(folder, "data", "prefs.kv"),
            ResumeBudget = resumeBudget,
        });
        return new BenchHost(folder, host);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Drops every log line, so logging costs nothing but the call.</summary>
internal sealed class DropLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
    }
}
