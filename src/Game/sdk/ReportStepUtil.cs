using System.Globalization;
using System.Text;
using Game.Data;
using Game.Utils;
using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>
/// Step reports: one signed form post per milestone to the report endpoint, fire-and-forget. The endpoint is the
/// setting "ReportStepUrl"; the 14-character signing key is the setting "ReportSignKey", appended to the signed text
/// and never sent or logged.
/// </summary>
public static class ReportStepUtil
{
    /// <summary>The reported milestones; the number goes on the wire, the name into the log.</summary>
    public enum ReportType
    {
        STARTGAME = 1,
        SDKINIT = 2,
        SDKLOGIN = 3,
        SDKVERIFY = 4,
        PHONE = 5,
        REALNAME = 6,
        LOADEND = 7,
        ENTERGAME = 8,
        CREATECOMMANDER = 9,
        USEJOYSTICK = 10,
        OPENTILE = 11,
        KILLANT = 12,
        KILLCRICKET1 = 13,
        BACKBASE = 14,
        COLLECTORE = 15,
        UNLOCKCAMP = 16,
        COLLECTFOOD = 17,
        FEEDANT = 18,
        PICKUPEGG = 19,
        TRAINANT = 20,
        KILLCRICKET2 = 21,
        CATCHENEMY = 22,
        CHOOSEMINE = 23,
        SWALLOWENEMY = 24,
        ACHIEVETASK = 25,
        ACHIEVECMN = 26,
        GETBUFF = 27,
        ACHIEVEGUIDE = 28,
        LEVELCHANGE = 29,
        ENTERCHAPTER2 = 30,
        ENTERCPT2 = 31,
        ENTERCHAPTER3 = 32,
        ENTERCPT3 = 33,
        ENTERCHAPTER4 = 34,
        ENTERCPT4 = 35,
        EXITGAME = 36,
    }

    internal const string UrlSetting = "ReportStepUrl";
    internal const string KeySetting = "ReportSignKey";
    internal const int KeyLength = 14;

    /// <summary>The report endpoint's path (a deployment may put it under a prefix of its own).</summary>
    internal const string EndpointPath = "/v1/client/ReportStep";

    /// <summary>The report endpoint: setting "ReportStepUrl", an absolute http(s) URL whose path ends in <see cref="EndpointPath"/> (https in a deployment).</summary>
    internal static string ReportStepUrl => GameSettings.Required(UrlSetting,
        static v => GameSettings.IsUrl(v) && new Uri(v).AbsolutePath.EndsWith(EndpointPath, StringComparison.Ordinal),
        "an absolute http(s) URL whose path ends in \"" + EndpointPath + "\"");

    /// <summary>The signing key: setting "ReportSignKey", 14 printable ASCII characters. Never log or send it.</summary>
    internal static string ReportSignKey => GameSettings.Required(KeySetting, static v => GameSettings.IsPrintable(v, KeyLength), "14 printable ASCII characters");

    /// <summary>Does nothing; kept for callers that initialise every utility.</summary>
    public static void Init()
    {
    }

    /// <summary>Sends one report of <paramref name="step"/> with the SDK bridge's identifiers; returns once the request is started.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="step"/> is not one of the milestones</exception>
    public static void reportStep(ReportType step)
    {
        if (!Enum.IsDefined(step))
        {
            throw new ArgumentOutOfRangeException(nameof(step), (int)step, "not a report step");
        }
        Log.Info("=======开始上报:" + step.ToString() + ((int)step).ToString(CultureInfo.InvariantCulture));
        var host = EngineHost.Current;
        long time = host.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
        var url = ReportStepUrl;
        var form = Build(step, time, host.Profile.AppVersion, SDKManager.Instance, ReportSignKey);
        Log.Info("= ======send reportstep:" + url + "?" + QueryText(form));
        Send(url, step, form);
    }

