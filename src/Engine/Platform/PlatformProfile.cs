namespace Sablecove.Engine;

/// <summary>What the app runs as: a phone, a console, or a desktop player or editor.</summary>
public enum PlatformKind
{
    Android,
    Ios,
    Console,
    WindowsPlayer,
    WindowsEditor,
    MacPlayer,
    MacEditor,
    LinuxPlayer,
    LinuxEditor,
}

/// <summary>
/// The fixed facts of the device the host plays: platform kind, app version, the three paths, the app package,
/// and the screen in pixels with its safe area.
/// </summary>
public sealed record PlatformProfile
{
    public required PlatformKind Kind { get; init; }

    /// <summary>The app's version string.</summary>
    public required string AppVersion { get; init; }

    /// <summary>The app's own data: the package archive on android, the project's asset folder in the editor.</summary>
    public required string AppDataPath { get; init; }

    /// <summary>The writable per-app folder.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The packaged asset folder.</summary>
    public required string StreamingAssetsPath { get; init; }

    /// <summary>The app package archive (zip) when there is one.</summary>
    public string? AppPackagePath { get; init; }

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    /// <summary>The safe area in pixels; null means the whole screen.</summary>
    public RectF? SafeArea { get; init; }

    public bool IsMobile => Kind is PlatformKind.Android or PlatformKind.Ios;

    public bool IsConsole => Kind == PlatformKind.Console;

    public bool IsEditor => Kind is PlatformKind.WindowsEditor or PlatformKind.MacEditor or PlatformKind.LinuxEditor;

    public RectF EffectiveSafeArea => SafeArea ?? new RectF(0, 0, ScreenWidth, ScreenHeight);
}

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>The screen and app settings the app may change at run time.</summary>
public sealed class ScreenSettings
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that follows the device's setting.</summary>
    public const int SystemSetting = -2;

    private readonly EngineHost host;

    internal ScreenSettings(EngineHost host, PlatformProfile profile)
    {
        this.host = host;
        Width = profile.ScreenWidth;
        Height = profile.ScreenHeight;
        SafeArea = profile.EffectiveSafeArea;
    }

    /// <summary>Moves on whenever the screen's size changes: UI rectangles cached in an older epoch are laid out again.</summary>
    internal int LayoutEpoch { get; private set; }

    /// <summary>Screen width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Screen height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The current safe area in pixels.</summary>
    public RectF SafeArea { get; private set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    public bool RunInBackground { get; set; }

    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Target frame rate; the same value as the frame clock's.</summary>
    public int TargetFrameRate
    {
        get => host.Clock.TargetFrameRate;
        set => host.Clock.TargetFrameRate = value;
    }

    /// <summary>Changes the screen size (a resized desktop window); the safe area becomes the whole screen.</summary>
    public void Resize(int width, int height, RectF? safeArea = null)
    {
        if (width != Width || height != Height)
        {
            LayoutEpoch++;
        }
        Width = width;
        Height = height;
        SafeArea = safeArea ?? new RectF(0, 0, width, height);
    }
}
