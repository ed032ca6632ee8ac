using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>The device profiles the desktop host can play.</summary>
public static class Profiles
{
    public const string AppVersion = "1.0.0";

    /// <summary>The app package beside the executable, which the phone profiles play unless told otherwise.</summary>
    public static string DefaultPackagePath => Path.Combine(AppContext.BaseDirectory, AppPackage.FileName);

    public static PlatformProfile Create(string name, string? dataDirectory) => Create(name, dataDirectory, AppVersion);

    /// <summary>The profile with the app version the package names; the phone profiles play <paramref name="packagePath"/> (null: the one beside the executable).</summary>
    public static PlatformProfile Create(string name, string? dataDirectory, string appVersion, string? packagePath = null)
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd('/', '\\');
        if (!CommandLine.ProfileNames.Contains(name))
        {
            throw new StartupException($"profile '{name}' is unknown: use {string.Join(", ", CommandLine.ProfileNames)}");
        }
        var persistent = dataDirectory is null ? DefaultPersistentPath() : Path.GetFullPath(dataDirectory);
        switch (name)
        {
            case "android":
            case "android-notch":
                var package = packagePath ?? DefaultPackagePath;
                var phone = new PlatformProfile
                {
                    Kind = PlatformKind.Android,
                    AppVersion = appVersion,
                    AppDataPath = package,
                    AppPackagePath = package,
                    PersistentDataPath = persistent,
                    StreamingAssetsPath = "jar:file://" + package + "!/assets",
                    ScreenWidth = 1080,
                    ScreenHeight = 1920,
                };
                // A taller phone whose notch and rounded corners take 80 pixels at the top and at the bottom.
                return name == "android" ? phone : phone with
                {
                    ScreenHeight = 2340,
                    SafeArea = new RectF(0, 80, 1080, 2180),
                };
            case "desktop":
            case "editor":
                // The editor plays the desktop build's layout with the editor's queries: its project asset folder is
                // the build's "Sablecove_Data", so it runs from any folder, the repository root included.
                var data = Path.Combine(baseDir, "Sablecove_Data");
                return new PlatformProfile
                {
                    Kind = DesktopKind(editor: name == "editor"),
                    AppVersion = appVersion,
                    AppDataPath = data,
                    PersistentDataPath = persistent,
                    StreamingAssetsPath = Path.Combine(data, "StreamingAssets"),
                    ScreenWidth = 1080,
                    ScreenHeight = 1920,
                };
            default:
                throw new InvalidOperationException($"profile '{name}' is listed but not built");
        }
    }

    private static PlatformKind DesktopKind(bool editor)
    {
        if (OperatingSystem.IsWindows())
        {
            return editor ? PlatformKind.WindowsEditor : PlatformKind.WindowsPlayer;
        }
        if (OperatingSystem.IsMacOS())
        {
            return editor ? PlatformKind.MacEditor : PlatformKind.MacPlayer;
        }
        return editor ? PlatformKind.LinuxEditor : PlatformKind.LinuxPlayer;
    }

    /// <summary>The user's data folder: XDG_DATA_HOME (or ~/.local/share) on Linux, the platform's own elsewhere.</summary>
    internal static string DefaultPersistentPath()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(root, "sablecove");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "sablecove");
    }
}
