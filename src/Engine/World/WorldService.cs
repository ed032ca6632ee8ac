using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sablecove.Engine;

/// <summary>
/// The host's 2D world: the cameras, sprites, tile maps and colliders of every scene, a spatial grid of the sprites
/// (to draw only what the camera sees) and one of the colliders (for overlap queries). World units grow right and up.
/// <para>Components join the world in their created moment and leave it when destroyed; one on an object inactive
/// in the hierarchy, or disabled, stays in the world but is neither drawn nor found. Sprites and colliders learn of
/// their node moving (or a parent moving) at once and are re-placed in the grid lazily, before the next query or
/// draw, so moving many objects in a frame costs each one once.</para>
/// </summary>
public sealed class WorldService : IWorldDrawer
{
    /// <summary>A layer argument that matches colliders of every layer.</summary>
    public const int AnyLayer = -1;

    /// <summary>The side of a grid cell in world units unless changed.</summary>
    public const float DefaultCellSize = 4f;

    private readonly SpatialGrid<WorldSprite> sprites = new(DefaultCellSize);
    private readonly SpatialGrid<WorldCollider> colliders = new(DefaultCellSize);
    private readonly List<WorldCamera> cameras = new();
    private readonly List<TileMap> tileMaps = new();
    private readonly List<WorldEntry> moved = new();
    private readonly List<WorldSprite> visibleSprites = new();
    private long[] drawKeys = new long[64];
    private Component[] drawItems = new Component[64];
    private uint nextSequence;

    internal WorldService()
    {
    }

    /// <summary>
    /// The side of a grid cell in world units (for sprites and colliders alike). A cell a few times the size of a
    /// typical object suits queries best; objects wider than a cell are checked by every query.
    /// </summary>
    public float CellSize
    {
        get => sprites.CellSize;
        set
        {
            Flush();
            sprites.SetCellSize(value);
            colliders.SetCellSize(value);
        }
    }

    /// <summary>The camera the world is drawn through: the first active, enabled one flagged main, else the first active, enabled one; null when none.</summary>
    public WorldCamera? ActiveCamera
    {
        get
        {
            WorldCamera? first = null;
            foreach (var camera in cameras)
            {
                if (!camera.IsActiveAndEnabled)
                {
                    continue;
                }
                if (camera.Main)
                {
                    return camera;
                }
                first ??= camera;
            }
            return first;
        }
    }

    /// <summary>
    /// Fills <paramref name="results"/> (emptied first) with the active, enabled colliders of <paramref name="layer"/>
    /// (<see cref="AnyLayer"/>, or any negative layer: every layer) whose circle overlaps the circle at <paramref name="center"/>; touching
    /// counts. Returns how many. Allocates nothing once the list has room; the order is unspecified.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, int layer, List<WorldCollider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (radius < 0f || float.IsNaN(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "a query radius must not be negative");
        }
        results.Clear();
        Flush();
        colliders.QueryCircle(center.X, center.Y, radius, layer, results);
        results.RemoveAll(static c => !c.IsActiveAndEnabled);
        return results.Count;
    }

    /// <summary>The colliders of <paramref name="layer"/> whose circle holds <paramref name="point"/> (see <see cref="OverlapCircle"/>).</summary>
    public int OverlapPoint(Vector2 point, int layer, List<WorldCollider> results) => OverlapCircle(point, 0f, layer, results);

    /// <summary>
    /// Appends the world as the active camera sees it to <paramref name="list"/>, in drawing order, and sets the
    /// list's <see cref="DrawList.WorldCount"/> to its count: the camera's background (when not clear), then the
    /// visible sprites and tile maps by sorting order (lower first; equal orders in the order the components were
    /// created), a tile map's visible tiles row by row from the top, left to right. Call it on an emptied list,
    /// before the UI. The camera takes its place first (following its target, kept inside its bounds). Without an
    /// active camera the world adds nothing. Allocates nothing once the list and the world's buffers have grown.
    /// </summary>
    public void AppendTo(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var camera = ActiveCamera;
        if (camera is null)
        {
            list.WorldCount = list.Count;
            return;
        }
        camera.TakePlace();
        Flush();
        var view = camera.Mapping();
        if (camera.Background.A > 0f)
        {
            WorldEntry.SetPicture(ref list.Add(), DrawKind.Fill, view.Canvas, null, default, 0f, camera.Background, camera.Object);
        }

        var visible = visibleSprites;
        visible.Clear();
        var area = view.World;
        sprites.QueryRect(area.XMin, area.YMin, area.XMax, area.YMax, visible);
        int count = 0;
        foreach (var sprite in visible)
        {
            if (sprite.IsActiveAndEnabled)
            {
                AddDrawItem(ref count, sprite, sprite.SortingOrder, sprite.sequence);
            }
        }
        visible.Clear();
        foreach (var map in tileMaps)
        {
            if (map.IsActiveAndEnabled && map.Overlaps(area))
            {
                AddDrawItem(ref count, map, map.SortingOrder, map.sequence);
            }
        }
        var keys = drawKeys.AsSpan(0, count);
        var items = drawItems.AsSpan(0, count);
        keys.Sort(items);
        foreach (var item in items)
        {
            if (item is WorldSprite sprite)
            {
                sprite.AppendTo(list, view);
            }
            else
            {
                ((TileMap)item).AppendTo(list, view);
            }
        }
        items.Clear();
        list.WorldCount = list.Count;
    }

    private void AddDrawItem(ref int count, Component item, int order, uint sequence)
    {
        if (count == drawKeys.Length)
        {
            Array.Resize(ref drawKeys, count * 2);
            Array.Resize(ref drawItems, count * 2);
        }
        // One key orders by sorting order, then creation: unique, so the unstable sort is stable in effect.
        drawKeys[count] = ((long)order << 32) | sequence;
        drawItems[count] = item;
        count++;
    }

    /// <summary>Re-places the sprites and colliders whose node (or a parent) moved since the last time.</summary>
    private void Flush()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var entry = moved[i];
            entry.queued = false;
            if (entry.tracked)
            {
                entry.Owner.Place();
            }
        }
        moved.Clear();
    }

    // --- membership -------------------------------------------------------------------------

    internal uint NextSequence() => nextSequence++;

    internal void AddCamera(WorldCamera camera) => cameras.Add(camera);

    internal void RemoveCamera(WorldCamera camera) => cameras.Remove(camera);

    internal void AddTileMap(TileMap map) => tileMaps.Add(map);

    internal void RemoveTileMap(TileMap map) => tileMaps.Remove(map);

    internal SpatialGrid<WorldSprite> SpriteGrid => sprites;

    internal SpatialGrid<WorldCollider> ColliderGrid => colliders;

    /// <summary>Links an entry to its node, so the node's moves reach it.</summary>
    internal void Track(WorldEntry entry)
    {
        var node = entry.Node;
        entry.nextOnNode = node.worldEntries;
        node.worldEntries = entry;
        node.CountWorldEntries(1);
        entry.tracked = true;
    }

    internal void Untrack(WorldEntry entry)
    {
        if (!entry.tracked)
        {
            return;
        }
        entry.tracked = false;
        var node = entry.Node;
        if (ReferenceEquals(node.worldEntries, entry))
        {
            node.worldEntries = entry.nextOnNode;
        }
        else
        {
            for (var e = node.worldEntries; e is not null; e = e.nextOnNode)
            {
                if (ReferenceEquals(e.nextOnNode, entry))
                {
                    e.nextOnNode = entry.nextOnNode;
                    break;
                }
            }
        }
        entry.nextOnNode = null;
        node.CountWorldEntries(-1);
    }

    internal void Queue(WorldEntry entry)
    {
        if (!entry.queued)
        {
            entry.queued = true;
            moved.Add(entry);
        }
    }
}

