using Game.Data;
using Game.Mgr;
using Sablecove.Engine;

namespace Colony;

/// <summary>
/// The news line: at start the game asks the resource server for "news.txt" through the web request manager and
/// shows its first line on the tips layer. The request's handle gets a time-out, so a server that never answers
/// ends in the offline line too, as does one that refuses.
/// </summary>
public static class News
{
    /// <summary>Wall-clock seconds the news may take.</summary>
    public const float TimeOutSeconds = 4f;

    public const string Offline = "Offline: no news from the colony's server";

    /// <summary>Starts the fetch; <paramref name="show"/> gets the line to show, once.</summary>
    public static void Fetch(Action<string> show)
    {
        ArgumentNullException.ThrowIfNull(show);
        var web = WebRequestMgr.Instance;
        string url;
        try
        {
            url = Configure.assetsUri + ColonyBundles.NewsFile;
        }
        catch (Exception ex) when (ex is SettingMissingException or SettingInvalidException)
        {
            show(Offline);
            return;
        }
        if (web == null)
        {
            show(Offline);
            return;
        }
        bool shown = false;
        void Once(string line)
        {
            if (!shown)
            {
                shown = true;
                show(line);
            }
        }
        var handle = web.Get(url, (result, text) =>
        {
            var line = text.Split('\n', 2)[0].Trim();
            Once(result == WebResult.Success && line.Length > 0 ? line : Offline);
        });
        // Cancels the request and shows the offline line if it is still under way then.
        handle.SetTimeOut(TimeOutSeconds, () =>
        {
            Log.Info("Colony: the news timed out after " + TimeOutSeconds + " s");
            Once(Offline);
        });
    }
}
