using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// The engine's draw-list build (<see cref="FrameDrawing.Build"/>) of a UI of 2,000 nodes with an image each (40
/// panels of 49 items), 10 of which move every frame, against a plain loop that emits the same 2,000 entries into the
/// same list from rectangles computed beforehand. Target: ratio at most 1.5, nothing allocated per frame. A third row
/// builds with nothing moved (the cache alone).
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private const int Panels = 40;
    private const int ItemsPerPanel = 49;
    private const int Moving = 10;

    private BenchHost bench = null!;
    private UIRectNode[] moving = null!;
    private RectF[] rects = null!;
    private Color[] tints = null!;
    private SceneObject[] owners = null!;
    private DrawList plain = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        bench = BenchHost.Create();
        var root = new SceneObject("UI", uiRect: true);
        var items = new List<UIRectNode>();
        for (int p = 0; p < Panels; p++)
        {
            var panel = Child(root, "panel " + p, new Vector2(-400 + p * 20, -800 + p * 40), new Vector2(800, 600));
            for (int i = 0; i < ItemsPerPanel; i++)
            {
                items.Add(Child(panel, "item " + i, new Vector2(-350 + (i % 7) * 100, -250 + (i / 7) * 80), new Vector2(90, 70)).RectNode!);
            }
        }
        // Ten items spread over the panels move every frame.
        moving = Enumerable.Range(0, Moving).Select(i => items[i * items.Count / Moving + 3]).ToArray();

        bench.Host.Step();
        var built = bench.Host.Drawing.List;
        rects = new RectF[built.Count];
        tints = new Color[built.Count];
        owners = new SceneObject[built.Count];
        for (int i = 0; i < built.Count; i++)
        {
            rects[i] = built.Entries[i].Dest;
            tints[i] = built.Entries[i].Tint;
            owners[i] = built.Entries[i].Owner!;
        }
        if (built.Count != Panels * (ItemsPerPanel + 1))
        {
            throw new InvalidOperationException($"{built.Count} entries built");
        }
        plain = new DrawList();
        // Both lists grow to their size and the JIT settles here.
        for (int i = 0; i < 200; i++)
        {
            Build();
            PlainLoop();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop, 2,000 entries from precomputed rectangles")]
    public int PlainLoop()
    {
        var list = plain;
        list.Clear();
        var r = rects;
        var t = tints;
        var o = owners;
        for (int i = 0; i < r.Length; i++)
        {
            ref var e = ref list.Add();
            e.Kind = DrawKind.Fill;
            e.Dest = r[i];
            e.Tint = t[i];
            e.Owner = o[i];
        }
        return list.Count;
    }

    [Benchmark(Description = "draw-list build, 2,000 UI nodes, 10 moved")]
    public int Build()
    {
        float step = (tick++ & 1) == 0 ? 1f : -1f;
        foreach (var node in moving)
        {
            node.AnchoredPosition += new Vector2(step, 0f);
        }
        var drawing = bench.Host.Drawing;
        drawing.Build();
        return drawing.List.Count;
    }

    [Benchmark(Description = "draw-list build, 2,000 UI nodes, none moved")]
    public int BuildUnchanged()
    {
        var drawing = bench.Host.Drawing;
        drawing.Build();
        return drawing.List.Count;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var child = new SceneObject(name, uiRect: true);
        child.Node.SetParent(parent.Node, keepWorld: false);
        child.RectNode!.AnchoredPosition = position;
        child.RectNode.SizeDelta = size;
        child.AddComponent<ImageWidget>().Color = new Color(0.2f, 0.4f, 0.6f);
        return child;
    }
}
