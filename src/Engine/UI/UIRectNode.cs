using System.Numerics;

namespace Sablecove.Engine;

/// <summary>
/// A node with a rectangle inside its parent's rectangle, laid out in canvas units with y upwards:
/// the anchors pick two points of the parent rectangle (fractions 0 to 1), the offsets move the rectangle's
/// lower-left and upper-right corners from those points, and the pivot is the point of the rectangle that the
/// anchored position places. A UI rect node whose parent is not a UI rect node fills the whole canvas.
/// </summary>
public sealed class UIRectNode : Node
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    internal UIRectNode(SceneObject owner) : base(owner)
    {
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    /// <summary>Size of the rectangle minus the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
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

    /// <summary>The rectangle in canvas units for the host's current screen.</summary>
    public RectF CanvasRect => RectIn(UICanvas.CanvasRect(Object.Host.Screen));

    /// <summary>The rectangle in canvas units, given the canvas rectangle.</summary>
    public RectF RectIn(RectF canvas) =>
        Parent is UIRectNode parent ? LayoutIn(parent.RectIn(canvas)) : canvas;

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
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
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
