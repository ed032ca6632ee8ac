using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>What one run of the desktop host is asked to do (read from the command line by <see cref="CommandLine"/>).</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save a screenshot after the last frame.</summary>
    public string? Screenshot { get; init; }

    public string Profile { get; init; } = "android";

    /// <summary>The persistent data folder; null is the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The settings file; null is "settings.json" beside the executable.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Frames per second the window holds (0: uncapped); null follows the app's target, 60 until it sets one.</summary>
    public int? FrameRate { get; init; }

    /// <summary>The app package the phone profiles play; null is "Sablecove.apk" beside the executable.</summary>
    public string? PackageFile { get; init; }

    /// <summary>Where to write the diagnostics dump at quit and on SIGUSR1; null writes none.</summary>
    public string? DiagnosticsFile { get; init; }

    /// <summary>Show the diagnostics overlay from the first frame (F1 toggles it either way).</summary>
    public bool Overlay { get; init; }

    /// <summary>Messages to deliver when the run starts, in order.</summary>
    public IReadOnlyList<AppMessage> Messages { get; init; } = Array.Empty<AppMessage>();

    /// <summary>Input events to play, frame by frame (<c>--input</c>); null plays none.</summary>
    public InputScript? InputScript { get; init; }

    /// <summary>Where to record the input the run takes (<c>--record-input</c>); null records nothing.</summary>
    public string? RecordInput { get; init; }

    /// <summary>The settings file this run reads.</summary>
    public string SettingsPath => SettingsFile is null
        ? Path.Combine(AppContext.BaseDirectory, "settings.json")
        : Path.GetFullPath(SettingsFile);

    /// <summary>The app package this run reads (its build settings, and its bundles on the phone profiles).</summary>
    public string PackagePath => PackageFile is null ? Profiles.DefaultPackagePath : Path.GetFullPath(PackageFile);
}

/// <summary>A method call by name for a scene object: the form "OBJECT METHOD ARGUMENT" of the command line and standard input.</summary>
public readonly record struct AppMessage(string ObjectName, string Method, string Argument)
{
    /// <summary>
    /// Reads "OBJECT METHOD ARGUMENT": the object and the method are the first two words, each ended by one space;
    /// the argument is the rest of the text, spaces included, and may be empty. False when a word is missing.
    /// </summary>
    public static bool TryParse(string text, out AppMessage message)
    {
        ArgumentNullException.ThrowIfNull(text);
        message = default;
        int first = text.IndexOf(' ', StringComparison.Ordinal);
        if (first <= 0)
        {
            return false;
        }
        int second = text.IndexOf(' ', first + 1);
        var method = second < 0 ? text[(first + 1)..] : text[(first + 1)..second];
        if (method.Length == 0)
        {
            return false;
        }
        message = new AppMessage(text[..first], method, second < 0 ? string.Empty : text[(second + 1)..]);
        return true;
    }
}
