using System.Numerics;

namespace Sablecove.Engine;

/// <summary>
/// A circle on its object's node that overlap queries find (<see cref="WorldService.OverlapCircle"/>): centred on the
/// node's world position, <see cref="Radius"/> world units times the larger of the node's world x and y scales, in
/// one <see cref="Layer"/>. Not a physics body: nothing pushes anything.
/// </summary>
public sealed class WorldCollider : Component, IWorldPlaced
{
    private float radius = 0.5f;
    private int layer;
    private WorldEntry? entry;
    private int slot = -1;
    private Vector2 center;
    private float worldRadius;

    /// <summary>Radius in world units before the node's scale; not negative.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = WorldEntry.Positive(value, "a collider's radius", zeroAllowed: true);
            if (entry is not null)
            {
                entry.World.Queue(entry);
            }
        }
    }

    /// <summary>The layer queries pick colliders by; not negative.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            layer = value;
            if (entry is not null)
            {
                entry.World.ColliderGrid.SetTag(slot, value);
            }
        }
    }

    /// <summary>The centre in world units, as of the last query or draw (or its creation).</summary>
    public Vector2 Center => center;

    /// <summary>The radius in world units, scale included, as of the last query or draw (or its creation).</summary>
    public float WorldRadius => worldRadius;

    protected override void OnCreate()
    {
        var world = Object.Host.World;
        entry = new WorldEntry(this, Node, world);
        world.Track(entry);
        ReadPlacement();
        slot = world.ColliderGrid.Add(this, center.X, center.Y, worldRadius, layer);
    }

    protected override void OnDestroy()
    {
        if (entry is null)
        {
            return;
        }
        entry.World.Untrack(entry);
        entry.World.ColliderGrid.Remove(slot);
        entry = null;
        slot = -1;
    }

    void IWorldPlaced.Place()
    {
        ReadPlacement();
        entry!.World.ColliderGrid.Move(slot, center.X, center.Y, worldRadius);
    }

    private void ReadPlacement()
    {
        var m = Node.WorldMatrix;
        center = new Vector2(m.M41, m.M42);
        var scale = WorldEntry.AxisScales(m);
        worldRadius = radius * MathF.Max(scale.X, scale.Y);
    }
}
