using Sablecove.Demo.Text;
using Sablecove.Engine;

/// <summary>Logs what the boot tests check: that it ran, whether the boot counted as done meanwhile, its metadata type.</summary>
public static class Logic
{
    public static void Main()
    {
        if (EngineHost.Current.Settings.Get("ProbeThrow") == "1")
        {
            throw new InvalidOperationException("probe fault");
        }
        Log.Info("probe Main: isAllInited=" + Initer.global!.isAllInited + " title=" + DemoTexts.Title);
    }
}
