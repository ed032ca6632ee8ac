/*
 * Runs an EngineHost for tests on a throwaway folder, with a fake clock and a captured log. A test
 * builds a HostFixture, creates objects, and advances the host by calling Step. Probe components
 * then write their lifecycle moments to a static journal, which the test reads back through
 * Journal or Only. Building a fixture empties that journal, and notes take their frame number from
 * EngineHost.Current, so the fixture has to exist before a probe is added.
 */
using Microsoft.Extensions.Time.Testing;

namespace Sablecove.Engine.Tests;

/// <summary>A throwaway folder that is deleted with its contents.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sablecove-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that cleanup cannot
        // fail a finished test. Other exception types still get out.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A headless host on a temporary folder with a fake wall clock and a captured log (no resume budget unless given).</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture(string? storeFilePath = null, NullBackend? backend = null, TempFolder? folder = null, TimeSpan resumeBudget = default)
    {
        // A folder passed in belongs to the caller and outlives this fixture, so a second host can
        // be started on the same files.
        ownsFolder = folder is null;
        Folder = folder ?? new TempFolder();
        Time = new FakeTimeProvider(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Log = new CaptureLogSink();
        // Cleared before the host is built, so entries from an earlier fixture cannot mix with
        // this run. A second fixture in one test also wipes what the first one wrote.
        Journal.Clear();
        Host = new EngineHost(new HostOptions
        {
            Profile = Profile(Folder.Path),
            Backend = backend,
            TimeProvider = Time,
            LogSinks = new ILogSink[] { Log },
            StoreFilePath = storeFilePath ?? Folder.File("prefs.kv"),
            Settings = new AppSettings(environmentVariables: new Dictionary<string, string>()),
            ResumeBudget = resumeBudget,
        });
    }

    private readonly bool ownsFolder;

    public TempFolder Folder { get; }

    public FakeTimeProvider Time { get; }

    public CaptureLogSink Log { get; }

    public EngineHost Host { get; }

    /// <summary>What the probes saw, as "frame:object:moment", shared by every test (tests run one at a time).</summary>
    public static List<string> Journal { get; } = new();

    /// <summary>
    /// An object named "made" that notes "first" in frame 3 gives "3:made:first".
    /// </summary>
    public static void Note(string what) => Journal.Add($"{EngineHost.Current.Clock.FrameCount}:{what}");

    /// <summary>The journal entries that end with one of <paramref name="moments"/>.</summary>
    public static string[] Only(params string[] moments) =>
        Journal.Where(e => moments.Any(m => e.EndsWith(":" + m, StringComparison.Ordinal))).ToArray();

    public static PlatformProfile Profile(string root) => new()
    {
        Kind = PlatformKind.LinuxPlayer,
        AppVersion = "1.0.0",
        AppDataPath = System.IO.Path.Combine(root, "app"),
        PersistentDataPath = System.IO.Path.Combine(root, "persistent"),
        StreamingAssetsPath = System.IO.Path.Combine(root, "streaming"),
    };

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    public void Dispose()
    {
        // The host goes first, because its store file and profile paths lie in the folder by
        // default.
        Host.Dispose();
        if (ownsFolder)
        {
            Folder.Dispose();
        }
    }
}

/// <summary>Writes every moment to the journal; hooks let a test act inside a moment.</summary>
public class Probe : Component
{
    public Action<Probe>? FirstFrameHook { get; set; }

    public Action<Probe>? FrameHook { get; set; }

    public Action<Probe>? DestroyedHook { get; set; }

    public Action<Probe>? AppQuitHook { get; set; }

    public bool NoteFixedSteps { get; set; }

    public int Frames { get; private set; }

    public int FixedSteps { get; private set; }

    protected override void OnCreate() => Note("create");

    protected override void OnFirstFrame()
    {
        // Noted before the hook runs, so this moment stands in the journal ahead of whatever the
        // hook causes, and stays there if the hook throws.
        Note("first");
        FirstFrameHook?.Invoke(this);
    }

    protected override void OnFixedStep()
    {
        // Counted on each call but journalled on request, so fixed steps do not crowd journals
        // that a test compares entry by entry.
        FixedSteps++;
        if (NoteFixedSteps)
        {
            Note("fixed");
        }
    }

    protected override void OnFrame()
    {
        Frames++;
        Note("frame");
        FrameHook?.Invoke(this);
    }

    protected override void OnAppQuit()
    {
        Note("quit");
        AppQuitHook?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Note("destroy");
        DestroyedHook?.Invoke(this);
    }

    public void Note(string moment) => HostFixture.Note($"{Object.Name}:{moment}");
}

/// <summary>A subclass, for lookups that include subclasses.</summary>
public sealed class SpecialProbe : Probe
{
}
