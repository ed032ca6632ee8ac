using System.Globalization;
using Game.Data;
using Game.Mgr;
using Game.Utils;
using Sablecove.Engine;

public partial class Initer
{
    /// <summary>The code bundle of the logic's metadata images.</summary>
    public const string CoreAot = "core_aot";

    /// <summary>The code bundle of the logic assembly.</summary>
    public const string CoreHot = "core_hot";

    /// <summary>Setting with the name of the logic image entry of "core_hot": the logic's file name (".dll") + ".bytes".</summary>
    internal const string LogicImageEntrySetting = "LogicImageEntry";

    internal const string MissingCodeMessage = "加载程序集失败(30)！请重新启动游戏试试";
    internal const string UnverifiedCodeMessage = "程序集校验失败(31)！请重新启动游戏试试";
    internal const string LogicFailedMessage = "加载游戏逻辑失败(32)！请重新启动游戏试试";

    /// <summary>The logic image entry's name: setting "LogicImageEntry", default "Logic.dll.bytes".</summary>
    public static string LogicImageEntry => GameSettings.Optional(LogicImageEntrySetting) is { } v
        ? (v.EndsWith(".dll.bytes", StringComparison.Ordinal) && v.Length > ".dll.bytes".Length && BundleNames.Refusal(v) is null && !v.Contains('/', StringComparison.Ordinal)
            ? v
            : throw GameSettings.Malformed(LogicImageEntrySetting, "a file name ending in \".dll.bytes\""))
        : "Logic.dll.bytes";

    /// <summary>
    /// Loads a code bundle and checks that the publisher signed it; a bundle that fails counts as missing, and
    /// <paramref name="refused"/> is set.
    /// </summary>
    private Bundle? LoadCodeBundle(string name, ref bool refused)
    {
        var bundle = resMgr?.Load(name);
        if (bundle == null)
        {
            return null;
        }
        string? problem;
        var key = GameSettings.Optional(BundleSigning.VerifyKeySetting);
        if (key is null)
        {
            problem = "the setting " + BundleSigning.VerifyKeySetting + " is missing";
        }
        else if (!bundle.IsSigned)
        {
            problem = "it carries no publisher signature";
        }
        else if (!bundle.VerifyPublisher(key))
        {
            problem = "its publisher signature does not verify";
        }
        else
        {
            return bundle;
        }
        Log.Error("code bundle \"" + name + "\" refused: " + problem);
        refused = true;
        AssetsBundleMgr.Unload(name);
        if (bundle != null)
        {
            bundle.Unload(true);
        }
        return null;
    }

    /// <summary>Metadata of "core_aot", then the logic assembly of "core_hot", then its entry point.</summary>
    private void LoadLogic()
    {
        LoadMetadataForAOTAssemblies();
        var entry = LogicImageEntry;
        var dllName = entry[..^".bytes".Length];
        Log.Info("gamecore--->asset:" + dllName);
        Log.Info("engine core asset:" + dllName);
        var image = HOT_DLL_AB?.LoadAsset<TextAsset>(entry);
        if (image is null)
        {
            Log.Error("core_hot holds no logic image entry \"" + entry + "\"");
            SetMsg(LogicFailedMessage);
            return;
        }
        try
        {
            gameAss = Object.Host.Runtime.LoadAssembly(image.Bytes);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or FileLoadException)
        {
            Log.Error("the logic image \"" + entry + "\" could not be loaded: " + ex.Message);
        }
        Setup();
    }

    /// <summary>Hands every entry of "core_aot" to the runtime's metadata loading and logs each status by name.</summary>
    public static void LoadMetadataForAOTAssemblies()
    {
        var aot = AOT_DLL_AB;
        if (aot == null)
        {
            return;
        }
        var runtime = EngineHost.Current.Runtime;
        foreach (var name in aot.GetAllAssetNames())
        {
            var asset = aot.LoadAsset<TextAsset>(name);
            var status = asset is null ? MetadataStatus.NotAnAssemblyImage : runtime.LoadMetadata(asset.Bytes);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly or update:{0}. ret:{1}", name, status));
        }
    }

    /// <summary>Calls <c>Logic.Main</c>; once it returned, <see cref="isAllInited"/> is true and unused assets go.</summary>
    public void Setup()
    {
        if (gameAss is null)
        {
            Log.Error("dll未加载");
            SetMsg(LogicFailedMessage);
            return;
        }
        try
        {
            HotUpdateRuntime.InvokeStatic(gameAss, "Logic", "Main");
        }
        catch (Exception ex) when (ex is TypeLoadException or MissingMethodException)
        {
            Log.Error("the logic has no entry point Logic.Main: " + ex.Message);
            SetMsg(LogicFailedMessage);
            return;
        }
#pragma warning disable CA1031 // Whatever the logic throws stops the boot with its cause logged, never the host.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Error(ex, "Logic.Main failed");
            SetMsg(LogicFailedMessage);
            return;
        }
        // The end of what a player waits for at start: the benchmarks time a fresh process up to this line.
        Log.Info("Logic.Main returned");
        isAllInited = true;
        Object.Host.Bundles.UnloadUnusedAssets();
        GC.Collect();
    }
}
