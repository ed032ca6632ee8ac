using System.Numerics;

namespace Sablecove.Engine;

/// <summary>
/// A button: draws <see cref="Sprite"/> tinted by <see cref="UIWidget.Color"/> (a fill of the colour without a
/// sprite); while the finger is down on it and inside it, <see cref="PressedSprite"/> (or the sprite) tinted by
/// <see cref="PressedColor"/>; when not interactable, the sprite tinted by <see cref="DisabledColor"/>. A finger that
/// goes up inside it raises <see cref="Clicked"/>. It takes every press on its rectangle, interactable or not.
/// </summary>
public sealed class ButtonWidget : UIWidget, IPointerTarget
{
    private bool held;
    private bool inside;
    private Sprite? sprite;
    private Sprite? pressedSprite;
    private Color pressedColor = new(0.78f, 0.78f, 0.78f);
    private Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    private bool interactable = true;

    public Sprite? Sprite
    {
        get => sprite;
        set => SetLook(ref sprite, value);
    }

    /// <summary>The sprite shown while pressed; null shows <see cref="Sprite"/>.</summary>
    public Sprite? PressedSprite
    {
        get => pressedSprite;
        set => SetLook(ref pressedSprite, value);
    }

    public Color PressedColor
    {
        get => pressedColor;
        set => SetLook(ref pressedColor, value);
    }

    public Color DisabledColor
    {
        get => disabledColor;
        set => SetLook(ref disabledColor, value);
    }

    /// <summary>Whether the button reacts; one that does not still takes presses (it is in the way).</summary>
    public bool Interactable
    {
        get => interactable;
        set => SetLook(ref interactable, value);
    }

    /// <summary>True while the finger is down on the button and inside it.</summary>
    public bool IsPressed => held && inside && Interactable;

    /// <summary>Raised when the finger went down on the button and up inside it, while interactable.</summary>
    public event Action? Clicked;

    protected internal override bool KeepsEntries => true;

    protected internal override void AddDrawEntries(DrawList list, in RectF rect)
    {
        if (!Interactable)
        {
            AddSprite(list, rect, Sprite, DisabledColor);
        }
        else if (IsPressed)
        {
            AddSprite(list, rect, PressedSprite ?? Sprite, PressedColor);
        }
        else
        {
            AddSprite(list, rect, Sprite, Color);
        }
    }

    void IPointerTarget.OnPointerDown(in PointerEvent e)
    {
        SetLook(ref held, true);
        SetLook(ref inside, true);
    }

    void IPointerTarget.OnPointerDrag(in PointerEvent e) => SetLook(ref inside, Rect is { } r && r.CanvasRect.Contains(e.Position.X, e.Position.Y));

    void IPointerTarget.OnPointerUp(in PointerEvent e) => SetLook(ref held, false);

    void IPointerTarget.OnPointerClick(in PointerEvent e)
    {
        if (Interactable)
        {
            Clicked?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        held = false;
        Clicked = null;
    }
}

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>. Draws <see cref="Sprite"/> tinted by
/// <see cref="UIWidget.Color"/> when off and <see cref="OnSprite"/> (or the sprite) tinted by <see cref="OnColor"/>
/// when on; a <see cref="Checkmark"/> widget, when given, is enabled only while on.
/// </summary>
public sealed class ToggleWidget : UIWidget, IPointerTarget
{
    private bool isOn;
    private Sprite? sprite;
    private Sprite? onSprite;
    private Color onColor = Color.White;

    public Sprite? Sprite
    {
        get => sprite;
        set => SetLook(ref sprite, value);
    }

    /// <summary>The sprite shown while on; null shows <see cref="Sprite"/>.</summary>
    public Sprite? OnSprite
    {
        get => onSprite;
        set => SetLook(ref onSprite, value);
    }

    public Color OnColor
    {
        get => onColor;
        set => SetLook(ref onColor, value);
    }

    /// <summary>A widget shown only while the toggle is on (a tick, a light).</summary>
    public UIWidget? Checkmark { get; set; }

    /// <summary>Whether a click flips the toggle; one that does not still takes presses.</summary>
    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => isOn;
        set
        {
            bool changed = value != isOn;
            SetLook(ref isOn, value);
            ShowCheckmark();
            if (changed)
            {
                Changed?.Invoke(value);
            }
        }
    }

    /// <summary>Raised with the new state whenever it changes (by a click or by code).</summary>
    public event Action<bool>? Changed;

    protected internal override bool KeepsEntries => true;

    protected internal override void AddDrawEntries(DrawList list, in RectF rect)
    {
        if (isOn)
        {
            AddSprite(list, rect, OnSprite ?? Sprite, OnColor);
        }
        else
        {
            AddSprite(list, rect, Sprite, Color);
        }
    }

