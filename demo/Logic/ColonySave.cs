using System.Numerics;
using Game.Utils;

namespace Colony;

/// <summary>The player's progress: what the commander carries, what the colony has banked, its level and where it got to.</summary>
public sealed class ColonyState
{
    /// <summary>Banked food needed for each level after the first grows by 9 a level: 9 for level 2, 27 for level 3, 54 for level 4.</summary>
    public const int FoodStep = 9;

    public Vector2 Position = ColonyMap.Base;
    public int Food;
    public int Ore;
    public int CarriedFood;
    public int CarriedOre;
    public int Level = 1;
    public bool ChapterReached;
    public bool CampBuilt;

    /// <summary>The milestones already reported, one bit per step number.</summary>
    public long Reported;

    /// <summary>Banked food at which <paramref name="level"/> is reached.</summary>
    public static int FoodForLevel(int level) => FoodStep * (level - 1) * level / 2;

    /// <summary>The level that <paramref name="food"/> banked food earns.</summary>
    public static int LevelFor(int food)
    {
        int level = 1;
        while (food >= FoodForLevel(level + 1))
        {
            level++;
        }
        return level;
    }
}

/// <summary>
/// Keeps <see cref="ColonyState"/> and the opened fog in the local data store, under keys of its own ("colony_…"):
/// at each banking, level, milestone and the chapter, and when the app quits, never per frame (a write builds its
/// keys). <see cref="Flush"/> writes the store to disk.
/// </summary>
public static class ColonySave
{
    private const string Exists = "colony_saved";
    private const string Position = "colony_pos";
    private const string Food = "colony_food";
    private const string Ore = "colony_ore";
    private const string CarriedFood = "colony_carriedFood";
    private const string CarriedOre = "colony_carriedOre";
    private const string Level = "colony_level";
    private const string Chapter = "colony_chapter";
    private const string Camp = "colony_camp";
    private const string Reported = "colony_reported";
    private const string Fog = "colony_fog";

    /// <summary>True when a colony was saved on this device before.</summary>
    public static bool HasSave => LocalData.GetInt(Exists) == 1;

    /// <summary>The saved state and the saved fog (empty when none).</summary>
    public static (ColonyState State, string Fog) Load()
    {
        var state = new ColonyState
        {
            Position = LocalData.GetVector2(Position),
            Food = LocalData.GetInt(Food),
            Ore = LocalData.GetInt(Ore),
            CarriedFood = LocalData.GetInt(CarriedFood),
            CarriedOre = LocalData.GetInt(CarriedOre),
            Level = Math.Max(1, LocalData.GetInt(Level, 1)),
            ChapterReached = LocalData.GetInt(Chapter) == 1,
            CampBuilt = LocalData.GetInt(Camp) == 1,
            Reported = long.TryParse(LocalData.GetString(Reported, "0"), out long bits) ? bits : 0,
        };
        return (state, LocalData.GetString(Fog, string.Empty)!);
    }


    /// <summary>Everything but the fog.</summary>
    public static void Store(ColonyState state)
    {
        LocalData.SetInt(Exists, 1);
        LocalData.SetVector2(Position, state.Position);
        LocalData.SetInt(Food, state.Food);
        LocalData.SetInt(Ore, state.Ore);
        LocalData.SetInt(CarriedFood, state.CarriedFood);
        LocalData.SetInt(CarriedOre, state.CarriedOre);
        LocalData.SetInt(Level, state.Level);
        LocalData.SetInt(Chapter, state.ChapterReached ? 1 : 0);
        LocalData.SetInt(Camp, state.CampBuilt ? 1 : 0);
        LocalData.SetString(Reported, state.Reported.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void StoreFog(string fog) => LocalData.SetString(Fog, fog);

    /// <summary>Writes the store to disk now.</summary>
    public static void Flush() => LocalData.ForceSave();
}
