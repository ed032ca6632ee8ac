using System.Numerics;
using Game.Base;
using Game.Events;
using Game.Mgr;
using Sablecove.Engine;
using static Game.Mgr.ReportStepUtil;

namespace Colony;

/// <summary>How a colony starts: the seed of its random places and what is strewn on the meadow.</summary>
public sealed record ColonyOptions
{
    public int Seed { get; init; } = 16;
    public int Food { get; init; } = 70;
    public int Ore { get; init; } = 45;
    public int Crickets { get; init; } = 40;
}

/// <summary>
/// The game, on the root object of the world scene ("Colony"): the scene sets its fields (the two tile maps, the
/// commander, the camera and the pooled templates); <see cref="Begin"/> brings up the rest and runs the per-frame
/// systems on the update loop (the scene's <see cref="UpdateDriver"/> drives it). It keeps the state, does the
/// rules (collecting, banking, levels, the gate, the chapter) and tells the other parts through events.
/// </summary>
public sealed class ColonyGame : Component
{
    private static readonly Color FoodColour = new(1f, 0.72f, 0.66f);
    private static readonly Color OreColour = new(0.72f, 0.87f, 1f);
    private static readonly Color GoldColour = new(1f, 0.86f, 0.35f);

    private readonly List<AbstractUpdate> systems = new();
    private Milestones? milestones;
    private Random? places;
    private Chapter2Region? chapter;
    private bool begun;

    public TileMap? Ground { get; set; }
    public TileMap? Fog { get; set; }
    public SceneObject? Commander { get; set; }
    public WorldCamera? CameraView { get; set; }
    public Template? PickupTemplate { get; set; }
    public Template? CricketTemplate { get; set; }
    public Template? HitTemplate { get; set; }
    public Template? TipTemplate { get; set; }

    public ColonyState State { get; private set; } = new();
    public WorldMap Map { get; private set; } = null!;
    public ColonyArt Art { get; private set; } = null!;
    public ColonySounds Sounds { get; private set; } = null!;
    public Hud? Hud { get; private set; }
    public SettingsPanel? Settings { get; private set; }
    public CommanderSystem CommanderMoves { get; private set; } = null!;
    public CricketSystem Crickets { get; private set; } = null!;
    public PickupSystem Pickups { get; private set; } = null!;
    public EffectSystem Effects { get; private set; } = null!;
    public ChapterGate Gate { get; private set; } = null!;
    public Camp? Camp { get; private set; }

    /// <summary>True once <see cref="Begin"/> has run.</summary>
    public bool IsRunning => begun;

    public WorldCamera Camera => CameraView!;
    public WorldService World => Object.Host.World;
    public InputService Input => Object.Host.Input;

