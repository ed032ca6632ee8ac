using System.Globalization;
using System.Numerics;

namespace Sablecove.Engine;

/// <summary>
/// A grid of tiles drawn from an atlas texture. Cell (x, y) counts x from the left and y from the bottom; the lower
/// left corner of cell (0, 0) sits at the node's world position, and a cell is <see cref="TileSize"/> world units
/// times the node's world scale (a tile map is never rotated). A tile is an index into the atlas, whose tiles of
/// <see cref="TileTexels"/> texels run left to right, then top to bottom, <see cref="AtlasColumns"/> to a row;
/// <see cref="Empty"/> draws nothing, nor does an index past the atlas's last tile. Only the cells the camera sees
/// cost anything when drawing.
/// <para>The grid text (<see cref="Grid"/>, <see cref="LoadGrid"/>) has one line per row, the top row first; tiles
/// are separated by spaces, tabs or commas; a tile is a number from 0 to 32767, or "." or -1 for an empty cell.
/// Blank lines and lines starting with '#' are skipped; every row has the same number of tiles, at most 4096, and
/// there are at most 4096 rows. In a content folder a grid is a text file (for example "level1.tiles.txt") that the
/// content tool packs as a text asset for this field to name.</para>
/// </summary>
public sealed class TileMap : Component
{
    /// <summary>The tile of an empty cell.</summary>
    public const int Empty = -1;

    /// <summary>The largest tile index.</summary>
    public const int MaxTile = short.MaxValue;

    /// <summary>The largest width or height of a map, in cells.</summary>
    public const int MaxSide = 4096;

    private short[] tiles = Array.Empty<short>();
    private Color[]? tints;
    private TextAsset? grid;
    private Texture? atlas;
    private int tileTexels = 16;
    private int atlasColumns;
    private float texelInset;
    private float tileSize = 1f;
    private RectF[] sources = Array.Empty<RectF>();
    private bool sourcesStale = true;
    private WorldService? world;
    internal uint sequence;

    /// <summary>The grid as a text asset (format above): setting one replaces the cells and clears the per-cell tints; null keeps the cells.</summary>
    public TextAsset? Grid
    {
        get => grid;
        set
        {
            if (value is not null)
            {
                LoadGrid(value.Text, value.Name);
            }
            grid = value;
        }
    }

    public Texture? Atlas
    {
        get => atlas;
        set
        {
            atlas = value;
            sourcesStale = true;
        }
    }

