using System.Runtime.CompilerServices;

namespace Sablecove.Engine;

/// <summary>
/// Base of the drawn UI widgets. A widget draws into its object's UI rect node when it is enabled and its object
/// active; widgets draw in hierarchy order (parents before children, siblings in order), so later ones are on top.
/// A widget says what it draws by adding entries to the frame's draw list (<see cref="AddDrawEntries"/>); backends
/// only draw entries, so a new widget never needs a backend's help. A widget whose entries change only when it says so
/// (<see cref="KeepsEntries"/>, calling <see cref="Redraw"/> whenever its look changes) is asked again only then or
/// when its rectangle moves; the frame reuses its last entries otherwise. The engine's widgets all keep theirs.
/// </summary>
public abstract class UIWidget : Component
{
    private Color color = Color.White;

    // The widget's place in the frame drawing's flat list, valid for the list made at drawVersion.
    internal int drawIndex;
    internal int drawVersion = -1;

    public Color Color
    {
        get => color;
        set => SetLook(ref color, value);
    }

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
    protected internal virtual void AddDrawEntries(DrawList list, in RectF rect)
    {
    }

    /// <summary>
    /// True when the entries change only with the rectangle and with what <see cref="Redraw"/> reports, so the last
    /// ones can be reused; false (the default for widgets of other assemblies) asks <see cref="AddDrawEntries"/> every frame.
    /// </summary>
    protected internal virtual bool KeepsEntries => false;

    /// <summary>Tells the frame's drawing that what the widget draws changed, for widgets that keep their entries.</summary>
    protected void Redraw() => OwnerOrNull?.Host.Drawing.WidgetChanged(this);

    /// <summary>Sets a field that changes the widget's look, asking for a redraw when the value differs.</summary>
    protected void SetLook<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Redraw();
        }
    }

    /// <summary>True when a rectangle of this colour would show at all (some alpha, some area).</summary>
    protected static bool Shows(in Color color, in RectF rect) => color.A > 0f && rect.Width > 0f && rect.Height > 0f;

    // The helpers below run for every widget in every frame: kept small enough to be inlined into the widgets.

    /// <summary>Adds a fill of <paramref name="rect"/> in <paramref name="color"/> (when it shows).</summary>
    protected void AddFill(DrawList list, in RectF rect, in Color color) => AddPicture(list, DrawKind.Fill, rect, null, default, color);

    /// <summary>Adds <paramref name="sprite"/> stretched over <paramref name="rect"/>, tinted; a fill of the tint without a sprite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void AddSprite(DrawList list, in RectF rect, Sprite? sprite, in Color tint)
    {
        if (sprite is null)
        {
            AddFill(list, rect, tint);
        }
        else
        {
            AddImage(list, rect, sprite.Texture, sprite.Region, tint);
        }
    }

    /// <summary>Adds the region <paramref name="source"/> (texels, y down) of a texture stretched over <paramref name="rect"/>.</summary>
    protected void AddImage(DrawList list, in RectF rect, Texture texture, in RectF source, in Color tint) =>
        AddPicture(list, DrawKind.Image, rect, texture, source, tint);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddPicture(DrawList list, DrawKind kind, in RectF rect, Texture? texture, in RectF source, in Color tint)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (Shows(tint, rect))
        {
            ref var e = ref list.Add();
            e.Kind = kind;
            e.Dest = rect;
            e.Texture = texture;
            e.Source = source;
            e.Tint = tint;
            e.Owner = OwnerOrNull;
        }
    }
}

/// <summary>Draws a sprite stretched over its rectangle, tinted by <see cref="UIWidget.Color"/>; without a sprite it fills the rectangle with the colour.</summary>
public sealed class ImageWidget : UIWidget
{
    private Sprite? sprite;

    public Sprite? Sprite
    {
        get => sprite;
        set => SetLook(ref sprite, value);
    }

    protected internal override bool KeepsEntries => true;

    protected internal override void AddDrawEntries(DrawList list, in RectF rect) => AddSprite(list, rect, Sprite, Color);
}

/// <summary>Draws a whole texture stretched over its rectangle; draws nothing without one.</summary>
public sealed class RawImageWidget : UIWidget
{
    private Texture? texture;

    public Texture? Texture
    {
        get => texture;
        set => SetLook(ref texture, value);
    }

    protected internal override bool KeepsEntries => true;

    protected internal override void AddDrawEntries(DrawList list, in RectF rect)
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
    private string text = string.Empty;
    private float fontSize = 40f;
    private TextAlignment alignment = TextAlignment.MiddleCenter;

    public string Text
    {
        get => text;
        set => SetLook(ref text, value ?? string.Empty);
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => SetLook(ref fontSize, value);
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => SetLook(ref alignment, value);
    }

    protected internal override bool KeepsEntries => true;

    protected internal override void AddDrawEntries(DrawList list, in RectF rect)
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
        e.Owner = OwnerOrNull;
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

    protected internal override bool KeepsEntries => true; // it draws nothing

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
