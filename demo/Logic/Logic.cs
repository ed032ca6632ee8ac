using Game.Mgr;
using Sablecove.Demo.Text;
using Sablecove.Engine;

/// <summary>
/// The demo game logic. The boot calls <see cref="Main"/> once the code bundles are loaded: it puts the first screen
/// up (the home scene, a panel on the main layer with the emblem, the title and the greeting), starts the background music and hides the loading screen.
/// </summary>
public static class Logic
{
    /// <summary>The bundle with the first screen.</summary>
    public const string HomeBundle = "game/home";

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
        var home = AssetsBundleMgr.Instance?.Load(HomeBundle);
        if (home == null)
        {
            Log.Error("Logic: the bundle \"" + HomeBundle + "\" could not be loaded");
            return;
        }
        home.LoadAsset<SceneTemplate>("Home")?.Instantiate();
        var panel = home.LoadAsset<Template>("HomePanel")?.Instantiate();
        if (panel != null)
        {
            UIMgr.Instance?.AddToMain(panel.Node);
            SetText(panel, "Title", DemoTexts.Title);
            var greeting = home.LoadAsset<TextAsset>("greeting")?.Text.Trim() ?? DemoTexts.Missing;
#if DEMO_V2
            greeting = "v2 · " + greeting;
#endif
            SetText(panel, "Subtitle", greeting);
        }
        if (home.LoadAsset<EncodedAudio>("theme") is { } theme && AudioClip.Decode(theme) is { } clip)
        {
            AudioMgr.Instance?.PlayBackgroundMusic(clip);
        }
        AppLoader.Instance?.Show(false);
        Log.Info("Logic.Main: first screen up (logic " + Version + ")");
    }

    private static void SetText(SceneObject panel, string child, string text)
    {
        var node = panel.Node.Find(child);
        if (node?.Object.GetComponent<TextWidget>() is { } widget)
        {
            widget.Text = text;
        }
    }
}
