using Game.Data;
using Game.Mgr;
using Sablecove.Engine;
using static Game.Mgr.ReportStepUtil;

namespace Colony;

/// <summary>
/// The milestones the player reaches, each reported once per colony through <see cref="ReportStepUtil.reportStep"/>
/// (the level changes go through the SDK bridge's level sync instead, which reports them itself). What was reported
/// is part of the save, so a restart does not report it again.
/// </summary>
public sealed class Milestones
{
    private readonly ColonyState state;

    public Milestones(ColonyState state)
    {
        this.state = state;
    }

    /// <summary>Whether <paramref name="step"/> was reported for this colony.</summary>
    public bool Has(ReportType step) => (state.Reported & Bit(step)) != 0;

    /// <summary>Reports <paramref name="step"/> unless it was reported before; true when it was reported now.</summary>
    public bool Reach(ReportType step)
    {
        if (Has(step))
        {
            return false;
        }
        state.Reported |= Bit(step);
        ColonySave.Store(state);
        ColonySave.Flush();
        try
        {
            reportStep(step);
        }
        catch (Exception ex) when (ex is SettingMissingException or SettingInvalidException)
        {
            // A build without a report endpoint still plays; the line names the setting, never a value.
            Log.Error("step report " + step + " not sent: " + ex.Message);
        }
        return true;
    }

    private static long Bit(ReportType step) => 1L << (int)step;
}
