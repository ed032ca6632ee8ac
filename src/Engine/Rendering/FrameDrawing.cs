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
/// Builds each frame's draw list (<see cref="List"/>) in the host's draw step, for the backend to draw: first the
/// world's entries from <see cref="World"/> (none without one, <see cref="DrawList.WorldCount"/> 0), then the UI:
/// the enabled widgets on active UI rect nodes under the scene roots that have a UI rect node, scene by scene in
/// load order (the kept scene last), each tree parents first and siblings in order, so later entries draw on top.
/// <para>The widgets to visit sit in a flat list that is made again only when the scene trees change shape (an
/// object or component added, removed, moved, activated or deactivated, a widget enabled or disabled, a scene
/// loaded or unloaded); rectangles come from the nodes' layout cache (<see cref="UIRectNode"/>). A frame that moved
/// ten nodes lays out those ten and their descendants and otherwise only copies entries. The same walk lists the
/// nodes that may take the pointer, for the input's hit test (<see cref="HitTest"/>).</para>
/// </summary>
public sealed class FrameDrawing
{
    private readonly EngineHost host;
    private UIWidget[] widgets = new UIWidget[64];
    private UIRectNode[] widgetNodes = new UIRectNode[64];
    private int widgetCount;
    // UI rect nodes that may take the pointer (a pointer target or a widget among their components), in drawing order.
    private UIRectNode[] hitNodes = new UIRectNode[16];
    private int hitCount;
    private int version;
    private int builtVersion = -1;
    private int buildIndex;

    internal FrameDrawing(EngineHost host)
    {
        this.host = host;
    }

    /// <summary>The draw list of the last frame built (the backend draws it; kept until the next build).</summary>
    public DrawList List { get; } = new();

    /// <summary>Puts the world's entries first: the host's <see cref="EngineHost.World"/> unless replaced; null: no world.</summary>
    public IWorldDrawer? World { get; set; }

    /// <summary>UI rectangles laid out so far (cache misses), for tests and diagnostics.</summary>
    public long LayoutsComputed { get; internal set; }

    /// <summary>How many times the flat widget list was made, for tests and diagnostics.</summary>
    public int WidgetListBuilds { get; private set; }

    /// <summary>The scene trees changed shape: the flat lists are made again before they are next used.</summary>
    internal void StructureChanged() => version++;

    /// <summary>
    /// Fills <see cref="List"/> for the current state of the scenes (the host calls it once per frame, before the
    /// backend draws). An error thrown by the world or by a widget is logged; the rest is still drawn.
    /// </summary>
    public void Build()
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
        // The guard sits outside the pass, as in the host's frame pass; an error skips only the widget that threw.
        buildIndex = 0;
        while (buildIndex < widgetCount)
        {
            try
            {
                AddWidgetsFrom(buildIndex, epoch, canvas);
            }
            catch (Exception ex)
            {
                widgets[buildIndex].LogMomentError(ex, "draw");
                buildIndex++;
            }
        }
    }

    private void AddWidgetsFrom(int start, int epoch, RectF canvas)
    {
        var list = List;
        var ws = widgets;
        var nodes = widgetNodes;
        int count = widgetCount;
        for (int i = start; i < count; i++)
        {
            buildIndex = i;
            ws[i].AddDrawEntries(list, nodes[i].Layout(epoch, canvas));
        }
        buildIndex = count;
    }

    private void EnsureLists()
    {
        if (builtVersion == version)
        {
            return;
        }
        Array.Clear(widgets, 0, widgetCount);
        Array.Clear(widgetNodes, 0, widgetCount);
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
        if (obj.Node is UIRectNode rect)
        {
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
            Array.Resize(ref widgetNodes, widgetNodes.Length * 2);
        }
        widgets[widgetCount] = widget;
        widgetNodes[widgetCount] = rect;
        widgetCount++;
    }
}
