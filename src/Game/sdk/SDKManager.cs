using System.Globalization;
using Game.Base;
using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>
/// Receives the platform SDK's answers. The native layer calls the <c>On…</c> methods by name, each with one string,
/// on the scene object "SDKManager" (created and kept across scene loads at start). Keeps the identifiers for the
/// step reports and the game logic, and the three player figures the logic syncs; it never calls the SDK.
/// Its creation hook and destroy handler replace the singleton's: <see cref="MonoSingleton{T}.Instance"/> finds it by
/// its type, nothing here runs <see cref="MonoSingleton{T}.Init"/>, and destroying a component leaves the registration alone.
/// </summary>
public sealed class SDKManager : MonoSingleton<SDKManager>
{
    internal const string DefaultUserId = "111111";
    internal const string DefaultDeviceId = "999999";
    internal const string DefaultPhoneType = "unknown";
    internal const string DefaultLevel = "1";

    /// <summary>The user's id from the SDK.</summary>
    public string UserId = DefaultUserId;

    /// <summary>The id the real-name check ran under; follows <see cref="UserId"/> when the user id arrives.</summary>
    public string realNameUserid = DefaultUserId;

    /// <summary>The device's unique id from the SDK.</summary>
    public string deviceId = DefaultDeviceId;

    /// <summary>The device model as the SDK gave it, spaces included.</summary>
    public string phoneType = DefaultPhoneType;

    /// <summary>The player's level in decimal, synced by the game logic.</summary>
    public string level = DefaultLevel;

    public string MineralAmount = "0";

    public string FoodAmount = "0";

    /// <summary>True once the SDK reported a real-name check; never false again.</summary>
    public bool realNameAuth;

    protected override void OnCreate() => Log.Info("SDKManager: created");

    protected override void OnFirstFrame() => Log.Info("SDKManager: first frame");

    // Nothing when destroyed: a registered bridge that is gone compares equal to null, so Instance looks again by itself.
    protected override void OnDestroy()
    {
    }

    public string getUserID() => UserId;

    public string getRealNameUserID() => realNameUserid;

    public string getDeviceID() => deviceId;

    /// <summary>The device model with every space removed.</summary>
    public string getPhoneType() => WithoutSpaces(phoneType);

    public string getLevel() => level;

    public string getMineralAmount() => MineralAmount;

    public string getFoodAmount() => FoodAmount;

    public bool getRealNameAuth() => realNameAuth;

    /// <summary>Keeps the level, then reports <see cref="ReportStepUtil.ReportType.LEVELCHANGE"/>.</summary>
    public void syncLevel(int lv)
    {
        level = lv.ToString(CultureInfo.InvariantCulture);
        ReportStepUtil.reportStep(ReportStepUtil.ReportType.LEVELCHANGE);
    }

    public void syncMineralAmount(int amount) => MineralAmount = amount.ToString(CultureInfo.InvariantCulture);

    public void syncFoodAmount(int amount) => FoodAmount = amount.ToString(CultureInfo.InvariantCulture);

    // --- called by the SDK, by name; each report goes out after the fields are updated ---

    public void OnUserIDReturn(string result)
    {
        UserId = result;
        Log.Info("==============realNameUserid:" + result);
        realNameUserid = UserId;
        ReportStepUtil.reportStep(ReportStepUtil.ReportType.SDKVERIFY);
    }

    public void OnDeviceUIDReturn(string result)
    {
        deviceId = result;
        Log.Info("==============deviceId:" + result);
    }

    public void OnDeviceModelReturn(string result)
    {
        phoneType = result;
        Log.Info("==============OnDeviceModelReturn:" + result);
    }

    /// <summary>Logs the phone state (not kept) and reports <see cref="ReportStepUtil.ReportType.PHONE"/>.</summary>
    public void OnPhoneStateReturn(string result)
    {
        Log.Info("==============OnPhoneStateReturn:" + result);
        ReportStepUtil.reportStep(ReportStepUtil.ReportType.PHONE);
    }

    /// <summary>Marks the real-name check done (the id is not kept) and reports <see cref="ReportStepUtil.ReportType.REALNAME"/>.</summary>
    public void OnRealName(string userId)
    {
        Log.Info("==============OnRealName:" + userId);
        realNameAuth = true;
        ReportStepUtil.reportStep(ReportStepUtil.ReportType.REALNAME);
    }

    public void OnInit(string result)
    {
        Log.Info("==============OnInit:" + result);
        ReportStepUtil.reportStep(ReportStepUtil.ReportType.SDKINIT);
    }

    /// <summary>Reports <see cref="ReportStepUtil.ReportType.SDKLOGIN"/>. The answer may carry the session token, so the log shows only its length.</summary>
    public void OnLogin(string result)
    {
        Log.Info("==============OnLogin:" + Withheld(result));
        ReportStepUtil.reportStep(ReportStepUtil.ReportType.SDKLOGIN);
    }

    public void OnLogout(string result) => Log.Info("==============OnLogout:" + result);

    /// <summary>Purchases are the SDK's business: nothing happens here.</summary>
    public void OnPurchase(string result)
    {
    }

    internal static string Withheld(string? text) =>
        "(withheld, " + (text?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters)";

    internal static string WithoutSpaces(string? text) => text?.Replace(" ", string.Empty, StringComparison.Ordinal) ?? string.Empty;
}