    void IPointerTarget.OnPointerClick(in PointerEvent e)
    {
        if (Interactable)
        {
            IsOn = !IsOn;
        }
    }

    protected override void OnCreate() => ShowCheckmark();

    protected override void OnDestroy() => Changed = null;

    private void ShowCheckmark()
    {
        if (Checkmark is { } mark && mark)
        {
            mark.Enabled = isOn;
        }
    }
}

/// <summary>
/// A virtual joystick: its rectangle is the area where the finger may go down. The stick's centre is where the finger
/// went down; dragging gives a <see cref="Direction"/> and a <see cref="Strength"/> (0 in the dead zone, 1 at
/// <see cref="Radius"/> and beyond). <see cref="BaseRect"/> is moved to the centre and <see cref="KnobRect"/> to the
/// finger (held within the radius); with <see cref="HideWhenIdle"/> both are hidden while no finger is down, else
/// they go back to where they were placed. The area itself draws nothing.
/// </summary>
public sealed class JoystickWidget : UIWidget, IPointerTarget
{
    private Vector2 centre;
    private Vector2 baseRest;
    private Vector2 knobRest;

    /// <summary>How far, in canvas units, the knob travels from the centre (full strength there).</summary>
    public float Radius { get; set; } = 150f;

    /// <summary>The share of the radius around the centre that gives no strength (0 to 1).</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The ring shown at the centre; a UI rect node under the joystick's node (or under a node covering it).</summary>
    public UIRectNode? BaseRect { get; set; }

    /// <summary>The knob shown under the finger.</summary>
    public UIRectNode? KnobRect { get; set; }

    /// <summary>Whether the base and the knob are hidden while no finger is down.</summary>
    public bool HideWhenIdle { get; set; } = true;

    /// <summary>True while a finger that went down on the joystick is down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Where the finger went down, in canvas units (valid while pressed).</summary>
    public Vector2 Centre => centre;

    /// <summary>A unit vector towards the finger, or zero in the dead zone or when not pressed.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>From 0 (dead zone, not pressed) to 1 (at the radius or beyond).</summary>
    public float Strength { get; private set; }

    /// <summary><see cref="Direction"/> times <see cref="Strength"/>.</summary>
    public Vector2 Value => Direction * Strength;

    /// <summary>Raised with <see cref="Value"/> whenever it changes, zero when the finger goes up.</summary>
    public event Action<Vector2>? Changed;

    protected internal override bool KeepsEntries => true; // the area draws nothing

    protected override void OnCreate()
    {
        baseRest = BaseRect?.AnchoredPosition ?? default;
        knobRest = KnobRect?.AnchoredPosition ?? default;
        ShowParts(false);
    }

    protected override void OnDestroy() => Changed = null;

    void IPointerTarget.OnPointerDown(in PointerEvent e)
    {
        IsPressed = true;
        centre = e.Position;
        ShowParts(true);
        BaseRect?.MovePivotTo(centre);
        KnobRect?.MovePivotTo(centre);
        Set(Vector2.Zero, 0f);
    }

    void IPointerTarget.OnPointerDrag(in PointerEvent e)
    {
        if (!IsPressed)
        {
            return;
        }
        var offset = e.Position - centre;
        float length = offset.Length();
        float radius = Math.Max(Radius, 1e-3f);
        var reach = length > radius ? offset * (radius / length) : offset;
        KnobRect?.MovePivotTo(centre + reach);
        float share = Math.Min(length / radius, 1f);
        float dead = Math.Clamp(DeadZone, 0f, 0.99f);
        if (share <= dead || length <= 0f)
        {
            Set(Vector2.Zero, 0f);
            return;
        }
        // From the dead zone's edge to the radius, strength grows from 0 to 1 without a jump.
        Set(offset / length, (share - dead) / (1f - dead));
    }

    void IPointerTarget.OnPointerUp(in PointerEvent e)
    {
        IsPressed = false;
        Set(Vector2.Zero, 0f);
        ShowParts(false);
    }

    private void Set(Vector2 direction, float strength)
    {
        var before = Value;
        Direction = direction;
        Strength = strength;
        if (Value != before)
        {
            Changed?.Invoke(Value);
        }
    }

    private void ShowParts(bool pressed)
    {
        if (HideWhenIdle)
        {
            BaseRect?.Object.SetActive(pressed);
            KnobRect?.Object.SetActive(pressed);
        }
        else if (!pressed)
        {
            if (BaseRect is { } b)
            {
                b.AnchoredPosition = baseRest;
            }
            if (KnobRect is { } k)
            {
                k.AnchoredPosition = knobRest;
            }
        }
    }
}