    /// <summary>The side of an atlas tile in texels; positive.</summary>
    public int TileTexels
    {
        get => tileTexels;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            tileTexels = value;
            sourcesStale = true;
        }
    }

    /// <summary>Tiles per atlas row; 0 (the default): as many as the atlas is wide.</summary>
    public int AtlasColumns
    {
        get => atlasColumns;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            atlasColumns = value;
            sourcesStale = true;
        }
    }

    /// <summary>
    /// Texels taken off each side of a tile's atlas region, from 0 (the default) to under half a tile: half a texel
    /// keeps a window's smoothing of the atlas from blending a tile's edge with its neighbour in the atlas.
    /// </summary>
    public float TexelInset
    {
        get => texelInset;
        set
        {
            if (!(value >= 0f) || value * 2f >= tileTexels)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a texel inset is 0 or more and under half a tile");
            }
            texelInset = value;
            sourcesStale = true;
        }
    }

    /// <summary>The side of a cell in world units before the node's scale; positive.</summary>
    public float TileSize
    {
        get => tileSize;
        set
        {
            tileSize = WorldEntry.Positive(value, "a tile size");
        }
    }

    /// <summary>Lower orders draw first, among sprites and tile maps alike.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Tints every tile (times its own tint, when it has one).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Width in cells.</summary>
    public int Width { get; private set; }

    /// <summary>Height in cells.</summary>
    public int Height { get; private set; }

    /// <summary>The tile of a cell, <see cref="Empty"/> for none.</summary>
    public int GetTile(int x, int y) => tiles[IndexOf(x, y)];

    /// <summary>Sets the tile of a cell (<see cref="Empty"/> clears it); it shows from the next draw on.</summary>
    public void SetTile(int x, int y, int tile)
    {
        if (tile < Empty || tile > MaxTile)
        {
            throw new ArgumentOutOfRangeException(nameof(tile), tile, $"a tile is {Empty} (empty) or an index from 0 to {MaxTile}");
        }
        tiles[IndexOf(x, y)] = (short)tile;
    }

    /// <summary>The tint of one cell (white unless set).</summary>
    public Color GetTileTint(int x, int y)
    {
        int i = IndexOf(x, y);
        return tints is null ? Color.White : tints[i];
    }

    /// <summary>Tints one cell, on top of <see cref="Tint"/> (the first call makes room for a tint per cell).</summary>
    public void SetTileTint(int x, int y, Color tint)
    {
        int i = IndexOf(x, y);
        if (tints is null)
        {
            tints = new Color[tiles.Length];
            Array.Fill(tints, Color.White);
        }
        tints[i] = tint;
    }

    /// <summary>Makes the map <paramref name="width"/> by <paramref name="height"/> cells of <paramref name="fill"/>, without per-cell tints.</summary>
    public void Reset(int width, int height, int fill = Empty)
    {
        if (width < 0 || height < 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a tile map is 0 to {MaxSide} cells a side, not {width} x {height}");
        }
        if (fill < Empty || fill > MaxTile)
        {
            throw new ArgumentOutOfRangeException(nameof(fill), fill, $"a tile is {Empty} (empty) or an index from 0 to {MaxTile}");
        }
        var cells = new short[width * height];
        Array.Fill(cells, (short)fill);
        Replace(width, height, cells);
    }

    /// <summary>
    /// Replaces the cells with a grid text (format in the class summary); fails with an <see cref="InvalidDataException"/>
    /// naming <paramref name="name"/> and the line, leaving the map as it was.
    /// </summary>
    public void LoadGrid(string text, string name = "grid")
    {
        ArgumentNullException.ThrowIfNull(text);
        var (width, height, cells) = TileGridText.Parse(text, name);
        Replace(width, height, cells);
    }

    /// <summary>The world rectangle the map covers.</summary>
    public RectF WorldBounds
    {
        get
        {
            var (origin, cell) = Placement();
            return new RectF(origin.X, origin.Y, Width * cell.X, Height * cell.Y);
        }
    }

    /// <summary>The cell holding a world point; false when the point lies outside the map.</summary>
    public bool TryGetCell(Vector2 world, out int x, out int y)
    {
        var (origin, cell) = Placement();
        float fx = MathF.Floor((world.X - origin.X) / cell.X);
        float fy = MathF.Floor((world.Y - origin.Y) / cell.Y);
        if (fx >= 0f && fy >= 0f && fx < Width && fy < Height)
        {
            x = (int)fx;
            y = (int)fy;
            return true;
        }
        x = y = -1;
        return false;
    }

    /// <summary>The world position of a cell's centre (cells outside the map included).</summary>
    public Vector2 CellCenter(int x, int y)
    {
        var (origin, cell) = Placement();
        return new Vector2(origin.X + (x + 0.5f) * cell.X, origin.Y + (y + 0.5f) * cell.Y);
    }

    protected override void OnCreate()
    {
        world = Object.Host.World;
        sequence = world.NextSequence();
        world.AddTileMap(this);
    }

    protected override void OnDestroy() => world?.RemoveTileMap(this);

    internal bool Overlaps(RectF area)
    {
        var b = WorldBounds;
        return b.XMax > area.XMin && b.XMin < area.XMax && b.YMax > area.YMin && b.YMin < area.YMax;
    }

    /// <summary>Appends the visible non-empty tiles, rows from the top, each row left to right.</summary>
    internal void AppendTo(DrawList list, in WorldView view)
    {
        var texture = atlas;
        if (texture is null || Width == 0 || Height == 0)
        {
            return;
        }
        if (sourcesStale)
        {
            BuildSources(texture);
        }
        var (origin, cell) = Placement();
        var area = view.World;
        // A cell is visible when it overlaps the view with some area.
        int x0 = CellBound(MathF.Floor((area.XMin - origin.X) / cell.X), Width);
        int x1 = CellBound(MathF.Ceiling((area.XMax - origin.X) / cell.X), Width);
        int y0 = CellBound(MathF.Floor((area.YMin - origin.Y) / cell.Y), Height);
        int y1 = CellBound(MathF.Ceiling((area.YMax - origin.Y) / cell.Y), Height);
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }
        float zoom = view.Zoom;
        float left = origin.X * zoom + view.OffsetX;
        float bottom = origin.Y * zoom + view.OffsetY;
        float cellWidth = cell.X * zoom;
        float cellHeight = cell.Y * zoom;
        var table = sources;
        var cells = tiles;
        var cellTints = tints;
        var tint = Tint;
        var owner = Object;
        int width = Width;
        for (int y = y1 - 1; y >= y0; y--)
        {
            // Edges come from one formula, so neighbouring tiles share them exactly.
            float yMin = bottom + y * cellHeight;
            float yMax = bottom + (y + 1) * cellHeight;
            int row = y * width;
            for (int x = x0; x < x1; x++)
            {
                int tile = cells[row + x];
                if ((uint)tile >= (uint)table.Length)
                {
                    continue;
                }
                float xMin = left + x * cellWidth;
                WorldEntry.SetPicture(ref list.Add(), DrawKind.Image,
                    new RectF(xMin, yMin, left + (x + 1) * cellWidth - xMin, yMax - yMin), texture, table[tile], 0f,
                    cellTints is null ? tint : Multiply(tint, cellTints[row + x]), owner);
            }
        }
    }

    private static int CellBound(float cell, int count) => (int)Math.Clamp(cell, 0f, count);

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private (Vector2 Origin, Vector2 Cell) Placement()
    {
        var position = Node.Position;
        var scale = Node.LossyScale;
        return (new Vector2(position.X, position.Y), new Vector2(tileSize * MathF.Abs(scale.X), tileSize * MathF.Abs(scale.Y)));
    }

    private void BuildSources(Texture texture)
    {
        int columns = atlasColumns > 0 ? atlasColumns : texture.Width / tileTexels;
        int rows = texture.Height / tileTexels;
        int count = Math.Min(columns * rows, MaxTile + 1);
        var table = new RectF[Math.Max(count, 0)];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = new RectF(i % columns * tileTexels + texelInset, i / columns * tileTexels + texelInset, tileTexels - 2f * texelInset, tileTexels - 2f * texelInset);
        }
        sources = table;
        sourcesStale = false;
    }

    private void Replace(int width, int height, short[] cells)
    {
        Width = width;
        Height = height;
        tiles = cells;
        tints = null;
    }

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) lies outside the {Width} x {Height} map");
        }
        return y * Width + x;
    }
}

