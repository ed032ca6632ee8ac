using System.Runtime.CompilerServices;

namespace Sablecove.Engine;

/// <summary>
/// Circles (a centre, a radius and a tag) in a uniform grid of square cells, for overlap queries that cost the cells
/// they cover and the items in them, never the whole set. An item sits in the cell of its centre; an item wider than
/// a cell sits in one list of large items that every query looks at. Cells wrap onto a fixed table of
/// <see cref="Side"/> x <see cref="Side"/> buckets, so the world has no edge and the table never grows: cells a table
/// apart share a bucket and the exact test drops what the other one holds. Items live in parallel arrays with
/// linked bucket lists, so moving, adding and querying allocate nothing once the arrays have grown.
/// </summary>
internal sealed class SpatialGrid<T> where T : class
{
    internal const int Side = 64;
    private const int Mask = Side - 1;
    private const int LargeBucket = Side * Side;
    private const int None = -1;

    private readonly int[] heads = new int[Side * Side + 1];
    private T?[] items = new T?[64];
    private float[] xs = new float[64];
    private float[] ys = new float[64];
    private float[] radii = new float[64];
    private int[] tags = new int[64];
    private int[] buckets = new int[64];
    private int[] next = new int[64];
    private int[] previous = new int[64];
    private int highWater;
    private int freeSlots = None;
    private float cellSize;
    private float inverseCell;

    public SpatialGrid(float cellSize)
    {
        Array.Fill(heads, None);
        SetCellSize(cellSize);
    }

    /// <summary>The side of a cell in world units.</summary>
    public float CellSize => cellSize;

    /// <summary>How many items the grid holds.</summary>
    public int Count { get; private set; }

    public T ItemAt(int slot) => items[slot]!;

    /// <summary>Changes the cell size, putting every item in its new bucket.</summary>
    public void SetCellSize(float size)
    {
        cellSize = WorldEntry.Positive(size, "a grid cell's size");
        inverseCell = 1f / size;
        Array.Fill(heads, None);
        for (int slot = 0; slot < highWater; slot++)
        {
            if (items[slot] is not null)
            {
                Link(slot, BucketOf(xs[slot], ys[slot], radii[slot]));
            }
        }
    }

    /// <summary>Adds an item and returns its slot, which stays its own until it is removed.</summary>
    public int Add(T item, float x, float y, float radius, int tag)
    {
        int slot;
        if (freeSlots != None)
        {
            slot = freeSlots;
            freeSlots = next[slot];
        }
        else
        {
            if (highWater == items.Length)
            {
                Grow();
            }
            slot = highWater++;
        }
        items[slot] = item;
        xs[slot] = x;
        ys[slot] = y;
        radii[slot] = radius;
        tags[slot] = tag;
        Link(slot, BucketOf(x, y, radius));
        Count++;
        return slot;
    }

    /// <summary>Moves an item; it changes bucket only when its cell (or its being large) changed.</summary>
    public void Move(int slot, float x, float y, float radius)
    {
        xs[slot] = x;
        ys[slot] = y;
        radii[slot] = radius;
        int bucket = BucketOf(x, y, radius);
        if (bucket != buckets[slot])
        {
            Unlink(slot);
            Link(slot, bucket);
        }
    }

    public void SetTag(int slot, int tag) => tags[slot] = tag;

    public void Remove(int slot)
    {
        Unlink(slot);
        items[slot] = null;
        next[slot] = freeSlots;
        freeSlots = slot;
        Count--;
    }

    /// <summary>Appends to <paramref name="hits"/> the items whose circle overlaps the rectangle (touching counts).</summary>
    public void QueryRect(float xMin, float yMin, float xMax, float yMax, List<T> hits)
    {
        var test = new RectTest(xMin, yMin, xMax, yMax);
        Collect(ref test, xMin, yMin, xMax, yMax, hits);
    }

