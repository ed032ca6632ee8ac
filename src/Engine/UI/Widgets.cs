namespace Sablecove.Engine;

/// <summary>
/// Base of the drawn UI widgets. A widget draws into its object's UI rect node when it is enabled and its object
/// active; widgets draw in hierarchy order (parents before children, siblings in order), so later ones are on top.
/// A widget says what it draws by adding entries to the frame's draw list (<see cref="AddDrawEntries"/>); backends
/// only draw entries, so a new widget never needs a backend's help.
/// </summary>
public abstract class UIWidget : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Takes presses on the widget's rectangle without reacting to them, so what lies below (other UI, the world)
    /// never gets them: for panels and backgrounds that must stop the finger. Interactive widgets always take them.
    /// </summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The rect node the widget fills; null when its object has a plain node.</summary>
    public UIRectNode? Rect => Object.RectNode;

    /// <summary>
    /// Adds what the widget draws this frame to <paramref name="list"/>, given its rectangle in canvas units.
    /// Called once per frame while the widget is enabled on an active UI rect node; it must not change the scene.
    /// </summary>
    protected internal virtual void AddDrawEntries(DrawList list, RectF rect)
    {
    }

    /// <summary>True when a rectangle of this colour would show at all (some alpha, some area).</summary>
    protected static bool Shows(Color color, RectF rect) => color.A > 0f && rect.Width > 0f && rect.Height > 0f;

    /// <summary>Adds a fill of <paramref name="rect"/> in <paramref name="color"/> (when it shows).</summary>
    protected void AddFill(DrawList list, RectF rect, Color color)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!Shows(color, rect))
        {
            return;
        }
        ref var e = ref list.Add();
        e.Kind = DrawKind.Fill;
        e.Dest = rect;
        e.Tint = color;
        e.Owner = Object;
    }

    /// <summary>Adds <paramref name="sprite"/> stretched over <paramref name="rect"/>, tinted; a fill of the tint without a sprite.</summary>
    protected void AddSprite(DrawList list, RectF rect, Sprite? sprite, Color tint)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (sprite is null)
        {
            AddFill(list, rect, tint);
            return;
        }
        AddImage(list, rect, sprite.Texture, sprite.Region, tint);
    }

    /// <summary>Adds the region <paramref name="source"/> (texels, y down) of a texture stretched over <paramref name="rect"/>.</summary>
    protected void AddImage(DrawList list, RectF rect, Texture texture, RectF source, Color tint)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!Shows(tint, rect))
        {
            return;
        }
        ref var e = ref list.Add();
        e.Kind = DrawKind.Image;
        e.Dest = rect;
        e.Texture = texture;
        e.Source = source;
        e.Tint = tint;
        e.Owner = Object;
    }
}

/// <summary>Draws a sprite stretched over its rectangle, tinted by <see cref="UIWidget.Color"/>; without a sprite it fills the rectangle with the colour.</summary>
public sealed class ImageWidget : UIWidget
{
    public Sprite? Sprite { get; set; }

    protected internal override void AddDrawEntries(DrawList list, RectF rect) => AddSprite(list, rect, Sprite, Color);
}

/// <summary>Draws a whole texture stretched over its rectangle; draws nothing without one.</summary>
public sealed class RawImageWidget : UIWidget
{
    public Texture? Texture { get; set; }

    protected internal override void AddDrawEntries(DrawList list, RectF rect)
    {
        if (Texture is { } texture)
        {
            AddImage(list, rect, texture, new RectF(0, 0, texture.Width, texture.Height), Color);
        }
    }
}

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A line (or lines, split at line feeds) of text in its rectangle; Chinese and Latin mix freely.</summary>
public sealed class TextWidget : UIWidget
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    protected internal override void AddDrawEntries(DrawList list, RectF rect)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (string.IsNullOrEmpty(Text) || FontSize <= 0f || !Shows(Color, rect))
        {
            return;
        }
        ref var e = ref list.Add();
        e.Kind = DrawKind.Text;
        e.Dest = rect;
        e.Text = Text;
        e.FontSize = FontSize;
        e.Alignment = Alignment;
        e.Tint = Color;
        e.Owner = Object;
    }
}

/// <summary>
/// A value from <see cref="MinValue"/> to <see cref="MaxValue"/> shown by its fill: the fill rect's anchors span the
/// part of the slider's width that the value covers, and the handle's (when there is one) sit at the value. The
/// slider draws nothing itself. A draggable slider takes the finger: a press or a drag sets the value from where the
/// finger is across the slider's rectangle.
/// </summary>
public sealed class SliderWidget : UIWidget, IPointerTarget
{
    private float value;

    /// <summary>The rect node that shows the filled part.</summary>
    public UIRectNode? FillRect { get; set; }

    /// <summary>A rect node placed at the value (its horizontal anchors move; its size and offsets stay).</summary>
    public UIRectNode? HandleRect { get; set; }

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>Whether the finger sets the value; a slider that is not (a progress bar) lets presses through.</summary>
    public bool Draggable { get; set; }

    /// <summary>The value, clamped to the slider's limits.</summary>
    public float Value
    {
        get => value;
        set
        {
            float clamped = Math.Clamp(value, MinValue, MaxValue);
            bool changed = clamped != this.value;
            this.value = clamped;
            UpdateFill();
            if (changed)
            {
                ValueChanged?.Invoke(clamped);
            }
        }
    }

    /// <summary>The value as a fraction from 0 to 1 of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Raised with the new value whenever it changes (by the finger or by code).</summary>
    public event Action<float>? ValueChanged;

    bool IPointerTarget.TakesPointer => Draggable;

    void IPointerTarget.OnPointerDown(in PointerEvent e) => Follow(e);

    void IPointerTarget.OnPointerDrag(in PointerEvent e) => Follow(e);

    protected override void OnCreate() => UpdateFill();

    private void Follow(in PointerEvent e)
    {
        if (!Draggable || Rect is not { } rect)
        {
            return;
        }
        var r = rect.CanvasRect;
        float t = r.Width > 0f ? Math.Clamp((e.Position.X - r.X) / r.Width, 0f, 1f) : 0f;
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    private void UpdateFill()
    {
        float v = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new System.Numerics.Vector2(0f, 0f);
            FillRect.AnchorMax = new System.Numerics.Vector2(v, 1f);
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = v };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = v };
        }
    }
}
