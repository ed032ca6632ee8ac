using System.Collections;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// The shared stage of the bundle-manager rows: a headless Android host on a throwaway folder, and 100 encrypted
/// bundles of 10 named 1 KiB text objects each in the game's data folder (90 depend on two of the first 10), with the
/// main manifest bundle beside them.
/// </summary>
internal static class HundredBundles
{
    public const int BundleCount = 100;
    public const int SharedCount = 10;
    public const int EntriesPerBundle = 10;
    public const int EntryBytes = 1024;

    /// <summary>The entry names of every bundle.</summary>
    public static string[] EntryNames() => Enumerable.Range(0, EntriesPerBundle).Select(e => "e" + e).ToArray();

    /// <summary>A host whose settings hold <paramref name="settings"/> and whose log drops every line.</summary>
    public static EngineHost CreateHost(string folder, Dictionary<string, string> settings) =>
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
    public static string[] Write(BundleKey key)
    {
        var dataPath = Game.Data.Configure.DataPath;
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
        var main = new BundleWriter(Game.Data.Configure.PLAT);
        main.AddManifest(new BundleManifest(manifest));
        File.WriteAllBytes(dataPath + Game.Data.Configure.PLAT, main.ToArray(key));
        return bundles;
    }
}
