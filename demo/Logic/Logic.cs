using Colony;
using Game.Mgr;
using Sablecove.Demo.Text;
using Sablecove.Engine;

/// <summary>
/// The demo game logic: an ant colony on a fogged meadow. The boot calls <see cref="Main"/> once the code bundles
/// are loaded. It asks the resource facade for the world scene's data (its bundle's dependencies, the art, the sounds
/// and the pooled templates, come with it) and then loads that scene additively, and meanwhile for the UI templates
/// and the sounds; when all three are in, <see cref="ColonyGame.Begin"/> starts the game and the loading screen goes.
/// </summary>
public static class Logic
{
#if DEMO_V2
    /// <summary>Which logic this is, for the log.</summary>
    public const string Version = "2";
#else
    /// <summary>Which logic this is, for the log.</summary>
    public const string Version = "1";
#endif

    /// <summary>Entry point of the game logic.</summary>
    public static void Main()
    {
        var resources = ResourcesMgr.Instance;
        if (resources == null)
        {
            Log.Error("Logic: no resource facade");
            return;
        }
        Log.Info("Logic.Main: loading the colony (logic " + Version + ")");
        var start = new Start();
        // The scene's data first, so its references to the other bundles are taken while the load holds them.
        resources.Load<SceneTemplate>(ColonyBundles.World, ColonyBundles.WorldScene, world =>
        {
            if (world == null)
            {
                start.Fail("the scene data in \"" + ColonyBundles.World + "\"");
                return;
            }
            resources.LoadScene(ColonyBundles.WorldScene, scene =>
            {
                start.Scene = scene is null ? null : SceneObject.FindFirst<ColonyGame>();
                start.Arrived(scene is null ? "the scene \"" + ColonyBundles.WorldScene + "\"" : null);
            }, SceneLoadMode.Additive, waitShowUI: 0.2f);
        });
        resources.LoadTemplates(ColonyBundles.Ui, ColonyBundles.UiNames, templates =>
        {
            start.Ui = templates is { } t && t[0] is { } hud && t[1] is { } stick && t[2] is { } settings ? new UiTemplates(hud, stick, settings) : null;
            start.Arrived(start.Ui is null ? "the UI templates of \"" + ColonyBundles.Ui + "\"" : null);
        });
        resources.LoadAudioClips(ColonyBundles.Sounds, ColonyBundles.SoundNames, clips =>
        {
            start.Sounds = clips is null ? null : new ColonySounds(clips);
            start.Arrived(clips is null ? "the sounds of \"" + ColonyBundles.Sounds + "\"" : null);
        });
    }

    /// <summary>The three loads of the start, joined.</summary>
    private sealed class Start
    {
        private int waiting = 3;
        private bool failed;

        public ColonyGame? Scene { get; set; }
        public UiTemplates? Ui { get; set; }
        public ColonySounds? Sounds { get; set; }

        public void Arrived(string? missing)
        {
            if (missing is not null)
            {
                Fail(missing);
            }
            if (--waiting > 0 || failed)
            {
                return;
            }
            if (Scene is null)
            {
                Fail("the colony in the scene \"" + ColonyBundles.WorldScene + "\"");
                return;
            }
            Scene.Begin(Ui!, Sounds!, ColonyArt.Load(), new ColonyOptions());
            AppLoader.Instance?.Show(false);
            Log.Info("Logic.Main: first screen up (logic " + Version + ")");
        }

        public void Fail(string what)
        {
            if (failed)
            {
                return;
            }
            failed = true;
            Log.Error("Logic: " + what + " could not be loaded");
            AppLoader.Instance?.SetMsg(DemoTexts.LoadFailed);
        }
    }
}
