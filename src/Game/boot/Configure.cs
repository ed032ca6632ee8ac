using Sablecove.Engine;

namespace Game.Data;

/// <summary>
/// Build settings, deployment settings and the three folder locations of the system. Only static members: it is a
/// component type so templates may name it, but the system never attaches it. Folder properties are computed
/// from the running host's platform profile at every read; deployment settings are read from the host's settings
/// at every read and checked against their documented form.
/// </summary>
public class Configure : Component
{
    /// <summary>Debug build flag; not read by the system.</summary>
    public const bool DebugMode = true;

    /// <summary>Whether the boot asks the update-state server before the start-up decision (0: no request).
    /// Setting "RequestUpdateState" overrides the default 0.</summary>
    public static byte RequestUpdateState => GameSettings.OptionalByte(nameof(RequestUpdateState), 0);

    /// <summary>
    /// Whether a bundle downloaded into the data folder is checked against the hash its version-list line gives before
    /// it replaces anything: only when the package's build settings name the content tool's hash scheme (setting
    /// "VersionListHash"). The hashes of a list from another builder are only compared for equality.
    /// </summary>
    internal static bool ChecksListHashes => GameSettings.Optional(BundleHash.SchemeSetting) == BundleHash.Scheme;

    /// <summary>Set when the first-run unpacking starts; from then on desktop builds use the update folder.</summary>
    public static bool UpdateMode;

    /// <summary>Application id; not read by the system.</summary>
    public const int AppID = 0;

    /// <summary>Application key: setting "AppKey", 33 printable characters. Never log it.</summary>
    public static string AppKey => GameSettings.Required(nameof(AppKey), static v => GameSettings.IsPrintable(v, 33), "33 printable ASCII characters");

    /// <summary>A server's base URL (setting "host"); not read by the system.</summary>
    public static string host => GameSettings.Required(nameof(host), static v => GameSettings.IsUrl(v), "an absolute http(s) URL");

    /// <summary>Base URL of the resource server's folder for this platform (setting "assetsUri"), ending in "/".</summary>
    public static string assetsUri => GameSettings.Required(
        nameof(assetsUri), static v => GameSettings.IsUrl(v, allowFile: true) && v.EndsWith('/'), "an absolute URL ending in \"/\"");

    /// <summary>Base URL of the update-state server (setting "requestUpdateStateHost").</summary>
    public static string requestUpdateStateHost => GameSettings.Required(nameof(requestUpdateStateHost), static v => GameSettings.IsUrl(v), "an absolute http(s) URL");

    /// <summary>Port of the update-state server; setting "requestUpdateStatePort" overrides the default 8087.</summary>
    public static int requestUpdateStatePort => GameSettings.OptionalInt(nameof(requestUpdateStatePort), 8087, 1, 65535);

    /// <summary>Login key handed out by the update-state server; null until then. Never log it.</summary>
    public static string? LOGIN_KEY;

    /// <summary>Key of the resource bundles' encryption: setting "AssetBundleEncryptKey", 16 lowercase hex digits. Never log it.</summary>
    public static string AssetBundleEncryptKey => GameSettings.Required(nameof(AssetBundleEncryptKey), static v => GameSettings.IsLowerHex(v, 16), "16 lowercase hexadecimal digits");

    /// <summary>Target frame rate set at start.</summary>
    public const int GameFrameRate = 60;

    /// <summary>Platform name; also the name of the manifest bundle ("android" with "android.manifest").</summary>
    public const string PLAT = "android";

    /// <summary>File name of the version list.</summary>
    public const string versionMapper = "version.txt";

    /// <summary>Name of the app's folder inside the persistent data folder.</summary>
    public const string AppDataRoot = "Sablecove";

    /// <summary>Assemblies whose supplementary metadata the logic needs, in order; offered to the game logic.</summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames { get; } = Array.AsReadOnly(new[] { "mscorlib.dll", "System.dll", "System.Core.dll" });

    private static PlatformProfile Profile => EngineHost.Current.Profile;

    /// <summary>The writable data folder, ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            var p = Profile;
            if (p.IsMobile)
            {
                return p.PersistentDataPath + "/" + AppDataRoot + "/";
            }
            if (!UpdateMode)
            {
                return p.AppDataPath + "/StreamingAssets/";
            }
            if (p.Kind == PlatformKind.MacEditor)
            {
                // Beside the project's asset folder.
                return string.Concat(p.AppDataPath.AsSpan(0, p.AppDataPath.LastIndexOf('/') + 1), AppDataRoot + "/");
            }
            return "E:/" + AppDataRoot + "/";
        }
    }

    /// <summary>The package's own asset folder as a URL the web fetch reads, ending in "/".</summary>
    public static string AppContentPath
    {
        get
        {
            var p = Profile;
            return p.Kind switch
            {
                PlatformKind.Ios => p.AppDataPath + "/Raw/",
                PlatformKind.Android => "jar:file://" + p.AppDataPath + "!/assets/",
                _ => p.AppDataPath + "/StreamingAssets/",
            };
        }
    }

    /// <summary>A "file:" URL of a resource folder; offered to the game logic.</summary>
    public static string RelativePath
    {
        get
        {
            var p = Profile;
            if (p.IsEditor)
            {
                return "file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/";
            }
            if (p.IsMobile || p.IsConsole)
            {
                return "file:///" + DataPath;
            }
            return "file://" + p.StreamingAssetsPath + "/";
        }
    }
}
