using System.Numerics;
using Game.Events;

namespace Colony;

/// <summary>What a pickup is.</summary>
public enum PickupKind
{
    Food,
    Ore,
}

/// <summary>
/// The events the game's parts send each other through <see cref="EvtDispatcher.global"/>: the world systems raise
/// them, the HUD, the tips, the sounds, the milestones and the save listen. Each event's data is one
/// <see cref="ColonyEvent"/> reused for every dispatch (valid during the dispatch only), so nothing is allocated.
/// </summary>
public static class ColonyEvents
{
    /// <summary>The commander picked something up: <see cref="ColonyEvent.Kind"/>, <see cref="ColonyEvent.Amount"/>.</summary>
    public const string Collected = "colony.collected";

    /// <summary>The commander banked at the mound: <see cref="ColonyEvent.Food"/> and <see cref="ColonyEvent.Ore"/> brought in.</summary>
    public const string Banked = "colony.banked";

    /// <summary>The colony's level changed: <see cref="ColonyEvent.Amount"/> is the new level.</summary>
    public const string LevelChanged = "colony.levelChanged";

    /// <summary>Cells of the fog opened: <see cref="ColonyEvent.Amount"/> of them.</summary>
    public const string TilesOpened = "colony.tilesOpened";

    /// <summary>A cricket was hit (<see cref="ColonyEvent.Amount"/>: hits left) or, with 0 left, beaten.</summary>
    public const string CricketHit = "colony.cricketHit";

    /// <summary>The commander walked into chapter 2.</summary>
    public const string ChapterEntered = "colony.chapterEntered";

    /// <summary>A short message for the tips layer: <see cref="ColonyEvent.Text"/>.</summary>
    public const string Tip = "colony.tip";

    private static readonly ColonyEvent Shared = new();

    /// <summary>Fills the shared event and dispatches it globally.</summary>
    public static void Send(string type, PickupKind kind = PickupKind.Food, int amount = 0, Vector2 position = default, string? text = null)
    {
        var e = Shared;
        e.Kind = kind;
        e.Amount = amount;
        e.Position = position;
        e.Text = text;
        e.Food = 0;
        e.Ore = 0;
        EvtDispatcher.global.Dispatch(type, e);
    }

    /// <summary>The banking event with what was brought in.</summary>
    public static void SendBanked(int food, int ore, Vector2 position)
    {
        var e = Shared;
        e.Kind = PickupKind.Food;
        e.Amount = food + ore;
        e.Position = position;
        e.Text = null;
        e.Food = food;
        e.Ore = ore;
        EvtDispatcher.global.Dispatch(Banked, e);
    }

    /// <summary>The event of a dispatch, from its context.</summary>
    public static ColonyEvent Of(EvtContext context) => (ColonyEvent)context.data!;
}

/// <summary>The data of a colony event; one instance is reused, so read it during the dispatch only.</summary>
public sealed class ColonyEvent
{
    public PickupKind Kind;
    public int Amount;
    public int Food;
    public int Ore;
    public Vector2 Position;
    public string? Text;
}
