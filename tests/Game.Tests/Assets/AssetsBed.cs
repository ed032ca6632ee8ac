using System.Collections;
using System.Security.Cryptography;
using Game.Data;
using Game.Mgr;
using Microsoft.Extensions.Time.Testing;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Assets;

/// <summary>
/// A headless phone host on a fake wall clock with a throwaway bundle key, a data folder of real bundle files and the
/// bundle manager on the object "Game". Bundles are declared with <see cref="Bundle"/> and written, together with the
/// manifest bundle, by <see cref="Publish"/>. Disposing forgets every bundle state the manager keeps for the process.
/// </summary>
internal sealed class AssetsBed : IDisposable
{
    public static readonly string Key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private readonly string root;
    private readonly List<(string Name, string[] Entries, string[] Depends)> declared = new();

    public AssetsBed()
    {
        root = Path.Combine(Path.GetTempPath(), "sablecove-assets-" + Guid.NewGuid().ToString("N"));
        Host = new EngineHost(new HostOptions
        {
            Profile = HeadlessHost.PhoneProfile(root, "persist"),
            TimeProvider = Clock,
            LogSinks = [Log],
            StoreFilePath = Path.Combine(root, "prefs.kv"),
            Settings = new AppSettings(UtilsTestHost.Settings([new("AssetBundleEncryptKey", Key)]), new Hashtable()),
        });
        DataPath = Configure.DataPath;
        Directory.CreateDirectory(DataPath);
        Game = new SceneObject("Game");
        Mgr = Game.AddComponent<AssetsBundleMgr>();
    }

    public FakeTimeProvider Clock { get; } = new();

    public CaptureLogSink Log { get; } = new();

    public EngineHost Host { get; }

    public SceneObject Game { get; }

    public AssetsBundleMgr Mgr { get; }

    /// <summary>The data folder, ending in "/".</summary>
    public string DataPath { get; }

    /// <summary>Declares a bundle whose text entries hold their own names as text.</summary>
    public AssetsBed Bundle(string name, string[]? entries = null, string[]? depends = null)
    {
        declared.Add((name, entries ?? [], depends ?? []));
        return this;
    }

    /// <summary>Writes every declared bundle and the manifest bundle listing them all; <paramref name="skip"/> are listed but not written.</summary>
    public AssetsBed Publish(params string[] skip)
    {
        foreach (var (name, entries, _) in declared)
        {
            if (Array.IndexOf(skip, name) < 0)
            {
                BundleFiles.WriteTextBundle(DataPath + name, name, entries, Key);
            }
        }
        BundleFiles.WriteManifestBundle(DataPath + Configure.PLAT, Configure.PLAT, declared.Select(d => (d.Name, d.Depends)), Key);
        return this;
    }

    /// <summary>Publishes and reads the manifest into the catalogue.</summary>
    public AssetsBed Ready(params string[] skip)
    {
        Publish(skip);
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    /// <summary>
    /// Steps until the condition holds (checked before each frame). File and entry reads run in the background, so
    /// the bound is wall-clock time (and <paramref name="maxFrames"/> when given); frames give the reads a moment.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = int.MaxValue)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            Assert.True(frames < maxFrames, $"the condition did not hold within {maxFrames} frames");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the condition did not hold within 20 s");
            if (Host.MainThread.Pending == 0)
            {
                Thread.Yield();
            }
            Host.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Waits (without a frame) until background work has posted its completion for the next frame.</summary>
    public void AwaitPosted(int count = 1)
    {
        Assert.True(SpinWait.SpinUntil(() => Host.MainThread.Pending >= count, TimeSpan.FromSeconds(20)), "nothing was posted");
    }

    /// <summary>Moves the wall clock, then runs the frame that drains what fired.</summary>
    public void Wait(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step();
    }

    /// <summary>The engine bundles of this name that are loaded now.</summary>
    public int EngineLoaded(string name) => Host.Bundles.Loaded.Count(b => b.Name == name);

    public void Dispose() => Close(Host, root);

    /// <summary>
    /// Ends a bed's host and deletes its folder. The bundle manager's tables are process-wide: everything is unloaded
    /// and forgotten first, the manifest and the catalogue too, before the next test.
    /// </summary>
    public static void Close(EngineHost host, string root)
    {
        AssetsBundleMgr.ClearAllAB(true);
        // The catalogue is emptied by a manager's destroy handler: a test may add to it after its manager went.
        if (AssetsBundleMgr.CatalogueState.Catalogue > 0)
        {
            var forget = new SceneObject("Forget");
            forget.AddComponent<AssetsBundleMgr>();
            SceneObject.DestroyNow(forget);
        }
        host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
