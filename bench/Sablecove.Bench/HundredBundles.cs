using System.Collections;
using System.Security.Cryptography;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// The shared stage of the bundle-manager rows: a headless Android host on a throwaway folder, and 100 encrypted
/// bundles of 10 named 1 KiB text objects each in the game's data folder (90 depend on two of the first 10), with the
/// main manifest bundle beside them, under a fresh key; the object "Game" holds the bundle manager (and, with the
/// facade, the web manager and the resource facade that knows every bundle as kind "1").
/// </summary>
internal sealed class HundredBundles : IDisposable
{
    public const int BundleCount = 100;
    public const int SharedCount = 10;
    public const int EntriesPerBundle = 10;
    public const int EntryBytes = 1024;

    /// <summary>Bytes of every object of every bundle: what a full round of loads delivers.</summary>
    public const long TotalBytes = (long)BundleCount * EntriesPerBundle * EntryBytes;

    private readonly string folder;
    private readonly string[] entries = Enumerable.Range(0, EntriesPerBundle).Select(e => "e" + e).ToArray();
    private readonly Action<TextAsset?> onResult;
    private readonly Action<string, string, Action<TextAsset?>> managerLoad;
    private readonly Action<string, string, Action<TextAsset?>> facadeLoad;
    private int remaining;
    private long receivedBytes;

    /// <summary>The stage under a temporary folder named after <paramref name="name"/>.</summary>
    public HundredBundles(string name, bool facade = false)
    {
        folder = Path.Combine(Path.GetTempPath(), $"sablecove-bench-{name}-" + Guid.NewGuid().ToString("N"));
        var keyText = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var settings = new Dictionary<string, string> { [BundleKey.SettingName] = keyText };
        if (facade)
        {
            settings["assetsUri"] = "http://127.0.0.1:9/";
        }
        Host = CreateHost(folder, settings);
        Key = BundleKey.FromText(keyText);
        Bundles = Write(Key);
        Game = new SceneObject("Game");
        Manager = Game.AddComponent<AssetsBundleMgr>();
        if (facade)
        {
            Game.AddComponent<WebRequestMgr>();
            Facade = Game.AddComponent<ResourcesMgr>();
        }
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        foreach (var bundle in Bundles)
        {
            Facade?.AddABInfo(bundle, "h", "1");
        }
        onResult = t =>
        {
            remaining--;
            receivedBytes += t?.Bytes.Length ?? 0;
        };
        managerLoad = (bundle, entry, result) => Manager.AsyncLoad(bundle, entry, result);
        facadeLoad = (bundle, entry, result) => (Facade ?? throw new InvalidOperationException("the stage has no facade")).Load(bundle, entry, result);
    }

    public EngineHost Host { get; }

    public BundleKey Key { get; }

    /// <summary>The bundle names, shared bundles first.</summary>
    public string[] Bundles { get; }

    public SceneObject Game { get; }

    public AssetsBundleMgr Manager { get; }

    /// <summary>The resource facade; null unless the stage was made with it.</summary>
    public ResourcesMgr? Facade { get; }

    /// <summary>Every object of every bundle through the bundle manager's asynchronous load, stepped until all arrived; the bytes received.</summary>
    public long ManagerLoads() => LoadEach(managerLoad);

    /// <summary>The same through the resource facade's load.</summary>
    public long FacadeLoads() => LoadEach(facadeLoad);

    /// <summary>Unloads and forgets every bundle (the manifest stays read), so the next round reads the files again.</summary>
    public void Unload()
    {
        AssetsBundleMgr.ClearAllAB();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private long LoadEach(Action<string, string, Action<TextAsset?>> load)
    {
        receivedBytes = 0;
        remaining = BundleCount * EntriesPerBundle;
        foreach (var bundle in Bundles)
        {
            foreach (var entry in entries)
            {
                load(bundle, entry, onResult);
            }
        }
        while (remaining > 0)
        {
            Host.Step();
        }
        return receivedBytes;
    }

    /// <summary>A host whose settings hold <paramref name="settings"/> and whose log drops every line.</summary>
    private static EngineHost CreateHost(string folder, Dictionary<string, string> settings) =>
        new(new HostOptions
        {
            Profile = new PlatformProfile
            {
                Kind = PlatformKind.Android,
                AppVersion = "1.0.0",
                AppDataPath = Path.Combine(folder, "app"),
                PersistentDataPath = Path.Combine(folder, "persist"),
                StreamingAssetsPath = Path.Combine(folder, "streaming"),
            },
            LogSinks = new ILogSink[] { new DropLogSink() },
            StoreFilePath = Path.Combine(folder, "prefs.kv"),
            Settings = new AppSettings(settings, new Hashtable()),
        });

    /// <summary>Writes the bundles and the main manifest under the game's data folder; returns the bundle names.</summary>
    private static string[] Write(BundleKey key)
    {
        var dataPath = global::Game.Data.Configure.DataPath;
        Directory.CreateDirectory(dataPath);

        var bundles = new string[BundleCount];
        var manifest = new List<(string, IReadOnlyList<string>)>();
        var filler = new string('x', EntryBytes - 8);
        for (int b = 0; b < BundleCount; b++)
        {
            bundles[b] = b < SharedCount ? $"shared/s{b}" : $"scene/b{b}";
            var writer = new BundleWriter(bundles[b]);
            for (int e = 0; e < EntriesPerBundle; e++)
            {
                writer.AddText("e" + e, $"{b:D3}:{e:D3}:" + filler);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(dataPath + bundles[b])!);
            File.WriteAllBytes(dataPath + bundles[b], writer.ToArray(key));
            manifest.Add((bundles[b], b < SharedCount ? Array.Empty<string>() : new[] { $"shared/s{b % SharedCount}", $"shared/s{(b + 3) % SharedCount}" }));
        }
        var main = new BundleWriter(global::Game.Data.Configure.PLAT);
        main.AddManifest(new BundleManifest(manifest));
        File.WriteAllBytes(dataPath + global::Game.Data.Configure.PLAT, main.ToArray(key));
        return bundles;
    }
}
