using Game.Data;
using Game.Mgr;
using Sablecove.Engine;
using static Game.Mgr.ReportStepUtil;

/// <summary>
/// The start scene's entry component: fixes the screen and frame settings when created, and at its first frame makes
/// the SDK bridge, reports the start and attaches the boot driver <see cref="Initer"/> to its own object.
/// </summary>
public class Main : Component
{
    /// <summary>The in-game log viewer's object; deactivated at start when set.</summary>
    public SceneObject? debug_reporter;

    /// <summary>Not read by the boot; left for the game logic.</summary>
    public bool ShowDebug;

    /// <summary>The live instance, set when the component is created.</summary>
    public static Main? Instance;

    /// <summary>The boot driver attached at start.</summary>
    public static Initer? initer { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        var screen = Object.Host.Screen;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.AutorotateToPortrait = true;
        screen.AutorotateToPortraitUpsideDown = true;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        screen.TargetFrameRate = Configure.GameFrameRate;
        screen.RunInBackground = true;
        screen.SleepTimeout = ScreenSettings.NeverSleep;
    }

    protected override void OnFirstFrame()
    {
        Log.Info("===================Create SDKManager");
        var sdk = new SceneObject("SDKManager");
        sdk.AddComponent<SDKManager>();
        SceneObject.KeepAcrossSceneLoads(sdk);
        Report(ReportType.STARTGAME);
        // The engine has no camera object: the window draws the scene and the UI root itself.
        SceneObject.KeepAcrossSceneLoads(Object);
        if (debug_reporter != null)
        {
            debug_reporter.SetActive(false);
        }
        initer = GetComponent<Initer>() ?? Object.AddComponent<Initer>();
    }

    protected override void OnAppQuit()
    {
        Report(ReportType.EXITGAME);
        // Destroying this object stops the routines of the managers on it, which aborts their transfers: the exit
        // report and any report still under way get the quit's bounded grace first.
        Object.Host.Web.SettlePostsBeforeQuit();
        SceneObject.DestroyNow(Object);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            initer = null;
        }
    }

    /// <summary>A step report; a report that cannot be sent (its settings missing) is logged and the boot goes on.</summary>
    private static void Report(ReportType step)
    {
        try
        {
            reportStep(step);
        }
        catch (Exception ex) when (ex is SettingMissingException or SettingInvalidException)
        {
            Log.Error("step report " + step + " not sent: " + ex.Message);
        }
    }
}
