using System.Numerics;
using Sablecove.Engine;

namespace Colony;

/// <summary>
/// The ground the commander and the crickets walk on (the meadow's tile map, and chapter 2's once it is loaded) and
/// the fog over the meadow: a second tile map whose cells are the fog tile where nothing was seen yet, the
/// half-transparent edge tile just outside what was seen, and empty where the ground shows.
/// </summary>
public sealed class WorldMap
{
    private readonly TileMap ground;
    private readonly TileMap fog;
    private readonly bool[] opened = new bool[ColonyMap.Size * ColonyMap.Size];
    private TileMap? chapter;

    public WorldMap(TileMap ground, TileMap fog)
    {
        this.ground = ground;
        this.fog = fog;
        fog.Reset(ColonyMap.Size, ColonyMap.Size, ColonyMap.Fog);
    }

    public TileMap Ground => ground;

    /// <summary>How many cells of the meadow are open.</summary>
    public int OpenCount { get; private set; }

    /// <summary>The world rectangle everything walkable lies in.</summary>
    public RectF Bounds => chapter is null
        ? new RectF(0, 0, ColonyMap.Size, ColonyMap.Size)
        : new RectF(0, 0, ColonyMap.ChapterOrigin.X + ColonyMap.ChapterWidth, ColonyMap.Size);

    public void AddChapter(TileMap map) => chapter = map;

    /// <summary>The tile under a world point, on the meadow or in chapter 2; -1 outside both.</summary>
    public int TileAt(Vector2 p)
    {
        if (ground.TryGetCell(p, out int x, out int y))
        {
            return ground.GetTile(x, y);
        }
        if (chapter is not null && chapter.TryGetCell(p, out x, out y))
        {
            return chapter.GetTile(x, y);
        }
        return TileMap.Empty;
    }

    public bool IsWalkable(Vector2 p) => ColonyMap.IsWalkable(TileAt(p));

    /// <summary>True when a circle of <paramref name="radius"/> at <paramref name="p"/> stands on walkable ground only.</summary>
    public bool Fits(Vector2 p, float radius) =>
        IsWalkable(p)
        && IsWalkable(new Vector2(p.X - radius, p.Y)) && IsWalkable(new Vector2(p.X + radius, p.Y))
        && IsWalkable(new Vector2(p.X, p.Y - radius)) && IsWalkable(new Vector2(p.X, p.Y + radius));

    public bool IsOpen(int x, int y) => (uint)x < ColonyMap.Size && (uint)y < ColonyMap.Size && opened[y * ColonyMap.Size + x];

    /// <summary>Opens the meadow's cells whose centre lies within <paramref name="radius"/> of <paramref name="p"/>; returns how many were newly opened.</summary>
    public int OpenAround(Vector2 p, float radius)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(p.X - radius));
        int x1 = Math.Min(ColonyMap.Size - 1, (int)MathF.Floor(p.X + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(p.Y - radius));
        int y1 = Math.Min(ColonyMap.Size - 1, (int)MathF.Floor(p.Y + radius));
        int count = 0;
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = y * ColonyMap.Size + x;
                if (opened[i] || Vector2.DistanceSquared(ColonyMap.Centre(x, y), p) > r2)
                {
                    continue;
                }
                opened[i] = true;
                count++;
            }
        }
        if (count > 0)
        {
            OpenCount += count;
            RedrawFog(x0 - 1, y0 - 1, x1 + 1, y1 + 1);
        }
        return count;
    }

    /// <summary>Opens every cell (the benchmark's whole map).</summary>
    public void OpenAll()
    {
        Array.Fill(opened, true);
        OpenCount = opened.Length;
        RedrawFog(0, 0, ColonyMap.Size - 1, ColonyMap.Size - 1);
    }

    /// <summary>The open cells as text for the save: one hexadecimal digit per four cells, row by row from the bottom.</summary>
    public string SaveFog()
    {
        var text = new char[opened.Length / 4];
        for (int i = 0; i < text.Length; i++)
        {
            int nibble = (opened[i * 4] ? 1 : 0) | (opened[i * 4 + 1] ? 2 : 0) | (opened[i * 4 + 2] ? 4 : 0) | (opened[i * 4 + 3] ? 8 : 0);
            text[i] = "0123456789abcdef"[nibble];
        }
        return new string(text);
    }

    /// <summary>Opens what <see cref="SaveFog"/> wrote; false (nothing changed) for text of another shape.</summary>
    public bool RestoreFog(string text)
    {
        if (text.Length != opened.Length / 4 || !text.All(static c => char.IsAsciiHexDigitLower(c) || char.IsAsciiDigit(c)))
        {
            return false;
        }
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int nibble = c <= '9' ? c - '0' : c - 'a' + 10;
            for (int b = 0; b < 4; b++)
            {
                opened[i * 4 + b] = (nibble & (1 << b)) != 0;
            }
        }
        OpenCount = opened.Count(static o => o);
        RedrawFog(0, 0, ColonyMap.Size - 1, ColonyMap.Size - 1);
        return true;
    }

    private void RedrawFog(int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(ColonyMap.Size - 1, x1);
        y1 = Math.Min(ColonyMap.Size - 1, y1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int tile = IsOpen(x, y) ? TileMap.Empty
                    : IsOpen(x - 1, y) || IsOpen(x + 1, y) || IsOpen(x, y - 1) || IsOpen(x, y + 1) ? ColonyMap.FogEdge
                    : ColonyMap.Fog;
                fog.SetTile(x, y, tile);
            }
        }
    }
}
