using Sablecove.Engine;

namespace Sablecove.TestSupport;

/// <summary>Headless hosts for tests: a phone profile under a fresh temporary folder, a given log sink, wall clock and settings.</summary>
public static class HeadlessHost
{
    /// <summary>A new host (it becomes <see cref="EngineHost.Current"/>); dispose it at the end of the test.</summary>
    public static EngineHost New(TimeProvider? clock = null, ILogSink? log = null, AppSettings? settings = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "sablecove-tests", Guid.NewGuid().ToString("N"));
        return new EngineHost(new HostOptions
        {
            Profile = PhoneProfile(root),
            TimeProvider = clock,
            LogSinks = new[] { log ?? new CaptureLogSink() },
            StoreFilePath = Path.Combine(root, "prefs.kv"),
            Settings = settings,
        });
    }

    /// <summary>
    /// A phone profile whose folders lie under <paramref name="root"/>: "app", <paramref name="persistent"/> (the
    /// persistent data folder) and "streaming".
    /// </summary>
    public static PlatformProfile PhoneProfile(string root, string persistent = "data", string appVersion = "1.0.0") => new()
    {
        Kind = PlatformKind.Android,
        AppVersion = appVersion,
        AppDataPath = Path.Combine(root, "app"),
        PersistentDataPath = Path.Combine(root, persistent),
        StreamingAssetsPath = Path.Combine(root, "streaming"),
    };
}