    /// <summary>
    /// The 14 form fields of a report, in their order: the 13 identifying fields (ascending by name), then "sign".
    /// Without an SDK bridge the bridge's defaults are sent.
    /// </summary>
    internal static Dictionary<string, string> Build(ReportType step, long unixSeconds, string appVersion, SDKManager? sdk, string key)
    {
        // A field the SDK filled with nothing goes out empty rather than failing the report.
        string Of(string? value, string defaultValue) => sdk is null ? defaultValue : value ?? string.Empty;
        var userId = Of(sdk?.UserId, SDKManager.DefaultUserId);
        var form = new Dictionary<string, string>(14, StringComparer.Ordinal)
        {
            ["appVer"] = appVersion,
            ["codeVer"] = appVersion,
            ["deviceId"] = Of(sdk?.deviceId, SDKManager.DefaultDeviceId),
            ["osCode"] = "2",
            ["phoneType"] = Of(sdk?.getPhoneType(), SDKManager.DefaultPhoneType),
            ["platform"] = "Sablecove",
            ["playerId"] = userId,
            ["roleLevel"] = Of(sdk?.level, SDKManager.DefaultLevel),
            ["roleName"] = Of(sdk?.realNameUserid, SDKManager.DefaultUserId),
            ["serverId"] = "1",
            ["step"] = ((int)step).ToString(CultureInfo.InvariantCulture),
            ["time"] = unixSeconds.ToString(CultureInfo.InvariantCulture),
            ["username"] = userId,
        };
        form["sign"] = Sign(SignedText(form), key);
        return form;
    }

    /// <summary>"name=value" of every field but "sign", values trimmed of white space, joined by "&amp;".</summary>
    internal static string SignedText(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder(256);
        foreach (var (name, value) in fields)
        {
            if (name == "sign")
            {
                continue;
            }
            if (text.Length > 0)
            {
                text.Append('&');
            }
            text.Append(name).Append('=').Append(value.AsSpan().Trim());
        }
        return text.ToString();
    }

    /// <summary>The signature: MD5 of the signed text followed by the key, as 32 lowercase hexadecimal digits.</summary>
    internal static string Sign(string signedText, string key) => EncryptUtil.ToMD5(signedText + key).ToLowerInvariant();

    /// <summary>The fields as the log shows them: "name=value&amp;" with the values as sent, "sign" last.</summary>
    internal static string QueryText(IEnumerable<KeyValuePair<string, string>> form) =>
        string.Join('&', form.Select(static f => f.Key + "=" + f.Value));

    /// <summary>While reports keep failing, at most one failure line per this span.</summary>
    internal static readonly TimeSpan FailureLogInterval = TimeSpan.FromMinutes(1);

    private static readonly object FailureGate = new();
    private static EngineHost? failureHost;
    private static DateTimeOffset nextFailureLine;
    private static int unloggedFailures;

    /// <summary>
    /// Posts the form through the web request manager; a successful answer is logged while the app still runs, a
    /// failed one gets one line with its reason, at most one a minute while they keep failing (an unreachable
    /// endpoint would otherwise log every milestone). Without a web request manager (no "Game" object to put it on)
    /// the report is dropped.
    /// </summary>
    private static void Send(string url, ReportType step, Dictionary<string, string> form)
    {
        var web = WebRequestMgr.Instance;
        if (web == null)
        {
            return;
        }
        web.Post(url, form, (request, text) =>
        {
            if (request.Result == WebResult.Success)
            {
                if (EngineHost.CurrentOrNull is { QuitRequested: false, IsShutDown: false })
                {
                    Log.Info("=======上报成功:" + text);
                }
            }
            else if (EngineHost.CurrentOrNull is { IsShutDown: false } host)
            {
                LogFailure(host, step, request, text);
            }
        });
    }

    private static void LogFailure(EngineHost host, ReportType step, WebRequest request, string text)
    {
        int earlier;
        lock (FailureGate)
        {
            var now = host.TimeProvider.GetUtcNow();
            if (failureHost != host)
            {
                (failureHost, nextFailureLine, unloggedFailures) = (host, DateTimeOffset.MinValue, 0);
            }
            if (now < nextFailureLine)
            {
                unloggedFailures++;
                return;
            }
            nextFailureLine = now + FailureLogInterval;
            earlier = unloggedFailures;
            unloggedFailures = 0;
        }
        var line = new StringBuilder("step report ").Append(step).Append(" failed: ");
        var reason = request.Result == WebResult.ProtocolError
            ? "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture) + (text.Length > 0 ? " " + text : "")
            : request.Error ?? request.Result.ToString();
        LogText.AppendEscaped(line, reason.Length > 200 ? reason.AsSpan(0, 200) : reason);
        if (earlier > 0)
        {
            line.Append(CultureInfo.InvariantCulture, $" ({earlier} more failed since the last such line)");
        }
        line.Append("; further failures within a minute are not logged");
        Log.Info(line.ToString());
    }
}