/// <summary>A world component that its node's placement moves: a sprite or a collider.</summary>
internal interface IWorldPlaced
{
    /// <summary>Reads the node's world placement and updates the component's place in its grid.</summary>
    void Place();
}

/// <summary>The link between a node and a world component it places.</summary>
internal sealed class WorldEntry(IWorldPlaced owner, Node node, WorldService world)
{
    internal WorldEntry? nextOnNode;
    internal bool queued;
    internal bool tracked;

    public IWorldPlaced Owner { get; } = owner;

    public Node Node { get; } = node;

    public WorldService World { get; } = world;

    /// <summary>Fills a draw entry of the world field by field (a new entry would be built aside and copied).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void SetPicture(ref DrawEntry e, DrawKind kind, RectF dest, Texture? texture, RectF source, float rotation, Color tint, SceneObject owner)
    {
        e.Kind = kind;
        e.Dest = dest;
        e.Texture = texture;
        e.Source = source;
        e.Rotation = rotation;
        e.Tint = tint;
        e.Text = null;
        e.FontSize = 0f;
        e.Alignment = default;
        e.Owner = owner;
    }

    /// <summary>The value when it is positive and finite; else an <see cref="ArgumentOutOfRangeException"/> naming <paramref name="what"/>.</summary>
    internal static float Positive(float value, string what, bool zeroAllowed = false)
    {
        if (!(value > 0f || zeroAllowed && value == 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, zeroAllowed ? $"{what} must be finite and not negative" : $"{what} must be positive and finite");
        }
        return value;
    }

    /// <summary>The world scales along x and y of a node's world matrix: the lengths of the images of the axes.</summary>
    internal static Vector2 AxisScales(in Matrix4x4 m) =>
        new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    /// <summary>Queues the entries of <paramref name="node"/> and of its descendants that hold some.</summary>
    internal static void Moved(Node node)
    {
        for (var e = node.worldEntries; e is not null; e = e.nextOnNode)
        {
            e.World.Queue(e);
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.worldEntriesBelow != 0)
            {
                Moved(child);
            }
        }
    }
}

/// <summary>How the active camera maps the world onto the canvas this frame.</summary>
internal readonly struct WorldView
{
    public WorldView(Vector2 center, float zoom, RectF canvas)
    {
        Zoom = zoom;
        Canvas = canvas;
        OffsetX = canvas.X + canvas.Width * 0.5f - center.X * zoom;
        OffsetY = canvas.Y + canvas.Height * 0.5f - center.Y * zoom;
        float halfWidth = canvas.Width * 0.5f / zoom;
        float halfHeight = canvas.Height * 0.5f / zoom;
        World = RectF.FromMinMax(center.X - halfWidth, center.Y - halfHeight, center.X + halfWidth, center.Y + halfHeight);
    }

    /// <summary>Canvas units per world unit.</summary>
    public float Zoom { get; }

    /// <summary>Canvas x of world x 0.</summary>
    public float OffsetX { get; }

    /// <summary>Canvas y of world y 0.</summary>
    public float OffsetY { get; }

    /// <summary>The canvas rectangle the world fills.</summary>
    public RectF Canvas { get; }

    /// <summary>The world rectangle the camera sees.</summary>
    public RectF World { get; }

    public Vector2 ToCanvas(Vector2 world) => new(world.X * Zoom + OffsetX, world.Y * Zoom + OffsetY);

    public Vector2 ToWorld(Vector2 canvas) => new((canvas.X - OffsetX) / Zoom, (canvas.Y - OffsetY) / Zoom);
}
