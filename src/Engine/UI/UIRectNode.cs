using System.Runtime.CompilerServices;
using System.Numerics;

namespace Sablecove.Engine;

/// <summary>
/// A node with a rectangle inside its parent's rectangle, laid out in canvas units with y upwards:
/// the anchors pick two points of the parent rectangle (fractions 0 to 1), the offsets move the rectangle's
/// lower-left and upper-right corners from those points, and the pivot is the point of the rectangle that the
/// anchored position places. A UI rect node whose parent is not a UI rect node fills the whole canvas.
/// <para>The canvas rectangle is cached: it is computed again only after the node, one of its UI ancestors or the
/// screen changed. A change marks the node and its UI descendants stale (a stale node's descendants are always stale
/// too, so marking stops at the first one already marked); a resized screen moves the layout epoch on.</para>
/// </summary>
public sealed class UIRectNode : Node
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private RectF cachedRect;
    // The layout epoch the cached rectangle belongs to; Stale (never an epoch) marks the node for layout.
    private int cachedEpoch = Stale;
    private const int Stale = -1;

    internal UIRectNode(SceneObject owner) : base(owner)
    {
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>Size of the rectangle minus the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            var size = max - value;
            Place(value + size * pivot, size);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            var size = value - min;
            Place(min + size * pivot, size);
        }
    }

    /// <summary>Stretches the node over its whole parent with no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        MarkLayoutStale();
    }

    /// <summary>
    /// Moves the node so that its pivot sits on <paramref name="canvasPoint"/> (canvas units), keeping its anchors
    /// and size.
    /// </summary>
    public void MovePivotTo(Vector2 canvasPoint)
    {
        var p = Parent is UIRectNode parent ? parent.CanvasRect : UICanvas.CanvasRect(Object.Host.Screen);
        var reference = new Vector2(p.X, p.Y) + new Vector2(p.Width, p.Height) * Vector2.Lerp(anchorMin, anchorMax, pivot);
        AnchoredPosition = canvasPoint - reference;
    }

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public RectF LayoutIn(RectF parentRect)
    {
        var offMin = OffsetMin;
        var offMax = OffsetMax;
        float xMin = parentRect.X + parentRect.Width * anchorMin.X + offMin.X;
        float yMin = parentRect.Y + parentRect.Height * anchorMin.Y + offMin.Y;
        float xMax = parentRect.X + parentRect.Width * anchorMax.X + offMax.X;
        float yMax = parentRect.Y + parentRect.Height * anchorMax.Y + offMax.Y;
        return RectF.FromMinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>The rectangle in canvas units for the host's current screen (cached, see the class).</summary>
    public RectF CanvasRect
    {
        get
        {
            var screen = Object.Host.Screen;
            return Layout(screen.LayoutEpoch, UICanvas.CanvasRect(screen));
        }
    }

    /// <summary>The rectangle in canvas units, given the canvas rectangle (computed afresh, not cached).</summary>
    public RectF RectIn(RectF canvas) =>
        Parent is UIRectNode parent ? LayoutIn(parent.RectIn(canvas)) : canvas;

    /// <summary>
    /// The cached canvas rectangle for the layout epoch <paramref name="epoch"/> of the screen whose canvas is
    /// <paramref name="canvas"/>; computed again (UI ancestors first) only when stale.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal RectF Layout(int epoch, in RectF canvas) => cachedEpoch == epoch ? cachedRect : LayoutAgain(epoch, canvas);

    private RectF LayoutAgain(int epoch, in RectF canvas)
    {
        cachedRect = Parent is UIRectNode parent ? LayoutIn(parent.Layout(epoch, canvas)) : canvas;
        cachedEpoch = epoch;
        Object.Host.Drawing.LayoutsComputed++;
        return cachedRect;
    }

    /// <summary>
    /// Marks the node and its UI descendants for layout (the descendants of a marked node are marked already) and
    /// tells the frame's drawing which part of the UI moved.
    /// </summary>
    internal void MarkLayoutStale()
    {
        if (cachedEpoch == Stale)
        {
            return;
        }
        MarkSubtree();
        Object.Host.Drawing.NodeMoved(this);
    }

    private void MarkSubtree()
    {
        cachedEpoch = Stale;
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UIRectNode { cachedEpoch: not Stale } child)
            {
                child.MarkSubtree();
            }
        }
    }

    // The node's subtree in the frame drawing's flat widget list, valid for the list made at drawVersion.
    internal int drawStart;
    internal int drawEnd;
    internal int drawVersion = -1;

    private protected override void ParentChanged() => MarkLayoutStale();

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkLayoutStale();
        }
    }

    private void Place(Vector2 position, Vector2 size)
    {
        if (position != anchoredPosition || size != sizeDelta)
        {
            anchoredPosition = position;
            sizeDelta = size;
            MarkLayoutStale();
        }
    }

    private protected override void CaptureWorld(out WorldPlacement world)
    {
        base.CaptureWorld(out var plain);
        world = plain with { Rect = CanvasRect };
    }

    private protected override void RestoreWorld(in WorldPlacement world)
    {
        if (Parent is not UIRectNode parent)
        {
            return;
        }
        var p = parent.CanvasRect;
        var r = world.Rect;
        var min = new Vector2(r.XMin - (p.X + p.Width * anchorMin.X), r.YMin - (p.Y + p.Height * anchorMin.Y));
        var max = new Vector2(r.XMax - (p.X + p.Width * anchorMax.X), r.YMax - (p.Y + p.Height * anchorMax.Y));
        var size = max - min;
        Place(min + size * pivot, size);
    }
}

/// <summary>
/// The UI canvas: a portrait reference resolution scaled to the screen so that the whole reference fits; the
/// canvas then covers the screen, so a taller screen gives a taller canvas.
/// </summary>
public static class UICanvas
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Pixels per canvas unit on a screen.</summary>
    public static float Scale(int screenWidth, int screenHeight) =>
        Math.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);

    /// <summary>The canvas rectangle in canvas units, lower-left at the origin.</summary>
    public static RectF CanvasRect(ScreenSettings screen) => CanvasRect(screen.Width, screen.Height);

    public static RectF CanvasRect(int screenWidth, int screenHeight)
    {
        float scale = Scale(screenWidth, screenHeight);
        if (scale <= 0f)
        {
            return new RectF(0, 0, ReferenceWidth, ReferenceHeight);
        }
        return new RectF(0, 0, screenWidth / scale, screenHeight / scale);
    }
}
