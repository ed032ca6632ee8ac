using Game.Data;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>
/// The deployment settings the app knows, as listed in settings.example.json. At start each one that is set is read
/// through its owner, which checks its form, so a malformed value stops the start at once with one line that names
/// the setting and where its value came from (never the value); a setting that is missing fails later, where it is
/// needed.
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
        new(BundleSigning.VerifyKeySetting, VerifyKey),
        new(WebRequestMgr.JmeterTokenSetting, static () => WebRequestMgr.JmeterToken),
        new(ReportStepUtil.UrlSetting, static () => ReportStepUtil.ReportStepUrl),
        new(ReportStepUtil.KeySetting, static () => ReportStepUtil.ReportSignKey),
        new("DataStreamKey", static () => GameSettings.RequiredByte("DataStreamKey")),
        new(WebFetch.ConnectTimeoutSetting, WebLimitsOfHost),
        new(WebFetch.ReadTimeoutSetting, WebLimitsOfHost),
        new(WebFetch.MaxResponseBytesSetting, WebLimitsOfHost),
        new(WebFetch.QuitGraceSetting, WebLimitsOfHost),
    };

    /// <summary>
    /// Build settings the content tool writes into the package, known to the app but not for a settings file: the
    /// app's version (only the package's counts) and the scheme of the version list's hashes.
    /// </summary>
    public static readonly IReadOnlyList<string> FromThePackage = new[] { AppPackage.AppVersionSetting, BundleHash.SchemeSetting };

    private static object WebLimitsOfHost() => WebLimits.From(EngineHost.Current.Settings);

    private static object VerifyKey()
    {
        var settings = EngineHost.Current.Settings;
        using var key = BundleSigning.TryParsePublicKey(settings.Get(BundleSigning.VerifyKeySetting))
            ?? throw settings.Malformed(BundleSigning.VerifyKeySetting, "a base64 ECDSA P-256 public key, as the content tool's keys command prints it");
        return BundleSigning.VerifyKeySetting;
    }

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
            catch (Exception ex) when (ex is SettingInvalidException or SettingMissingException)
            {
                // Missing here means set but empty.
                throw new StartupException(ex.Message);
            }
            catch (InvalidDataException ex)
            {
                // The web limits' own form check, which names the setting too.
                throw new StartupException(ex.Message);
            }
        }
    }

    /// <summary>The names no part of the app reads, each with the known name closest to it (a typo's likely meaning), in the order given.</summary>
    public static IEnumerable<(string Name, string Closest)> UnknownNames(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
        {
            if (!FromThePackage.Contains(name) && !All.Any(s => s.Name == name))
            {
                yield return (name, All.MinBy(s => Distance(s.Name.ToUpperInvariant(), name.ToUpperInvariant())).Name);
            }
        }
    }

    /// <summary>Edit distance: insertions, deletions and substitutions that turn one text into the other.</summary>
    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                row[j] = Math.Min(Math.Min(row[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            }
            (previous, row) = (row, previous);
        }
        return previous[b.Length];
    }
}
