using Game.Data;
using Sablecove.App;
using Sablecove.Engine;

namespace Sablecove.BootSupport;

/// <summary>Headless boots of the app on a <see cref="BootWorld"/>, as the end-to-end tests and the boot benchmarks run them.</summary>
public static class PhoneBoot
{
    /// <summary>
    /// The host of one headless boot of the app on <paramref name="world"/>: a phone on the app package (or, with
    /// <paramref name="desktop"/>, a desktop player on <see cref="BootWorld.DesktopData"/>) with its persistent data in
    /// <paramref name="persistent"/> (default <see cref="BootWorld.Persistent"/>), the app's built-in templates, and settings in
    /// memory: the bundle and verification keys, the package's build settings, then <paramref name="extra"/>.
    /// <paramref name="idleWait"/> and <paramref name="resumeBudget"/> are the host's (zero: frames as tests count them).
    /// </summary>
    public static HostOptions Options(BootWorld world, IReadOnlyDictionary<string, string>? extra, IReadOnlyList<ILogSink> sinks, bool desktop = false,
        string? persistent = null, TimeSpan idleWait = default, TimeSpan resumeBudget = default)
    {
        ArgumentNullException.ThrowIfNull(world);
        persistent ??= world.Persistent;
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["AssetBundleEncryptKey"] = BootWorld.BundleKey,
            ["BundleVerifyKey"] = world.VerifyKey,
        };
        // The package's build settings, as the app reads them (the hash scheme turns on the check of downloads).
        if (File.Exists(world.PackagePath))
        {
            foreach (var (k, v) in AppPackage.ReadBuildSettings(world.PackagePath))
            {
                values[k] = v;
            }
        }
        foreach (var (k, v) in extra ?? new Dictionary<string, string>())
        {
            values[k] = v;
        }
        var builtins = new BuiltinResources();
        builtins.AddEmbedded(typeof(AppHost).Assembly);
        return new HostOptions
        {
            Profile = desktop
                ? new PlatformProfile
                {
                    Kind = PlatformKind.LinuxPlayer,
                    AppVersion = "1.0.0",
                    AppDataPath = world.DesktopData,
                    PersistentDataPath = persistent,
                    StreamingAssetsPath = Path.Combine(world.DesktopData, "StreamingAssets"),
                }
                : new PlatformProfile
                {
                    Kind = PlatformKind.Android,
                    AppVersion = values.TryGetValue("AppVersion", out var version) ? version : "1.0.0",
                    AppDataPath = world.PackagePath,
                    AppPackagePath = world.PackagePath,
                    PersistentDataPath = persistent,
                    StreamingAssetsPath = "jar:file://" + world.PackagePath + "!/assets",
                },
            Settings = new AppSettings(values, new Dictionary<string, string>()),
            Builtins = builtins,
            LogSinks = sinks,
            StoreFilePath = Path.Combine(persistent, "prefs.kv"),
            IdleWait = idleWait,
            ResumeBudget = resumeBudget,
        };
    }

    /// <summary>Statics the system keeps per process (as on a phone), reset so each boot is a fresh start.</summary>
    public static void ResetProcessState()
    {
        Configure.UpdateMode = false;
        Configure.LOGIN_KEY = null;
        AppLoader.Instance = null;
        Main.Instance = null;
        Game.Utils.TimeTool.serverOffsetTime = 0;
        // A manager singleton stops adding components once the app quit, for the rest of the process.
        foreach (var type in typeof(Game.GameAssembly).Assembly.GetTypes())
        {
            if (type.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(Game.Base.MonoSingleton<>))
            {
                foreach (var name in new[] { "quit", "instance" })
                {
                    b.GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.SetValue(null, name == "quit" ? false : null);
                }
            }
        }
    }
}