    /// <summary>
    /// Starts the game: the state (restored from the local data store when there is a save), the fog, the UI on
    /// its layers, the systems, the music and the news line; reports the milestones of the start.
    /// </summary>
    public void Begin(UiTemplates ui, ColonySounds sounds, ColonyArt art, ColonyOptions options)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(options);
        if (begun)
        {
            throw new InvalidOperationException("the colony has begun already");
        }
        begun = true;
        Sounds = sounds;
        Art = art;
        Map = new WorldMap(Ground!, Fog!);
        places = new Random(options.Seed + 1);
        bool restored = ColonySave.HasSave;
        string fog = string.Empty;
        if (restored)
        {
            (State, fog) = ColonySave.Load();
            // The SDK carries the level in every report; a restored level is not a change, so it is set, not synced.
            if (SDKManager.Instance is { } sdk)
            {
                sdk.level = State.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        milestones = new Milestones(State);
        Reach(ReportType.LOADEND);

        var uiMgr = UIMgr.Instance!;
        Hud = ui.Hud.Instantiate().GetComponent<Hud>();
        var joystick = ui.Joystick.Instantiate();
        var settings = ui.Settings.Instantiate();
        // Named as the templates are, without the copy suffix: one of each.
        Hud!.Object.Name = "Hud";
        joystick.Name = "Joystick";
        settings.Name = "Settings";
        uiMgr.AddToMain(Hud!.Object.Node);
        uiMgr.AddToJoystick(joystick.Node);
        uiMgr.AddToPanel(settings.Node);
        if (Hud.News is { } news)
        {
            uiMgr.AddToTips(news.Node);
        }
        Settings = settings.GetComponent<SettingsPanel>();
        settings.SetActive(false);
        Hud.SettingsClicked += ToggleSettings;
        Hud.Bind(State);

        Effects = new EffectSystem(HitTemplate!, TipTemplate!, Node, uiMgr.tipsLayer!, Camera, Commander!);
        Pickups = new PickupSystem(PickupTemplate!, Node, art, Map, options.Seed);
        Crickets = new CricketSystem(this, CricketTemplate!, Node, art, options.Seed + 2);
        CommanderMoves = new CommanderSystem(this, Commander!, joystick.GetComponent<JoystickWidget>());
        Gate = new ChapterGate(this);
        systems.Add(milestones!);
        systems.Add(CommanderMoves);
        systems.Add(Crickets);
        systems.Add(Pickups);
        systems.Add(Effects);
#if DEMO_V2
        Camp = new Camp(this);
        Crickets.FleeWhenStrong = true;
#endif

        if (!restored || !Map.RestoreFog(fog))
        {
            Map.OpenAround(ColonyMap.Base, ColonyMap.StartRadius);
        }
        CommanderMoves.Place(restored ? State.Position : ColonyMap.Base);
        Camera.Bounds = Map.Bounds;
        Pickups.Strew(options.Food, options.Ore);
        Crickets.Spawn(CricketSystem.TutorialHome, respawns: true);
        for (int i = 0; i < options.Crickets; i++)
        {
            Crickets.Spawn(MeadowSpot(), respawns: true);
        }
        Camp?.Show();

        Listen();
        foreach (var system in systems)
        {
            system.Run();
        }
        if (State.ChapterReached)
        {
            Gate.Load();
        }
        ColonySave.Store(State);
        ShowGoal();
        if (sounds.Music is { } music)
        {
            AudioMgr.Instance?.PlayBackgroundMusic(music);
        }
        News.Fetch(line => Hud?.ShowNews(line));
        Reach(ReportType.ENTERGAME);
        if (!restored)
        {
            Reach(ReportType.CREATECOMMANDER);
        }
        Log.Info(restored
            ? $"Colony: save restored: level {State.Level}, food {State.Food} (+{State.CarriedFood}), ore {State.Ore} (+{State.CarriedOre}), {Map.OpenCount} cells open, chapter 2 {(State.ChapterReached ? "reached" : "not reached")}"
            : "Colony: a new colony at the mound");
        Log.Info("Colony: ready at frame " + Object.Host.Clock.FrameCount);
    }

    /// <summary>A random free spot of the meadow for a cricket: open ground away from the mound and the tutorial path.</summary>
    public Vector2 MeadowSpot()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var p = Pickups.RandomSpot();
            bool tutorialPath = MathF.Abs(p.X - ColonyMap.Base.X) <= 4.5f && p.Y > ColonyMap.Base.Y && p.Y < 52f;
            if (!tutorialPath && Vector2.Distance(p, ColonyMap.Base) >= 7f)
            {
                return p;
            }
        }
        return Pickups.RandomSpot();
    }

    /// <summary>A random walkable spot of chapter 2's hollow.</summary>
    public Vector2 ChapterSpot()
    {
        var ground = chapter?.Ground;
        for (int attempt = 0; ground is not null && attempt < 200; attempt++)
        {
            int x = places!.Next(6, ground.Width - 1);
            int y = places.Next(1, ground.Height - 1);
            int tile = ground.GetTile(x, y);
            if (tile is ColonyMap.Floor or ColonyMap.Dirt)
            {
                return ChapterGate.Centre(x, y);
            }
        }
        return ChapterGate.Centre(12, 10);
    }

    /// <summary>
    /// The busiest screen the game has, for the benchmarks: every cell of the meadow open, pickups and crickets
    /// topped up to <paramref name="pickups"/> and <paramref name="crickets"/> (from the pool's start-up copies), every
    /// cricket awake. Not part of play.
    /// </summary>
    public void Crowd(int pickups, int crickets)
    {
        Map.OpenAll();
        while (Pickups.Live.Count < pickups)
        {
            Pickups.Place(Pickups.Live.Count % 3 == 0 ? PickupKind.Ore : PickupKind.Food, Pickups.RandomSpot(), respawns: true);
        }
        while (Crickets.Live.Count < crickets)
        {
            Crickets.Spawn(MeadowSpot(), respawns: true);
        }
        Crickets.WakeAll();
    }

    // --- the rules ---------------------------------------------------------------------------

    /// <summary>The commander moved for the first time in this run: the crickets wake up.</summary>
    internal void FirstMove()
    {
        Crickets.Awake = true;
        Reach(ReportType.USEJOYSTICK);
    }

    /// <summary>The commander walked over a piece: it carries it now.</summary>
    internal void Collect(Pickup piece)
    {
        var kind = piece.Kind;
        int amount = piece.Amount;
        var at = new Vector2(piece.Node.Position.X, piece.Node.Position.Y);
        Pickups.Take(piece);
        if (kind == PickupKind.Food)
        {
            State.CarriedFood += amount;
        }
        else
        {
            State.CarriedOre += amount;
        }
        ColonyEvents.Send(ColonyEvents.Collected, kind, amount, at);
    }

    /// <summary>The commander walked into the mound: what it carries is banked; banked food may raise the level.</summary>
    internal void ReachBase()
    {
        Camp?.AtBase();
        int food = State.CarriedFood;
        int ore = State.CarriedOre;
        if (food == 0 && ore == 0)
        {
            return;
        }
        State.Food += food;
        State.Ore += ore;
        State.CarriedFood = 0;
        State.CarriedOre = 0;
        ColonyEvents.SendBanked(food, ore, State.Position);
        int level = ColonyState.LevelFor(State.Food);
        if (level != State.Level)
        {
            State.Level = level;
            ColonyEvents.Send(ColonyEvents.LevelChanged, amount: level);
        }
        Save();
        Camp?.AtBase();
    }

    internal void ReachGate() => Gate.Reached();

    /// <summary>Chapter 2's scene is up: its ground joins the map, its ore and crickets are strewn, the view may go there.</summary>
    internal void ChapterLoaded(Chapter2Region region)
    {
        chapter = region;
        if (region.Ground is { } ground)
        {
            Map.AddChapter(ground);
        }
        Camera.Bounds = Map.Bounds;
        for (int i = 0; i < region.Ore; i++)
        {
            Pickups.Place(PickupKind.Ore, ChapterSpot(), respawns: false);
        }
        for (int i = 0; i < region.Crickets; i++)
        {
            Crickets.Spawn(ChapterSpot(), respawns: false);
        }
        Log.Info("Colony: chapter 2 is open beyond the gate");
        ShowGoal();
    }

    /// <summary>The commander is in chapter 2's region.</summary>
    internal void EnterChapter()
    {
        if (State.ChapterReached || !Gate.IsLoaded)
        {
            return;
        }
        State.ChapterReached = true;
        ColonyEvents.Send(ColonyEvents.ChapterEntered);
        Save();
    }

    // Escape, the phone's back key, opens and closes the settings as the gear does. Here, not in an update system:
    // the settings stop those while they are open.
    protected override void OnFrame()
    {
        if (begun && Input.WasPressed(InputKey.Escape))
        {
            ToggleSettings();
        }
    }

    private void ToggleSettings()
    {
        SettingsPanel.Click();
        if (Settings is { } panel)
        {
            if (panel.IsOpen)
            {
                panel.Hide();
            }
            else
            {
                panel.Open();
            }
        }
    }

    // --- what the events do ------------------------------------------------------------------

    private void Listen()
    {
        var events = EvtDispatcher.global;
        events.AddEvtListener(ColonyEvents.Collected, OnCollected);
        events.AddEvtListener(ColonyEvents.Banked, OnBanked);
        events.AddEvtListener(ColonyEvents.LevelChanged, OnLevelChanged);
        events.AddEvtListener(ColonyEvents.TilesOpened, OnTilesOpened);
        events.AddEvtListener(ColonyEvents.CricketHit, OnCricketHit);
        events.AddEvtListener(ColonyEvents.ChapterEntered, OnChapterEntered);
        events.AddEvtListener(ColonyEvents.Tip, OnTip);
    }

    private void Unlisten()
    {
        var events = EvtDispatcher.global;
        events.RemoveEvtListener(ColonyEvents.Collected, OnCollected);
        events.RemoveEvtListener(ColonyEvents.Banked, OnBanked);
        events.RemoveEvtListener(ColonyEvents.LevelChanged, OnLevelChanged);
        events.RemoveEvtListener(ColonyEvents.TilesOpened, OnTilesOpened);
        events.RemoveEvtListener(ColonyEvents.CricketHit, OnCricketHit);
        events.RemoveEvtListener(ColonyEvents.ChapterEntered, OnChapterEntered);
        events.RemoveEvtListener(ColonyEvents.Tip, OnTip);
    }

    private void OnCollected(EvtContext context)
    {
        var e = ColonyEvents.Of(context);
        bool food = e.Kind == PickupKind.Food;
        Effects.Tip("+" + e.Amount + (food ? " food" : " ore"), food ? FoodColour : OreColour);
        if ((food ? Sounds.Food : Sounds.Ore) is { } clip)
        {
            AudioMgr.Instance?.PlayMultipleSound(clip);
        }
        Reach(food ? ReportType.COLLECTFOOD : ReportType.COLLECTORE);
        ShowGoal();
    }

    private void OnBanked(EvtContext context)
    {
        var e = ColonyEvents.Of(context);
        var text = e.Food > 0 && e.Ore > 0 ? $"Banked {e.Food} food and {e.Ore} ore"
            : e.Food > 0 ? $"Banked {e.Food} food" : $"Banked {e.Ore} ore";
        Effects.Tip(text, GoldColour);
        if (Sounds.Bank is { } clip)
        {
            AudioMgr.Instance?.PlayMultipleSound(clip);
        }
        if (SDKManager.Instance is { } sdk)
        {
            sdk.syncFoodAmount(State.Food);
            sdk.syncMineralAmount(State.Ore);
        }
        Reach(ReportType.BACKBASE);
        ShowGoal();
    }

    private void OnLevelChanged(EvtContext context)
    {
        var e = ColonyEvents.Of(context);
        Effects.Tip("Level " + e.Amount + "!", GoldColour, size: 84f, life: 2f);
        if (DefaultData.Instance?.buildingUpLvSound is { } clip)
        {
            AudioMgr.Instance?.PlayMultipleSound(clip);
        }
        // The SDK bridge keeps the level for the reports and reports the change itself.
        SDKManager.Instance?.syncLevel(e.Amount);
        ShowGoal();
    }

    private void OnTilesOpened(EvtContext context) => Reach(ReportType.OPENTILE);

    private void OnCricketHit(EvtContext context)
    {
        var e = ColonyEvents.Of(context);
        if (e.Amount > 0)
        {
            Effects.Tip(e.Amount == 1 ? "Hit! One more" : "Hit! " + e.Amount + " more", Color.White, size: 48f, life: 0.9f);
            return;
        }
        Effects.Tip("Cricket beaten! It dropped food", GoldColour);
        Reach(ReportType.KILLCRICKET1);
        ShowGoal();
    }

    private void OnChapterEntered(EvtContext context)
    {
        Effects.Tip("Chapter 2: the Red Hollow", GoldColour, size: 72f, life: 2.5f);
        Reach(ReportType.ENTERCHAPTER2);
        ShowGoal();
    }

    private void OnTip(EvtContext context)
    {
        if (ColonyEvents.Of(context).Text is { } text)
        {
            Effects.Tip(text, Color.White, size: 44f, life: 2.5f);
        }
    }

    /// <summary>The goal line: the next thing to do.</summary>
    public void ShowGoal()
    {
        if (Hud is null)
        {
            return;
        }
        Hud.SetGoal(Goal());
    }

    private string Goal()
    {
        var s = State;
        if (Camp?.Goal() is { } camp)
        {
            return camp;
        }
        if (s.Level < ChapterGate.GateLevel)
        {
            int need = ColonyState.FoodForLevel(ChapterGate.GateLevel) - s.Food;
            return s.CarriedFood >= need
                ? "Goal: walk back into the mound to bank your food"
                : $"Goal: bring {need} food to the mound (try the path north)";
        }
        if (!s.ChapterReached)
        {
            return Gate.IsLoaded ? "Goal: walk east through the gate into the Red Hollow"
                : Gate.IsLoading ? "Goal: the gate is opening…"
                : "Goal: follow the path east to the gate";
        }
        int next = ColonyState.FoodForLevel(s.Level + 1) - s.Food;
        return $"Goal: bank {next} more food for level {s.Level + 1}";
    }

    /// <summary>Keeps the progress in the local data store and writes it to disk.</summary>
    public void Save()
    {
        if (milestones is null)
        {
            return;
        }
        ColonySave.Store(State);
        ColonySave.StoreFog(Map.SaveFog());
        ColonySave.Flush();
    }

    internal void Reach(ReportType step) => milestones?.Reach(step);

    protected override void OnAppQuit()
    {
        milestones?.SendAll();
        Save();
    }

    protected override void OnDestroy()
    {
        if (!begun)
        {
            return;
        }
        Unlisten();
        foreach (var system in systems)
        {
            system.Dispose();
        }
        systems.Clear();
    }
}
