using System.Collections;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Sablecove.Engine;

namespace Sablecove.Game.Tests;

/// <summary>
/// A headless host over a temporary folder with throwaway deployment keys, made once per test process so that
/// classes reading a key at static initialisation always see the same one.
/// </summary>
internal sealed class UtilsTestHost : IDisposable
{
    public const string AppDataPath = "/p/game/Assets";
    public const string PersistentDataPath = "/p/persist";
    public const string StreamingAssetsPath = "/p/game/Assets/StreamingAssets";

    public static readonly string AppKey = RandomNumberGenerator.GetString("!#$%&()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_abcdefghijklmnopqrstuvwxyz{|}~", 33);
    public static readonly string BundleKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
    public static readonly byte DataStreamKey = (byte)RandomNumberGenerator.GetInt32(1, 256);

    private UtilsTestHost(EngineHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public EngineHost Host { get; }

    /// <summary>A fresh temporary folder, deleted with the host.</summary>
    public string Folder { get; }

    public KeyValueStore Store => Host.Store;

    /// <summary>The throwaway settings; <paramref name="change"/> edits them (a null value removes the setting).</summary>
    public static Dictionary<string, string> Settings(IEnumerable<KeyValuePair<string, string?>>? change = null)
    {
        var values = new Dictionary<string, string>
        {
            ["AppKey"] = AppKey,
            ["host"] = "http://127.0.0.1:9",
            ["assetsUri"] = "http://127.0.0.1:9/res/android/",
            ["requestUpdateStateHost"] = "http://127.0.0.1:9",
            ["AssetBundleEncryptKey"] = BundleKey,
            ["DataStreamKey"] = DataStreamKey.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        foreach (var (k, v) in change ?? [])
        {
            if (v is null)
            {
                values.Remove(k);
            }
            else
            {
                values[k] = v;
            }
        }
        return values;
    }

    public static UtilsTestHost Create(
        PlatformKind kind = PlatformKind.Android,
        TimeProvider? time = null,
        Dictionary<string, string>? settings = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "sablecove-utils-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = new EngineHost(new HostOptions
        {
            Profile = new PlatformProfile
            {
                Kind = kind,
                AppVersion = "1.0.0",
                AppDataPath = AppDataPath,
                PersistentDataPath = PersistentDataPath,
                StreamingAssetsPath = StreamingAssetsPath,
            },
            TimeProvider = time ?? new FakeTimeProvider(),
            LogSinks = [new CaptureLogSink()],
            StoreFilePath = Path.Combine(folder, "prefs.kv"),
            // An empty environment keeps a developer's SABLECOVE_* variables out of the tests.
            Settings = new AppSettings(settings ?? Settings(), new Hashtable()),
        });
        return new UtilsTestHost(host, folder);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
