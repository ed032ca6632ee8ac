namespace Sablecove.Engine;

/// <summary>An axis-aligned rectangle of 32-bit floats; y grows upwards as in the UI's layout space.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public static RectF FromMinMax(float xMin, float yMin, float xMax, float yMax) =>
        new(xMin, yMin, xMax - xMin, yMax - yMin);

    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;
}
