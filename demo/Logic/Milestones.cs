using Game.Base;
using Game.Data;
using Game.Mgr;
using Sablecove.Engine;
using static Game.Mgr.ReportStepUtil;

namespace Colony;

/// <summary>
/// The milestones the player reaches, each reported once per colony through <see cref="ReportStepUtil.reportStep"/>,
/// and the level changes, handed to the SDK bridge's level sync (which keeps the level for the reports and reports the
/// change itself). What was reported is part of the save, so a restart does not report it again. Reports go out one
/// at a time, each when no step report is on its way any more, so they arrive in the order the game reached them even
/// when several come in one frame (reports are fire-and-forget posts that could otherwise overtake each other), and a
/// milestone reached before a level change carries the level it was reached at. A per-frame system of the update
/// loop while any wait.
/// </summary>
public sealed class Milestones : AbstractUpdate
{
    private readonly ColonyState state;
    // A milestone, or a level change (Level above 0) for the SDK bridge's level sync.
    private readonly Queue<(ReportType Step, int Level)> waiting = new();
    private readonly List<WebRequest> inFlight = new(8);
    private readonly string? reportUrl;

    public Milestones(ColonyState state)
    {
        this.state = state;
        reportUrl = EngineHost.Current.Settings.Get(UrlSetting);
    }

    /// <summary>The setting that names the report endpoint.</summary>
    private const string UrlSetting = "ReportStepUrl";

    /// <summary>Whether <paramref name="step"/> was reached (reported, or waiting to be) for this colony.</summary>
    public bool Has(ReportType step) => (state.Reported & Bit(step)) != 0;

    /// <summary>Reports <paramref name="step"/> unless it was reached before; true when it is reached now.</summary>
    public bool Reach(ReportType step)
    {
        if (Has(step))
        {
            return false;
        }
        state.Reported |= Bit(step);
        ColonySave.Store(state);
        ColonySave.Flush();
        waiting.Enqueue((step, 0));
        Update();
        return true;
    }

    /// <summary>Hands the new level to the SDK bridge after the milestones reached before it have gone out.</summary>
    public void LevelChanged(int level)
    {
        waiting.Enqueue((ReportType.LEVELCHANGE, level));
        Update();
    }

    public override void Update()
    {
        if (waiting.Count > 0 && !ReportOnItsWay())
        {
            Send(waiting.Dequeue());
        }
    }

    /// <summary>Sends every report still waiting at once (the app quits: better out of order than lost).</summary>
    public void SendAll()
    {
        while (waiting.Count > 0)
        {
            Send(waiting.Dequeue());
        }
    }

    private static void Send((ReportType Step, int Level) next)
    {
        var (step, level) = next;
        try
        {
            if (level > 0)
            {
                SDKManager.Instance?.syncLevel(level);
            }
            else
            {
                reportStep(step);
            }
        }
        catch (Exception ex) when (ex is SettingMissingException or SettingInvalidException)
        {
            // A build without a report endpoint still plays; the line names the setting, never a value.
            Log.Error("step report " + step + " not sent: " + ex.Message);
        }
    }

    /// <summary>True while a post to the report endpoint has not finished.</summary>
    private bool ReportOnItsWay()
    {
        if (reportUrl is null)
        {
            return false;
        }
        EngineHost.Current.Web.CopyInFlight(inFlight);
        bool busy = false;
        for (int i = 0; i < inFlight.Count && !busy; i++)
        {
            var r = inFlight[i];
            busy = !r.IsDone && r.Method == "POST" && r.Url == reportUrl;
        }
        inFlight.Clear();
        return busy;
    }

    private static long Bit(ReportType step) => 1L << (int)step;
}
