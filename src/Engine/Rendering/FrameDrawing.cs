using System.Numerics;

namespace Sablecove.Engine;

/// <summary>What puts the world into a frame's draw list, ahead of the UI.</summary>
public interface IWorldDrawer
{
    /// <summary>
    /// Appends the world's entries for this frame to <paramref name="list"/>, already mapped through the camera into
    /// canvas units, culled to what is seen and in drawing order.
    /// </summary>
    void AppendTo(DrawList list);
}

/// <summary>
/// What draws over everything, after the UI: its own top layer, outside the scenes (a diagnostics overlay).
/// </summary>
public interface IOverlayDrawer
{
    /// <summary>
    /// Appends this frame's overlay entries, in canvas units, to <paramref name="list"/>; called in every draw step,
    /// after the frame's input was taken, so an overlay that is hidden should return at once.
    /// </summary>
    void AppendTo(DrawList list);
}

/// <summary>
/// Builds each frame's draw list (<see cref="List"/>) in the host's draw step, for the backend to draw: first the
/// world's entries from <see cref="World"/> (none without one, <see cref="DrawList.WorldCount"/> 0), then the UI:
/// the enabled widgets on active UI rect nodes under the scene roots that have a UI rect node, scene by scene in
/// load order (the kept scene last), each tree parents first and siblings in order, so later entries draw on top;
/// last the entries of <see cref="Overlay"/> (<see cref="DrawList.OverlayCount"/>), over everything.
/// <para>The widgets to visit sit in a flat list that is made again only when the scene trees change shape (an
/// object or component added, removed, moved, activated or deactivated, a widget enabled or disabled, a scene
/// loaded or unloaded); rectangles come from the nodes' layout cache (<see cref="UIRectNode"/>), taken again only
/// for the subtrees that moved; and the entries of a widget that keeps them (<see cref="UIWidget.KeepsEntries"/>)
/// are reused until its look or its rectangle changes. A frame that moved ten nodes lays out those ten and their
/// descendants, asks their widgets again and otherwise copies entries. The same walk lists the
/// nodes that may take the pointer, for the input's hit test (<see cref="HitTest"/>).</para>
/// </summary>
public sealed class FrameDrawing
{
    private readonly EngineHost host;
    private DrawnWidget[] widgets = new DrawnWidget[64];
    private int widgetCount;
    // UI rect nodes that may take the pointer (a pointer target or a widget among their components), in drawing order.
    private UIRectNode[] hitNodes = new UIRectNode[16];
    private int hitCount;
    private int version;
    private int builtVersion = -1;
    private int buildIndex;
    // Nodes whose layout changed since the last build (the top of each change; their subtrees moved with them), or
    // every rectangle when the list was made again, the screen changed or too many moved.
    private readonly List<UIRectNode> movedNodes = new();
    private bool refreshAll = true;
    private int refreshedEpoch = -1;
    private const int MovedNodesLimit = 4096;
    // The UI entries of the last build of the widgets that keep theirs, in drawing order; invalid after the flat list
    // was made again, every rectangle was taken again or a widget's number of entries changed.
    private DrawEntry[] kept = new DrawEntry[256];
    private int keptCount;
    private int keptHigh;
    private bool keptValid;

    internal FrameDrawing(EngineHost host)
    {
        this.host = host;
    }

    /// <summary>The draw list of the last frame built (the backend draws it; kept until the next build).</summary>
    public DrawList List { get; } = new();

    /// <summary>Puts the world's entries first: the host's <see cref="EngineHost.World"/> unless replaced; null: no world.</summary>
    public IWorldDrawer? World { get; set; }

    /// <summary>Draws over the UI, in its own section at the end of the list; null: none.</summary>
    public IOverlayDrawer? Overlay { get; set; }

    /// <summary>UI rectangles laid out so far (cache misses), for tests and diagnostics.</summary>
    public long LayoutsComputed { get; internal set; }

    /// <summary>How many times the flat widget list was made, for tests and diagnostics.</summary>
    public int WidgetListBuilds { get; private set; }

    /// <summary>The scene trees changed shape: the flat lists are made again before they are next used.</summary>
    internal void StructureChanged() => version++;

    /// <summary>A node's layout changed (and its subtree's): the rectangles of its widgets are taken again.</summary>
    internal void NodeMoved(UIRectNode node)
    {
        if (refreshAll)
        {
            return;
        }
        if (movedNodes.Count == MovedNodesLimit)
        {
            refreshAll = true;
            movedNodes.Clear();
            return;
        }
        movedNodes.Add(node);
    }

