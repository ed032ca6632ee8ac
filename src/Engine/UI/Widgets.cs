namespace Sablecove.Engine;

/// <summary>
/// Base of the drawn UI widgets. A widget draws into its object's UI rect node when it is enabled and its object
/// active; widgets draw in hierarchy order (parents before children, siblings in order), so later ones are on top.
/// </summary>
public abstract class UIWidget : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The rect node the widget fills; null when its object has a plain node.</summary>
    public UIRectNode? Rect => Object.RectNode;
}

/// <summary>Draws a sprite stretched over its rectangle, tinted by <see cref="UIWidget.Color"/>; without a sprite it fills the rectangle with the colour.</summary>
public sealed class ImageWidget : UIWidget
{
    public Sprite? Sprite { get; set; }
}

/// <summary>Draws a whole texture stretched over its rectangle; draws nothing without one.</summary>
public sealed class RawImageWidget : UIWidget
{
    public Texture? Texture { get; set; }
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
}

/// <summary>
/// A value from <see cref="MinValue"/> to <see cref="MaxValue"/> shown by its fill: the fill rect's anchors span the
/// part of the slider's width that the value covers. The slider draws nothing itself.
/// </summary>
public sealed class SliderWidget : UIWidget
{
    private float value;

    /// <summary>The rect node that shows the filled part.</summary>
    public UIRectNode? FillRect { get; set; }

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>The value, clamped to the slider's limits.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(value, MinValue, MaxValue);
            UpdateFill();
        }
    }

    /// <summary>The value as a fraction from 0 to 1 of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    protected override void OnCreate() => UpdateFill();

    private void UpdateFill()
    {
        if (FillRect is null)
        {
            return;
        }
        FillRect.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        FillRect.AnchorMax = new System.Numerics.Vector2(NormalizedValue, 1f);
    }
}
