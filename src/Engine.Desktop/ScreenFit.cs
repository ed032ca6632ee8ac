using System.Numerics;

namespace Sablecove.Engine.Desktop;

/// <summary>
/// Where the phone's screen sits in the window: scaled to fit while keeping its aspect, centred, with bars on the
/// sides that are left over. Window pixels have y downwards; canvas units have y upwards.
/// </summary>
public readonly record struct ScreenFit(float OffsetX, float OffsetY, float Scale, int ScreenWidth, int ScreenHeight)
{
    public static ScreenFit Compute(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return new ScreenFit(0, 0, 0, Math.Max(screenWidth, 0), Math.Max(screenHeight, 0));
        }
        float scale = Math.Min(windowWidth / (float)screenWidth, windowHeight / (float)screenHeight);
        return new ScreenFit(
            (windowWidth - screenWidth * scale) / 2f,
            (windowHeight - screenHeight * scale) / 2f,
            scale,
            screenWidth,
            screenHeight);
    }

    /// <summary>The screen's area in window pixels: x, y (top-left), width, height.</summary>
    public Vector4 ScreenArea => new(OffsetX, OffsetY, ScreenWidth * Scale, ScreenHeight * Scale);

    /// <summary>Window pixels per canvas unit.</summary>
    public float CanvasScale => Scale * UICanvas.Scale(ScreenWidth, ScreenHeight);

    /// <summary>A rectangle in canvas units (y up) as x, y (top-left), width, height in window pixels (y down).</summary>
    public Vector4 CanvasToWindow(RectF rect)
    {
        var canvas = UICanvas.CanvasRect(ScreenWidth, ScreenHeight);
        float k = CanvasScale;
        return new Vector4(
            OffsetX + (rect.X - canvas.X) * k,
            OffsetY + (canvas.YMax - rect.YMax) * k,
            rect.Width * k,
            rect.Height * k);
    }

    /// <summary>
    /// A point in window pixels (y down) as canvas units (y up); points in the bars fall outside the canvas. A fit
    /// with no scale (nothing drawn yet) gives null.
    /// </summary>
    public Vector2? WindowToCanvas(Vector2 pixel)
    {
        float k = CanvasScale;
        if (k <= 0f)
        {
            return null;
        }
        var canvas = UICanvas.CanvasRect(ScreenWidth, ScreenHeight);
        return new Vector2(canvas.X + (pixel.X - OffsetX) / k, canvas.YMax - (pixel.Y - OffsetY) / k);
    }
}