    /// <summary>
    /// Fills <see cref="List"/> for the current state of the scenes (the host calls it once per frame, before the
    /// backend draws). An error thrown by the world, a widget or the overlay is logged; the rest is still drawn.
    /// </summary>
    public void Build()
    {
        BuildWorldAndUI();
        if (Overlay is { } overlay)
        {
            var list = List;
            int start = list.Count;
            try
            {
                overlay.AppendTo(list);
            }
            catch (Exception ex)
            {
                host.Log.Error($"the overlay's draw entries failed: {ex}");
            }
            list.OverlayCount = list.Count - start;
        }
    }

    private void BuildWorldAndUI()
    {
        var list = List;
        list.Clear();
        if (World is { } world)
        {
            try
            {
                world.AppendTo(list);
            }
            catch (Exception ex)
            {
                host.Log.Error($"the world's draw entries failed: {ex}");
            }
        }
        list.WorldCount = list.Count;
        EnsureLists();
        var screen = host.Screen;
        int epoch = screen.LayoutEpoch;
        var canvas = UICanvas.CanvasRect(screen);
        RefreshRects(epoch, canvas);
        // The guard sits outside the pass, as in the host's frame pass; an error skips only the widget that threw
        // (its entries are asked for again in the next frame).
        bool all = !keptValid;
        if (all)
        {
            keptCount = 0;
            keptValid = true;
        }
        buildIndex = 0;
        while (buildIndex < widgetCount)
        {
            try
            {
                if (all)
                {
                    AddAllFrom(buildIndex);
                }
                else
                {
                    AddChangedFrom(buildIndex);
                }
            }
            catch (Exception ex)
            {
                ref var w = ref widgets[buildIndex];
                w.Widget.LogMomentError(ex, "draw");
                w.Dirty = true;
                w.First = keptCount;
                w.Count = 0;
                buildIndex++;
            }
        }
        if (all)
        {
            if (keptCount < keptHigh)
            {
                // Entries of a longer list before: let go of their textures and objects.
                Array.Clear(kept, keptCount, keptHigh - keptCount);
            }
            keptHigh = keptCount;
        }
    }

    /// <summary>Asks every widget for its entries, keeping a copy of those of the widgets that keep theirs.</summary>
    private void AddAllFrom(int start)
    {
        var list = List;
        var ws = widgets.AsSpan(0, widgetCount);
        for (int i = start; i < ws.Length; i++)
        {
            buildIndex = i;
            ref var w = ref ws[i];
            int before = list.Count;
            w.Widget.AddDrawEntries(list, w.Rect);
            w.Dirty = !w.Keeps;
            w.First = keptCount;
            w.Count = 0;
            if (w.Keeps)
            {
                Keep(list.Entries[before..], keptCount);
                w.Count = list.Count - before;
                keptCount += w.Count;
            }
        }
        buildIndex = ws.Length;
    }

    /// <summary>
    /// Copies the kept entries of unchanged widgets in runs and asks only the others; a widget whose number of
    /// entries changed makes the next frame ask every widget again (this frame is drawn right regardless).
    /// </summary>
    private void AddChangedFrom(int start)
    {
        var list = List;
        var ws = widgets.AsSpan(0, widgetCount);
        int runStart = 0;
        int runEnd = 0;
        for (int i = start; i < ws.Length; i++)
        {
            ref var w = ref ws[i];
            if (!w.Dirty)
            {
                if (w.Count > 0)
                {
                    if (runEnd != w.First)
                    {
                        list.AddRange(kept.AsSpan(runStart, runEnd - runStart));
                        runStart = w.First;
                        runEnd = w.First;
                    }
                    runEnd += w.Count;
                }
                continue;
            }
            list.AddRange(kept.AsSpan(runStart, runEnd - runStart));
            runStart = runEnd = 0;
            buildIndex = i;
            int before = list.Count;
            w.Widget.AddDrawEntries(list, w.Rect);
            if (w.Keeps)
            {
                int count = list.Count - before;
                if (count == w.Count)
                {
                    Keep(list.Entries[before..], w.First);
                    w.Dirty = false;
                }
                else
                {
                    keptValid = false;
                }
            }
        }
        list.AddRange(kept.AsSpan(runStart, runEnd - runStart));
        buildIndex = ws.Length;
    }

    private void Keep(ReadOnlySpan<DrawEntry> entries, int at)
    {
        if (at + entries.Length > kept.Length)
        {
            Array.Resize(ref kept, Math.Max(at + entries.Length, kept.Length * 2));
        }
        entries.CopyTo(kept.AsSpan(at));
    }

    /// <summary>A widget's look changed: its entries are asked for again in the next build.</summary>
    internal void WidgetChanged(UIWidget widget)
    {
        int i = widget.drawIndex;
        if (widget.drawVersion == builtVersion && i < widgetCount && ReferenceEquals(widgets[i].Widget, widget))
        {
            widgets[i].Dirty = true;
        }
    }

