using Game.Data;
using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>
/// The deployment settings the app knows, as listed in settings.example.json. At start each one that is set is read
/// through its owner, which checks its form, so a malformed value stops the start at once with one line that names
/// the setting (never the value); a setting that is missing fails later, where it is needed.
/// </summary>
public static class KnownSettings
{
    /// <summary>A setting: its name and, where the app knows its owner, the read that checks its form.</summary>
    public readonly record struct Setting(string Name, Func<object>? Check);

    public static readonly IReadOnlyList<Setting> All = new Setting[]
    {
        new("AppKey", static () => Configure.AppKey),
        new("host", static () => Configure.host),
        new("assetsUri", static () => Configure.assetsUri),
        new("requestUpdateStateHost", static () => Configure.requestUpdateStateHost),
        new("requestUpdateStatePort", static () => Configure.requestUpdateStatePort),
        new("RequestUpdateState", static () => Configure.RequestUpdateState),
        new("AssetBundleEncryptKey", static () => Configure.AssetBundleEncryptKey),
        new("LogicImageEntry", static () => Initer.LogicImageEntry),
        // Read by parts of the system that check their own form where they use them.
        new("BundleVerifyKey", null),
        new("JmeterToken", null),
        new("ReportStepUrl", null),
        new("ReportSignKey", null),
        new("HttpConnectTimeoutSeconds", WebLimitsOfHost),
        new("HttpReadTimeoutSeconds", WebLimitsOfHost),
        new("HttpMaxResponseBytes", WebLimitsOfHost),
        new("HttpQuitGraceSeconds", WebLimitsOfHost),
    };

    private static object WebLimitsOfHost() => WebLimits.From(EngineHost.Current.Settings);

    /// <summary>Reads every set setting that has a check, on the running host; the first malformed one fails the start.</summary>
    public static void CheckForms()
    {
        var settings = EngineHost.Current.Settings;
        foreach (var s in All)
        {
            if (s.Check is null || !settings.Has(s.Name))
            {
                continue;
            }
            try
            {
                s.Check();
            }
            catch (SettingInvalidException ex)
            {
                throw new StartupException(ex.Message);
            }
            catch (SettingMissingException ex)
            {
                // Set but empty.
                throw new StartupException(ex.Message);
            }
        }
    }
}
