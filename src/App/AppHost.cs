using Game.Diagnostics;
using Sablecove.Engine;
using Sablecove.Engine.Desktop;

namespace Sablecove.App;

/// <summary>Builds the engine host for a run of the app: profile, settings, built-in resources and the start scene.</summary>
public static class AppHost
{
    /// <summary>Key in an exception's data: the log file its stack was written to.</summary>
    internal const string LoggedKey = "Sablecove.LoggedTo";

    /// <summary>
    /// Headless frames run flat out; one that would only poll a transfer or a read waits up to this long for its news
    /// instead of spinning (see <see cref="HostOptions.IdleWait"/>).
    /// </summary>
    public static readonly TimeSpan HeadlessIdleWait = TimeSpan.FromMilliseconds(10);

    /// <summary>
    /// How long a frame goes on after its routines step to resume the routines whose transfer or read ends meanwhile
    /// (see <see cref="HostOptions.ResumeBudget"/>), so a bundle of the first-run unpacking costs one frame, not two.
    /// A manifest read out of the package or fetched over loopback ends within a millisecond or two; 4 ms of a 60 fps
    /// frame (16.7 ms) leaves the rest to build and draw the frame before the window waits for its present, so the frame
    /// rate holds. A window asked for more frames per second gets at most a quarter of its frame.
    /// </summary>
    public static readonly TimeSpan ResumeBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>The resume budget of a run at <paramref name="frameRate"/> frames per second (null or 0: uncapped or the default).</summary>
    internal static TimeSpan ResumeBudgetAt(int? frameRate)
    {
        if (frameRate is not > 0)
        {
            return ResumeBudget;
        }
        var quarter = TimeSpan.FromSeconds(0.25 / frameRate.Value);
        return quarter < ResumeBudget ? quarter : ResumeBudget;
    }

    /// <summary>
    /// Checks what the user must get right (profile, data folder, settings file) and builds the host; a failure of
    /// those is a <see cref="StartupException"/> with one line that names it.
    /// </summary>
    public static EngineHost Create(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var packagePath = options.PackagePath;
        if (options.PackageFile is not null && !File.Exists(packagePath))
        {
            throw new StartupException($"app package '{packagePath}' does not exist" + (Directory.Exists(packagePath) ? " (it is a folder)" : ""));
        }
        var buildSettings = AppPackage.ReadBuildSettings(packagePath);
        var profile = Profiles.Create(options.Profile, CheckDataFolder(options.DataDirectory),
            buildSettings.TryGetValue(AppPackage.AppVersionSetting, out var version) && version.Length > 0 ? version : Profiles.AppVersion,
            packagePath);
        var settings = ReadSettings(options, packagePath, buildSettings, out var unknown, out bool versionIgnored);
        var builtins = new BuiltinResources();
        builtins.AddEmbedded(typeof(AppHost).Assembly);
        var host = new EngineHost(new HostOptions
        {
            Profile = profile,
            Settings = settings,
            Builtins = builtins,
            LogToFile = true,
            IdleWait = options.Headless ? HeadlessIdleWait : TimeSpan.Zero,
            ResumeBudget = options.Headless ? ResumeBudget : ResumeBudgetAt(options.FrameRate),
            Backend = options.Headless
                ? null
                : new RaylibBackend(new RaylibBackendOptions
                {
                    FontPath = AppFonts.TextFontPath,
                    ScreenshotOnClose = options.Screenshot,
                    FrameRate = options.FrameRate,
                }),
        });
        foreach (var warning in unknown)
        {
            host.Log.Info(warning);
        }
        if (versionIgnored)
        {
            host.Log.Info($"setting '{AppPackage.AppVersionSetting}' of the settings file or the environment is ignored: the app's version is the app package's ({profile.AppVersion})");
        }
        DiagnosticsOverlay.Attach(host, options.Overlay);
        try
        {
            KnownSettings.CheckForms();
            StartInput(host, options);
            StartScene.Load(host);
        }
        catch (Exception ex)
        {
            if (ex is not StartupException)
            {
                host.Log.Error(ex, "the start failed");
                ex.Data[LoggedKey] = Path.Combine(profile.PersistentDataPath, "logs", "sablecove.log");
            }
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>The input script to play and the recording to write, before the first frame.</summary>
    private static void StartInput(EngineHost host, AppOptions options)
    {
        if (options.InputScript is { } script)
        {
            host.Input.Play(script);
        }
        if (options.RecordInput is { } record)
        {
            try
            {
                host.Input.RecordTo(record);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new StartupException($"input recording '{record}' cannot be written: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// The run's settings, first found wins: the environment, the settings file, the package's build settings, the
    /// development settings beside the executable. Each value remembers where it came from for the error lines;
    /// <paramref name="unknown"/> gets a warning for each name of the settings file that no part of the app reads.
    /// The app's version is the package's alone (it decides whether the data folder is unpacked again):
    /// <paramref name="versionIgnored"/> tells that the settings file or the environment set one, which is ignored.
    /// </summary>
    private static AppSettings ReadSettings(AppOptions options, string packagePath, IReadOnlyDictionary<string, string> buildSettings,
        out IReadOnlyList<string> unknown, out bool versionIgnored)
    {
        var path = options.SettingsPath;
        if (options.SettingsFile is not null && !File.Exists(path))
        {
            throw new StartupException($"settings file '{path}' does not exist" + (Directory.Exists(path) ? " (it is a folder)" : ""));
        }
        IReadOnlyDictionary<string, string>? file = null;
        if (File.Exists(path))
        {
            try
            {
                file = AppSettings.ReadFile(path);
            }
            catch (InvalidDataException ex)
            {
                throw new StartupException(ex.Message);
            }
        }
        unknown = file is null ? Array.Empty<string>() : KnownSettings.UnknownNames(file.Keys)
            .Select(u => $"warning: settings file '{path}': unknown setting '{u.Name}' is ignored (the closest known setting is '{u.Closest}')")
            .ToArray();
        var settings = new AppSettings(file, source: AppSettings.FileSource(path));
        versionIgnored = settings.Has(AppPackage.AppVersionSetting);
        settings.Fill(buildSettings, AppPackage.SettingsSource(packagePath));
        var dev = Path.Combine(AppContext.BaseDirectory, AppPackage.DevSettingsFile);
        settings.Fill(AppPackage.ReadDevSettings(dev), AppPackage.DevSettingsSource(dev));
        return settings;
    }

    /// <summary>
    /// The persistent data folder, full path, made when missing and proven writable (its "logs" folder too);
    /// null stays null (the user's data folder, checked the same way).
    /// </summary>
    internal static string? CheckDataFolder(string? dataDirectory)
    {
        if (dataDirectory is not null && string.IsNullOrWhiteSpace(dataDirectory))
        {
            throw new StartupException("data folder: --data names no folder (the path is empty)");
        }
        string full;
        try
        {
            full = Path.GetFullPath(dataDirectory ?? Profiles.DefaultPersistentPath());
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StartupException($"data folder '{dataDirectory}' is not a valid path: {ex.Message}");
        }
        if (File.Exists(full))
        {
            throw new StartupException($"data folder '{full}' is a file, not a folder");
        }
        try
        {
            Directory.CreateDirectory(full);
            Directory.CreateDirectory(Path.Combine(full, "logs"));
            var probe = Path.Combine(full, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"data folder '{full}' cannot be written: {ex.Message}");
        }
        return dataDirectory is null ? null : full;
    }
}