    /// <summary>
    /// Takes the rectangles of the widgets whose nodes moved (their subtrees are ranges of the flat list) from the
    /// nodes' layout cache; every rectangle after the list was made again or the screen changed. Widgets whose nodes
    /// did not move keep the rectangle they have, so the build does not touch their nodes.
    /// </summary>
    private void RefreshRects(int epoch, RectF canvas)
    {
        var ws = widgets.AsSpan(0, widgetCount);
        if (refreshAll || epoch != refreshedEpoch)
        {
            for (int i = 0; i < ws.Length; i++)
            {
                ws[i].Rect = ws[i].Node.Layout(epoch, canvas);
            }
            refreshAll = false;
            refreshedEpoch = epoch;
            keptValid = false;
        }
        else
        {
            foreach (var node in movedNodes)
            {
                if (node.drawVersion != builtVersion)
                {
                    continue; // not drawn: neither is anything below it
                }
                for (int i = node.drawStart; i < node.drawEnd; i++)
                {
                    ws[i].Rect = ws[i].Node.Layout(epoch, canvas);
                    ws[i].Dirty = true;
                }
            }
        }
        movedNodes.Clear();
    }

    private void EnsureLists()
    {
        if (builtVersion == version)
        {
            return;
        }
        Array.Clear(widgets, 0, widgetCount);
        Array.Clear(hitNodes, 0, hitCount);
        widgetCount = 0;
        hitCount = 0;
        var scenes = host.Scenes;
        var loaded = scenes.LoadedList;
        for (int i = 0; i < loaded.Count; i++)
        {
            CollectRoots(loaded[i]);
        }
        CollectRoots(scenes.KeptScene);
        builtVersion = version;
        refreshAll = true;
        movedNodes.Clear();
        WidgetListBuilds++;
    }

    private void CollectRoots(Scene scene)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.Node is UIRectNode && root.ActiveInHierarchy)
            {
                Collect(root);
            }
        }
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var rect = obj.Node as UIRectNode;
        if (rect is not null)
        {
            rect.drawStart = widgetCount;
            var components = obj.components;
            bool mayTake = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                mayTake |= c is IPointerTarget or UIWidget;
                if (c is UIWidget { Enabled: true, IsDestroyed: false } widget)
                {
                    AddWidget(widget, rect);
                }
            }
            if (mayTake)
            {
                if (hitCount == hitNodes.Length)
                {
                    Array.Resize(ref hitNodes, hitNodes.Length * 2);
                }
                hitNodes[hitCount++] = rect;
            }
        }
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i).Object);
        }
        if (rect is not null)
        {
            rect.drawEnd = widgetCount;
            rect.drawVersion = version;
        }
    }

    /// <summary>
    /// The top-most UI rect node under <paramref name="point"/> (canvas units) that takes the pointer: one with an
    /// enabled <see cref="IPointerTarget"/> component that takes it or an enabled widget that blocks it; null when none.
    /// </summary>
    public UIRectNode? HitTest(Vector2 point)
    {
        EnsureLists();
        var screen = host.Screen;
        int epoch = screen.LayoutEpoch;
        var canvas = UICanvas.CanvasRect(screen);
        for (int i = hitCount - 1; i >= 0; i--)
        {
            var node = hitNodes[i];
            if (node.Layout(epoch, canvas).Contains(point.X, point.Y) && TakesPointer(node.Object))
            {
                return node;
            }
        }
        return null;
    }

    private static bool TakesPointer(SceneObject obj)
    {
        foreach (var c in obj.components)
        {
            if (c.IsActiveAndEnabled && (c is IPointerTarget { TakesPointer: true } || c is UIWidget { BlocksPointer: true }))
            {
                return true;
            }
        }
        return false;
    }

    private void AddWidget(UIWidget widget, UIRectNode rect)
    {
        if (widgetCount == widgets.Length)
        {
            Array.Resize(ref widgets, widgets.Length * 2);
        }
        widget.drawIndex = widgetCount;
        widget.drawVersion = version;
        widgets[widgetCount++] = new DrawnWidget(widget, rect);
    }

    private struct DrawnWidget(UIWidget widget, UIRectNode node)
    {
        public readonly UIWidget Widget = widget;
        public readonly UIRectNode Node = node;

        /// <summary>Whether the widget's entries can be reused until it or its node says otherwise.</summary>
        public readonly bool Keeps = widget.KeepsEntries;

        public RectF Rect;

        /// <summary>Its entries must be asked for again (always, for a widget that does not keep them).</summary>
        public bool Dirty = true;

        /// <summary>Where its kept entries start in the kept list, and how many.</summary>
        public int First;

        public int Count;
    }
}
