using System.Numerics;

namespace Sablecove.Engine;

/// <summary>
/// Shows the world on the whole canvas: its <see cref="Center"/> lands at the canvas's centre, <see cref="Zoom"/>
/// canvas units to a world unit. It follows <see cref="Target"/> when it has one (else it stays where its node is)
/// and keeps its view inside <see cref="Bounds"/>. The world draws through <see cref="WorldService.ActiveCamera"/>;
/// when drawing, that camera moves its node to the centre it showed, so the node tells where the camera is.
/// </summary>
public sealed class WorldCamera : Component
{
    private float zoom = 100f;

    /// <summary>Canvas units per world unit (the canvas is 1,080 units wide); positive.</summary>
    public float Zoom
    {
        get => zoom;
        set
        {
            zoom = WorldEntry.Positive(value, "a camera's zoom");
        }
    }

    /// <summary>The object to follow (its world position plus <see cref="TargetOffset"/>); null, or destroyed: none.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Where the centre sits relative to the target, in world units.</summary>
    public Vector2 TargetOffset { get; set; }

    /// <summary>
    /// The world rectangle the view stays inside; null: no bounds. Along an axis where the view is larger than the
    /// bounds, the view is centred on them.
    /// </summary>
    public RectF? Bounds { get; set; }

    /// <summary>Preferred as the active camera over cameras without the flag.</summary>
    public bool Main { get; set; }

    /// <summary>Fills the canvas behind the world when not fully transparent (the default).</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>The centre of the view in world units: the target's position (or the node's), kept inside the bounds.</summary>
    public Vector2 Center
    {
        get
        {
            var wanted = EngineObject.IsAlive(Target)
                ? Flat(Target.Node.Position) + TargetOffset
                : Flat(Node.Position);
            return Bounds is { } bounds ? Clamp(wanted, bounds, ViewSize) : wanted;
        }
    }

    /// <summary>The size of the view in world units (the canvas over the zoom).</summary>
    public Vector2 ViewSize
    {
        get
        {
            var canvas = Canvas;
            return new Vector2(canvas.Width / zoom, canvas.Height / zoom);
        }
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public RectF ViewRect => Mapping().World;

    /// <summary>Where a world point appears on the canvas (canvas units, y up, as the UI's layout space).</summary>
    public Vector2 WorldToCanvas(Vector2 world) => Mapping().ToCanvas(world);

    /// <summary>The world point under a canvas point (a tap on the world, in design coordinates).</summary>
    public Vector2 CanvasToWorld(Vector2 canvas) => Mapping().ToWorld(canvas);

    internal WorldView Mapping() => new(Center, zoom, Canvas);

    /// <summary>Moves the node to the centre the camera shows now (following, clamped).</summary>
    internal void TakePlace()
    {
        var center = Center;
        var position = Node.Position;
        if (position.X != center.X || position.Y != center.Y)
        {
            Node.Position = new Vector3(center, position.Z);
        }
    }

    private RectF Canvas => UICanvas.CanvasRect(Object.Host.Screen);

    protected override void OnCreate() => Object.Host.World.AddCamera(this);

    protected override void OnDestroy() => Object.Host.World.RemoveCamera(this);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Vector2 Clamp(Vector2 wanted, RectF bounds, Vector2 view) =>
        new(ClampAxis(wanted.X, bounds.XMin, bounds.XMax, view.X), ClampAxis(wanted.Y, bounds.YMin, bounds.YMax, view.Y));

    private static float ClampAxis(float wanted, float min, float max, float view)
    {
        float half = view * 0.5f;
        if (max - min <= view)
        {
            return (min + max) * 0.5f;
        }
        return Math.Clamp(wanted, min + half, max - half);
    }
}
