using System.Numerics;

namespace Sablecove.Engine;

/// <summary>
/// Draws a sprite in the world, centred on its object's node: <see cref="Size"/> world units times the node's world
/// scale, turned by the node's world rotation about z (counter-clockwise, as the world's axes go), tinted by
/// <see cref="Tint"/>. Without a sprite it fills its rectangle with the tint. Lower <see cref="SortingOrder"/> draws
/// first; equal orders draw in the order the sprites were created.
/// </summary>
public sealed class WorldSprite : Component, IWorldPlaced
{
    private Vector2 size = Vector2.One;
    private WorldEntry? entry;
    private int slot = -1;

    // The world placement, read from the node when it (or a parent) moved: centre, half extents, clockwise degrees.
    private float centerX;
    private float centerY;
    private float halfWidth;
    private float halfHeight;
    private float clockwiseDegrees;
    internal uint sequence;

    public Sprite? Sprite { get; set; }

    /// <summary>Width and height in world units before the node's scale.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            if (entry is not null)
            {
                entry.World.Queue(entry);
            }
        }
    }

    public Color Tint { get; set; } = Color.White;

    /// <summary>Lower orders draw first, among sprites and tile maps alike.</summary>
    public int SortingOrder { get; set; }

    protected override void OnCreate()
    {
        var world = Object.Host.World;
        sequence = world.NextSequence();
        entry = new WorldEntry(this, Node, world);
        world.Track(entry);
        ReadPlacement();
        slot = world.SpriteGrid.Add(this, centerX, centerY, Radius, 0);
    }

    protected override void OnDestroy()
    {
        if (entry is null)
        {
            return;
        }
        entry.World.Untrack(entry);
        entry.World.SpriteGrid.Remove(slot);
        entry = null;
        slot = -1;
    }

    void IWorldPlaced.Place()
    {
        ReadPlacement();
        entry!.World.SpriteGrid.Move(slot, centerX, centerY, Radius);
    }

    private float Radius => MathF.Sqrt(halfWidth * halfWidth + halfHeight * halfHeight);

    private void ReadPlacement()
    {
        var m = Node.WorldMatrix;
        centerX = m.M41;
        centerY = m.M42;
        var scale = WorldEntry.AxisScales(m);
        halfWidth = MathF.Abs(size.X) * 0.5f * scale.X;
        halfHeight = MathF.Abs(size.Y) * 0.5f * scale.Y;
        // The angle of the image of the x axis.
        float angle = MathF.Atan2(m.M12, m.M11);
        clockwiseDegrees = angle == 0f ? 0f : -angle * (180f / MathF.PI);
    }

    internal void AppendTo(DrawList list, in WorldView view)
    {
        float zoom = view.Zoom;
        float x = centerX * zoom + view.OffsetX;
        float y = centerY * zoom + view.OffsetY;
        float w = halfWidth * zoom;
        float h = halfHeight * zoom;
        var sprite = Sprite;
        WorldEntry.SetPicture(ref list.Add(), sprite is null ? DrawKind.Fill : DrawKind.Image, new RectF(x - w, y - h, w + w, h + h),
            sprite?.Texture, sprite?.Region ?? default, clockwiseDegrees, Tint, Object);
    }
}