/// <summary>Reads the grid text of a tile map (the format is described on <see cref="TileMap"/>).</summary>
internal static class TileGridText
{
    public static (int Width, int Height, short[] Cells) Parse(string text, string name)
    {
        var rows = new List<short[]>();
        int width = -1;
        int lineNumber = 0;
        var row = new List<short>();
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = rawLine.Trim();
            if (line.IsEmpty || line[0] == '#')
            {
                continue;
            }
            row.Clear();
            foreach (var range in line.SplitAny(" \t,"))
            {
                var token = line[range];
                if (token.IsEmpty)
                {
                    continue;
                }
                row.Add(ParseTile(token, name, lineNumber));
            }
            if (row.Count == 0)
            {
                continue; // only separators
            }
            if (width < 0)
            {
                width = row.Count;
            }
            else if (row.Count != width)
            {
                throw Fail(name, lineNumber, $"a row of {Tiles(row.Count)} under rows of {width}");
            }
            if (width > TileMap.MaxSide)
            {
                throw Fail(name, lineNumber, $"a row of {Tiles(width)}, at most {TileMap.MaxSide}");
            }
            if (rows.Count == TileMap.MaxSide)
            {
                throw Fail(name, lineNumber, $"more than {TileMap.MaxSide} rows");
            }
            rows.Add(row.ToArray());
        }
        if (width < 0)
        {
            return (0, 0, Array.Empty<short>());
        }
        int height = rows.Count;
        var cells = new short[width * height];
        for (int i = 0; i < height; i++)
        {
            // The first row of the text is the top row, y = height - 1.
            rows[i].CopyTo(cells, (height - 1 - i) * width);
        }
        return (width, height, cells);
    }

    private static short ParseTile(ReadOnlySpan<char> token, string name, int line)
    {
        if (token is ".")
        {
            return TileMap.Empty;
        }
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            && value >= TileMap.Empty && value <= TileMap.MaxTile)
        {
            return (short)value;
        }
        var shown = token.Length > 16 ? string.Concat(token[..16], "...") : token.ToString();
        throw Fail(name, line, $"'{shown}' is not a tile (a number from 0 to {TileMap.MaxTile}, or . or -1 for none)");
    }

    private static string Tiles(int count) => count == 1 ? "1 tile" : $"{count} tiles";

    private static InvalidDataException Fail(string name, int line, string problem) =>
        new($"tile grid '{name}': line {line}: {problem}");
}