    /// <summary>
    /// Appends to <paramref name="hits"/> the items of tag <paramref name="tag"/> (any tag when negative) whose circle
    /// overlaps the circle at (<paramref name="x"/>, <paramref name="y"/>) (touching counts; radius 0 is a point).
    /// </summary>
    public void QueryCircle(float x, float y, float radius, int tag, List<T> hits)
    {
        var test = new CircleTest(x, y, radius, tag);
        Collect(ref test, x - radius, y - radius, x + radius, y + radius, hits);
    }

    private void Collect<TTest>(ref TTest test, float xMin, float yMin, float xMax, float yMax, List<T> hits)
        where TTest : struct, IHitTest
    {
        if (Count == 0)
        {
            return;
        }
        // Items in cells have a radius of at most a cell, so those that can reach the area have their centre within a
        // cell of it.
        int cx0 = Cell(xMin - cellSize);
        int cy0 = Cell(yMin - cellSize);
        int columns = ClampSpan(Cell(xMax + cellSize), cx0);
        int rows = ClampSpan(Cell(yMax + cellSize), cy0);
        for (int row = 0; row < rows; row++)
        {
            int rowBase = ((cy0 + row) & Mask) * Side;
            for (int column = 0; column < columns; column++)
            {
                CollectBucket(ref test, rowBase + ((cx0 + column) & Mask), hits);
            }
        }
        CollectBucket(ref test, LargeBucket, hits);
    }

    private void CollectBucket<TTest>(ref TTest test, int bucket, List<T> hits) where TTest : struct, IHitTest
    {
        for (int slot = heads[bucket]; slot != None; slot = next[slot])
        {
            if (test.Hits(xs[slot], ys[slot], radii[slot], tags[slot]))
            {
                hits.Add(items[slot]!);
            }
        }
    }

    // A span of a table or more visits every bucket once: cells further apart share buckets.
    private static int ClampSpan(int last, int first)
    {
        long span = (long)last - first + 1;
        return span >= Side ? Side : (int)span;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Cell(float coordinate)
    {
        // Saturating conversion keeps far-off or non-finite coordinates in range; the exact test sorts them out.
        return (int)Math.Clamp(MathF.Floor(coordinate * inverseCell), -1e9f, 1e9f);
    }

    private int BucketOf(float x, float y, float radius) =>
        radius > cellSize ? LargeBucket : (Cell(y) & Mask) * Side + (Cell(x) & Mask);

    private void Link(int slot, int bucket)
    {
        buckets[slot] = bucket;
        previous[slot] = None;
        int head = heads[bucket];
        next[slot] = head;
        if (head != None)
        {
            previous[head] = slot;
        }
        heads[bucket] = slot;
    }

    private void Unlink(int slot)
    {
        int before = previous[slot];
        int after = next[slot];
        if (before != None)
        {
            next[before] = after;
        }
        else
        {
            heads[buckets[slot]] = after;
        }
        if (after != None)
        {
            previous[after] = before;
        }
    }

    private void Grow()
    {
        int size = items.Length * 2;
        Array.Resize(ref items, size);
        Array.Resize(ref xs, size);
        Array.Resize(ref ys, size);
        Array.Resize(ref radii, size);
        Array.Resize(ref tags, size);
        Array.Resize(ref buckets, size);
        Array.Resize(ref next, size);
        Array.Resize(ref previous, size);
    }

    private interface IHitTest
    {
        bool Hits(float x, float y, float radius, int tag);
    }

    private readonly struct RectTest(float xMin, float yMin, float xMax, float yMax) : IHitTest
    {
        public bool Hits(float x, float y, float radius, int tag)
        {
            float dx = x - MathF.Max(xMin, MathF.Min(x, xMax));
            float dy = y - MathF.Max(yMin, MathF.Min(y, yMax));
            return dx * dx + dy * dy <= radius * radius;
        }
    }

    private readonly struct CircleTest(float cx, float cy, float radius, int tag) : IHitTest
    {
        public bool Hits(float x, float y, float itemRadius, int itemTag)
        {
            if (tag >= 0 && itemTag != tag)
            {
                return false;
            }
            float dx = x - cx;
            float dy = y - cy;
            float reach = radius + itemRadius;
            return dx * dx + dy * dy <= reach * reach;
        }
    }
}
