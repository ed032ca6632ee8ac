using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Game.Data;
using Game.Events;
using Game.Mgr;
using Game.Utils;
using Sablecove.Engine;

/// <summary>
/// The boot driver. Created on the start object by <see cref="Main"/>: brings up the UI, resource and web managers,
/// shows the loading screen, decides between unpacking the package's bundles, updating them from the resource server
/// or using them as they are, registers the version list and hands over to the logic loading.
/// </summary>
public partial class Initer : Component
{
    /// <summary>Persisted key of the app version the data folder was last unpacked for.</summary>
    internal const string AppVersionKey = "_appVersionCode";

    /// <summary>Path of the update-state endpoint on the update-state server.</summary>
    internal const string UpdateStatePath = "/v1/client/UpdateState";

    /// <summary>Seconds the update-state request may take before it counts as failed.</summary>
    internal const float UpdateStateTimeOut = 10f;

    /// <summary>The one live instance.</summary>
    public static Initer? global;

    /// <summary>True once the logic entry point has returned.</summary>
    public bool isAllInited;

    private WebRequestMgr? webReq;
    private ResourcesMgr? resMgr;
    private UIMgr? uiMgr;
    private byte reqTimes;
    private byte updateStatus;
    private Assembly? gameAss;

    // How long the last start-up decision took, for the registration's timing line.
    private TimeSpan decisionTime;

    /// <summary>The bundle "core_hot" once loaded and verified.</summary>
    public static Bundle? HOT_DLL_AB { get; private set; }

    /// <summary>The bundle "core_aot" once loaded and verified.</summary>
    public static Bundle? AOT_DLL_AB { get; private set; }

    private WebRequestMgr Web => webReq ?? throw new InvalidOperationException("the web request manager is not up");

    protected override void OnCreate()
    {
        if (global != null)
        {
            throw new InvalidOperationException("error! can't instance more!");
        }
        global = this;
        Log.Info("game starting...");
        SceneObject.KeepAcrossSceneLoads(Object);
        uiMgr = UIMgr.Instance?.Init();
        resMgr = ResourcesMgr.Instance?.Init();
        webReq = WebRequestMgr.Instance;
        ShowAppLoader();
        ReqDataInfo();
    }

    protected override void OnDestroy()
    {
        if (AppLoader.Instance != null)
        {
            SceneObject.DestroyNow(AppLoader.Instance.Object);
        }
        if (ReferenceEquals(global, this))
        {
            global = null;
            HOT_DLL_AB = null;
            AOT_DLL_AB = null;
        }
    }

    private void ShowAppLoader()
    {
        var template = Object.Host.Builtins.LoadTemplate("AppLoader")
            ?? throw new InvalidOperationException("the built-in template \"AppLoader\" is missing");
        var loader = template.Instantiate();
        uiMgr?.AddToLoader(loader.Node);
    }

    private void ReqDataInfo()
    {
        TimeTool.serverTime = TimeTool.GetTime();
        if (Configure.RequestUpdateState == 0)
        {
            CheckExtractResource();
            return;
        }
        RequestUpdateState();
    }

    /// <summary>The start-up decision: registering at once (desktop), the update, or the unpacking first.</summary>
    private void CheckExtractResource()
    {
        Log.Info("=========开始检查资源=========");
        long started = Stopwatch.GetTimestamp();
        var profile = Object.Host.Profile;
        if (!Configure.UpdateMode && !profile.IsMobile)
        {
            decisionTime = Stopwatch.GetElapsedTime(started);
            OnResourceInited();
            return;
        }
        var dataPath = Configure.DataPath;
        bool present = Directory.Exists(dataPath)
            && File.Exists(dataPath + Configure.versionMapper)
            && File.Exists(dataPath + Configure.PLAT)
            && File.Exists(dataPath + Configure.PLAT + ".manifest");
        var appVersion = profile.AppVersion;
        var stored = LocalData.GetString(AppVersionKey, string.Empty) ?? string.Empty;
        Log.Info("=========判断数据目录是否存在:" + (present ? "True" : "False") + "=========");
        Log.Info("=========当前包体版本号:" + appVersion + "=========");
        Log.Info("=========本地包体版本号:" + stored + "=========");
        if (stored != appVersion)
        {
            LocalData.SetString(AppVersionKey, appVersion);
            // Saved now: a start killed during the unpacking finds the new version and no "version.txt", and unpacks again.
            LocalData.ForceSave();
            present = false;
            Log.Info("=========版本不一致，重新解压=========");
        }
        decisionTime = Stopwatch.GetElapsedTime(started);
        if (present)
        {
            Log.Info("=========资源已存在，直接加载=========");
            StartRoutine(OnUpdateResource());
        }
        else
        {
            Log.Info("=========加载资源=========");
            StartRoutine(OnExtractResource());
        }
    }

