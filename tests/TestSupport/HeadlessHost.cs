using Sablecove.Engine;

namespace Sablecove.TestSupport;

/// <summary>Headless hosts for tests: a phone profile under a fresh temporary folder, a given log sink, wall clock and settings.</summary>
public static class HeadlessHost
{
    /// <summary>A new host (it becomes <see cref="EngineHost.Current"/>); dispose it at the end of the test.</summary>
    public static EngineHost New(TimeProvider? clock = null, ILogSink? log = null, AppSettings? settings = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "sablecove-tests", Guid.NewGuid().ToString("N"));
        var profile = new PlatformProfile
        {
            Kind = PlatformKind.Android,
            AppVersion = "1.0.0",
            AppDataPath = Path.Combine(root, "app"),
            PersistentDataPath = Path.Combine(root, "data"),
            StreamingAssetsPath = Path.Combine(root, "streaming"),
        };
        return new EngineHost(new HostOptions
        {
            Profile = profile,
            TimeProvider = clock,
            LogSinks = new[] { log ?? new CaptureLogSink() },
            StoreFilePath = Path.Combine(root, "prefs.kv"),
            Settings = settings,
        });
    }
}
