using System.Numerics;
using Game.Mgr;
using Sablecove.Engine;

namespace Colony;

/// <summary>The root of chapter 2's scene: its ground, placed east of the meadow's gate.</summary>
public sealed class Chapter2Region : Component
{
    public TileMap? Ground { get; set; }

    /// <summary>Ore and crickets strewn in the hollow when it is first shown.</summary>
    public int Ore { get; set; } = 12;

    public int Crickets { get; set; } = 8;
}

/// <summary>
/// The way to chapter 2. The first time the commander reaches the gate at level 2 or more, the chapter's bundle
/// (location kind "3") is asked of the resource facade, which downloads it with its manifest from the resource
/// server into the data folder (its progress on the HUD's bar); the game then stores the version list's hash for
/// that copy (<see cref="ResourcesMgr.SetABLocateHash"/>), so later starts take it from the data folder. The scene
/// inside the bundle is loaded additively beside the meadow.
/// </summary>
public sealed class ChapterGate
{
    /// <summary>The level the gate opens at.</summary>
    public const int GateLevel = 2;

    private const string Fetching = "Fetching chapter 2…";

    private readonly ColonyGame game;
    private bool busy;

    public ChapterGate(ColonyGame game)
    {
        this.game = game;
    }

    public bool IsLoading => busy;

    public bool IsLoaded { get; private set; }

    /// <summary>The commander is at the gate: fetch and load the chapter when the colony may go there.</summary>
    public void Reached()
    {
        if (IsLoaded || IsLoading)
        {
            return;
        }
        if (game.State.Level < GateLevel)
        {
            ColonyEvents.Send(ColonyEvents.Tip, text: "The gate opens at level " + GateLevel);
            return;
        }
        Load();
    }

    /// <summary>Fetches (when not yet kept) and loads the chapter's scene.</summary>
    public void Load()
    {
        var resources = ResourcesMgr.Instance;
        if (resources == null || IsLoaded || IsLoading)
        {
            return;
        }
        bool kept = resources.IsABOnLocate(ColonyBundles.Chapter2, out _);
        Log.Info("Colony: chapter 2 " + (kept ? "from the data folder" : "from the resource server"));
        game.Hud?.ShowDownload(Fetching, 0f);
        game.ShowGoal();
        // The callbacks may come within the calls (a bundle already loaded), so the state is a flag, not the handle.
        busy = true;
        resources.Load<SceneTemplate>(ColonyBundles.Chapter2, ColonyBundles.Chapter2Scene, scene =>
        {
            if (scene is null)
            {
                Failed();
                return;
            }
            if (!kept && resources.GetABInfo(ColonyBundles.Chapter2).hash is { } hash)
            {
                // The copy in the data folder is the version list's: remember its hash, so later starts take it from there.
                resources.SetABLocateHash(ColonyBundles.Chapter2, hash);
            }
            game.Hud?.ShowDownload("Opening chapter 2…", 1f);
            resources.LoadScene(ColonyBundles.Chapter2Scene, name =>
            {
                busy = false;
                game.Hud?.HideDownload();
                if (name is null || SceneObject.FindFirst<Chapter2Region>() is not { } region)
                {
                    Failed();
                    return;
                }
                IsLoaded = true;
                game.ChapterLoaded(region);
            }, SceneLoadMode.Additive, waitShowUI: 0.2f);
        }, progress => game.Hud?.ShowDownload(Fetching, progress));
    }

    private void Failed()
    {
        busy = false;
        game.Hud?.HideDownload();
        game.ShowGoal();
        Log.Error("Colony: chapter 2 could not be loaded");
        ColonyEvents.Send(ColonyEvents.Tip, text: "No server: chapter 2 cannot be fetched now");
    }

    /// <summary>Where the chapter's cell (x, y) is in the world.</summary>
    public static Vector2 Centre(int x, int y) => ColonyMap.ChapterOrigin + ColonyMap.Centre(x, y);
}
