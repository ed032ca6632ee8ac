using System.Numerics;

namespace Colony;

/// <summary>
/// The meadow's landmarks as demo/content/colony/make-colony-map.py lays them out, and the tiles of tiles.png
/// (TILE_NAMES in make-colony-art.py). World units are tiles: cell (x, y) spans x..x+1, y..y+1.
/// </summary>
public static class ColonyMap
{
    public const int Grass = 0;
    public const int Grass2 = 1;
    public const int Flowers = 2;
    public const int Dirt = 3;
    public const int Rock = 4;
    public const int Water = 5;
    public const int Floor = 6;
    public const int GateTile = 7;
    public const int Fog = 8;
    public const int FogEdge = 9;
    public const int Path = 10;
    public const int CampFloor = 11;
    public const int Wall = 12;

    /// <summary>The meadow is this many cells a side.</summary>
    public const int Size = 64;

    /// <summary>The middle of the colony's mound: walking within <see cref="BaseRadius"/> of it banks what is carried.</summary>
    public static readonly Vector2 Base = new(32.5f, 32.5f);

    public const float BaseRadius = 1.5f;

    /// <summary>The gate in the east wall, the way to chapter 2.</summary>
    public static readonly Vector2 Gate = new(63.5f, 32.5f);

    public const float GateRadius = 1.2f;

    /// <summary>Where the chapter 2 region's lower left corner lies, and its size in cells.</summary>
    public static readonly Vector2 ChapterOrigin = new(64f, 22f);

    public const int ChapterWidth = 24;

    public const int ChapterHeight = 20;

    /// <summary>How far the commander sees: cells within it open as it walks.</summary>
    public const float SightRadius = 3.2f;

    /// <summary>The cells open around the mound at the start of a new colony.</summary>
    public const float StartRadius = 4.5f;

    /// <summary>Whether the commander and the crickets may stand on a tile.</summary>
    public static bool IsWalkable(int tile) => tile >= 0 && tile != Rock && tile != Water && tile != Wall;

    /// <summary>Tiles of the paths: nothing is strewn on them, so walking a path collects only what was placed there.</summary>
    public static bool IsOpenGround(int tile) => tile is Grass or Grass2 or Flowers or Dirt;

    /// <summary>The centre of a cell.</summary>
    public static Vector2 Centre(int x, int y) => new(x + 0.5f, y + 0.5f);
}
