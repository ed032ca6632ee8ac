namespace Sablecove.Fuzz;

/// <summary>
/// One fuzz target: calls a production reader on one input. The reader's documented failures are caught inside
/// <see cref="Run"/>; anything else escapes and afl-fuzz records it as a crash (a hang is its time-out, too much
/// memory the GC heap limit fuzz/run sets).
/// </summary>
internal interface ITarget
{
    void Run(byte[] input);
}

internal static class Targets
{
    public static readonly IReadOnlyDictionary<string, Func<ITarget>> All = new Dictionary<string, Func<ITarget>>(StringComparer.Ordinal)
    {
        ["bundle"] = () => new BundleTarget(),
        ["manifest"] = () => new ManifestTarget(),
        ["textmanifest"] = () => new TextManifestTarget(),
        ["versionlist"] = () => new VersionListTarget(),
        ["template"] = () => new TemplateTarget(),
        ["settings"] = () => new SettingsTarget(),
        ["report"] = () => new ReportTarget(),
        ["package"] = () => new PackageTarget(),
        ["input"] = () => new InputTarget(),
        ["inspect"] = () => new InspectTarget(),
    };
}

/// <summary>A fault the target itself detects (a reader broke its own contract without throwing).</summary>
internal sealed class FindingException(string message) : Exception(message);

/// <summary>Discards log lines: readers log their documented failures, which are not findings.</summary>
internal sealed class NullLogSink : Sablecove.Engine.ILogSink
{
    public void Write(Sablecove.Engine.LogLevel level, string message)
    {
    }
}

/// <summary>Hosts and scratch files of the targets.</summary>
internal static class Scratch
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "sablecove-fuzz-" + Environment.ProcessId);

    public static Sablecove.Engine.EngineHost NewHost(Sablecove.Engine.AppSettings? settings = null)
    {
        var root = Path.Combine(Root, "host");
        return new Sablecove.Engine.EngineHost(new Sablecove.Engine.HostOptions
        {
            Profile = new Sablecove.Engine.PlatformProfile
            {
                Kind = Sablecove.Engine.PlatformKind.Android,
                AppVersion = "1.0.0",
                AppDataPath = Path.Combine(root, "app"),
                PersistentDataPath = Path.Combine(root, "data"),
                StreamingAssetsPath = Path.Combine(root, "streaming"),
            },
            LogSinks = [new NullLogSink()],
            StoreFilePath = Path.Combine(root, "prefs.kv"),
            Settings = settings ?? new Sablecove.Engine.AppSettings(environmentVariables: new System.Collections.Hashtable()),
        });
    }

    /// <summary>A file holding <paramref name="input"/>, under a new name each time (readers may cache by path).</summary>
    public static string File(byte[] input, string extension)
    {
        Directory.CreateDirectory(Root);
        var path = Path.Combine(Root, Guid.NewGuid().ToString("N") + extension);
        System.IO.File.WriteAllBytes(path, input);
        return path;
    }
}
