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
    /// Checks what the user must get right (profile, data folder, settings file) and builds the host; a failure of
    /// those is a <see cref="StartupException"/> with one line that names it.
    /// </summary>
    public static EngineHost Create(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var packagePath = Path.Combine(AppContext.BaseDirectory, AppPackage.FileName);
        var buildSettings = AppPackage.ReadBuildSettings(packagePath);
        var profile = Profiles.Create(options.Profile, CheckDataFolder(options.DataDirectory),
            buildSettings.TryGetValue(AppPackage.AppVersionSetting, out var version) && version.Length > 0 ? version : Profiles.AppVersion);
        AppSettings settings;
        if (options.SettingsFile is not null && !File.Exists(options.SettingsPath))
        {
            throw new StartupException($"settings file '{options.SettingsPath}' does not exist" + (Directory.Exists(options.SettingsPath) ? " (it is a folder)" : ""));
        }
        try
        {
            settings = AppSettings.FromFile(options.SettingsPath);
        }
        catch (InvalidDataException ex)
        {
            throw new StartupException(ex.Message);
        }
        // The app's version is the package's alone (it decides whether the data folder is unpacked again): a value in
        // the settings file or the environment is ignored, with a line that says so.
        bool versionIgnored = settings.Has(AppPackage.AppVersionSetting);
        // Else the settings file and the environment win over the package's build settings, which win over the development ones.
        AppPackage.Fill(settings, buildSettings);
        AppPackage.Fill(settings, AppPackage.ReadDevSettings(Path.Combine(AppContext.BaseDirectory, AppPackage.DevSettingsFile)));
        var builtins = new BuiltinResources();
        builtins.AddEmbedded(typeof(AppHost).Assembly);
        var host = new EngineHost(new HostOptions
        {
            Profile = profile,
            Settings = settings,
            Builtins = builtins,
            LogToFile = true,
            IdleWait = options.Headless ? HeadlessIdleWait : TimeSpan.Zero,
            Backend = options.Headless
                ? null
                : new RaylibBackend(new RaylibBackendOptions
                {
                    FontPath = AppFonts.TextFontPath,
                    ScreenshotOnClose = options.Screenshot,
                    FrameRate = options.FrameRate,
                }),
        });
        if (versionIgnored)
        {
            host.Log.Info($"setting '{AppPackage.AppVersionSetting}' of the settings file or the environment is ignored: the app's version is the app package's ({profile.AppVersion})");
        }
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