    /// <summary>Registers the version list's bundles, loads the two code bundles and starts the logic.</summary>
    private void OnResourceInited()
    {
        long started = Stopwatch.GetTimestamp();
        AssetsBundleMgr.CollectAB();
        Log.Info("更新完成");
        AssetsBundleMgr.ConfigMainAssetsBundleInfo(0);
        // The list is kept as its bytes with one table of its names: the records and the catalogue read their names
        // there, with no string per line. A name listed again keeps the record of its first line, as in the update's compare.
        var registered = RegisteredList.Read(VersionListBytes.OfFile(Configure.DataPath + Configure.versionMapper), resMgr, out int count);
        resMgr?.AddListRecords(registered);
        AssetsBundleMgr.AddListedNames(registered);
        LogRegistered(count, Stopwatch.GetElapsedTime(started));
        Log.Info("进入资源初始化");
        bool refused = false;
        AOT_DLL_AB = LoadCodeBundle(CoreAot, ref refused);
        HOT_DLL_AB = LoadCodeBundle(CoreHot, ref refused);
        if (AOT_DLL_AB != null && HOT_DLL_AB != null)
        {
            LoadLogic();
            return;
        }
        if (HOT_DLL_AB == null)
        {
            Log.Error("加载程序集失败，请检查core_hot是否存在");
        }
        if (AOT_DLL_AB == null)
        {
            Log.Error("加载程序集失败，请检查core_aot是否存在");
        }
        SetMsg(refused ? UnverifiedCodeMessage : MissingCodeMessage);
    }

    // Read by the boot benchmark: the registration with the manifest bundle, and the decision before it.
    private void LogRegistered(int bundles, TimeSpan took) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"version list: {bundles} bundles registered in {took.TotalMilliseconds:F1} ms; the start-up decision took {decisionTime.TotalMilliseconds:F1} ms"));

    /// <summary>The lines of a version list file: none without a file, else its trimmed text split at line feeds.</summary>
    private static string[] GetVersionMap(string mapPath)
    {
        if (!File.Exists(mapPath))
        {
            return Array.Empty<string>();
        }
        return File.ReadAllText(mapPath).Trim().Split('\n');
    }

    /// <summary>Runs the decision again; the boot itself never calls it.</summary>
    private void OnLoadFailed() => CheckExtractResource();

    private void OnAppInited(EvtContext context)
    {
        _ = context;
    }

    // --- the update-state request ----------------------------------------------------------------------------------

    private void RequestUpdateState()
    {
        var url = Configure.requestUpdateStateHost.TrimEnd('/') + ":"
            + Configure.requestUpdateStatePort.ToString(System.Globalization.CultureInfo.InvariantCulture) + UpdateStatePath;
        bool answered = false;
        WebHandler? handler = null;
        handler = Web.Get(url, request =>
        {
            if (answered)
            {
                return;
            }
            answered = true;
            string cause;
            if (request.Result != WebResult.Success)
            {
                cause = request.Error ?? request.Result.ToString();
            }
            else if (!TryReadResult(request.Text, out var info))
            {
                cause = "the answer is no update state (a JSON object with key, flag, time and code)";
            }
            else if (info.code == 0)
            {
                cause = "the answer's code is 0";
            }
            else
            {
                Log.Info(UpdateLog.StateAnswered(url, info));
                OnUpdateState(info);
                return;
            }
            handler?.Cancel();
            if (reqTimes == 0)
            {
                reqTimes = 1;
                RequestUpdateState();
                return;
            }
            OnUpdateStateFailed(url, cause + " (asked twice)");
        }, null);
        // The third way out: no answer in time.
        handler.SetTimeOut(UpdateStateTimeOut, () =>
        {
            if (!answered)
            {
                answered = true;
                OnUpdateStateFailed(url, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no answer within {UpdateStateTimeOut} s"));
            }
        });
    }

    private void OnUpdateState(ResultInfo info)
    {
        Configure.LOGIN_KEY = info.key;
        TimeTool.serverTime = info.time + 80;
        if (info.time != 0)
        {
            long nowMs = Object.Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
            TimeTool.serverOffsetTime = (info.time - nowMs) * TimeSpan.TicksPerMillisecond;
        }
        updateStatus = info.flag;
        CheckExtractResource();
    }

    private void OnUpdateStateFailed(string url, string cause)
    {
        Log.Error("更新状态请求失败,当前运行仍会运行程序但不能保证当前版本与服务器上的一致,请稍候重启再更新!");
        Log.Error(UpdateLog.StateFailed(url, cause));
        CheckExtractResource();
    }

    private static readonly JsonSerializerOptions ResultJson = new() { IncludeFields = true };

    internal static bool TryReadResult(string text, out ResultInfo info)
    {
        info = default;
        try
        {
            info = JsonSerializer.Deserialize<ResultInfo>(text, ResultJson);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // --- the loading screen ----------------------------------------------------------------------------------------

    /// <summary>Replaces the message line, the bar unchanged.</summary>
    private static void SetMsg(string text)
    {
        if (AppLoader.Instance is { progressTxt: { } line })
        {
            line.Text = text;
        }
    }

    private static void Show(string msg, float progress) => AppLoader.Instance?.Show(msg, progress);
}
