using System.Numerics;

namespace Sablecove.Engine;

/// <summary>
/// The place of a scene object in its tree: parent, ordered children and a local transform
/// (position, rotation, scale) relative to the parent. World values are computed on demand.
/// </summary>
public class Node
{
    private readonly List<Node> children = new();
    private Node? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World components placed by this node (sprites, colliders), and how many there are on this node and below it:
    // a change of placement tells only subtrees that hold some, so moving plain objects costs one test.
    internal WorldEntry? worldEntries;
    internal int worldEntriesBelow;

    internal Node(SceneObject owner)
    {
        Object = owner;
    }

    /// <summary>The scene object this node belongs to.</summary>
    public SceneObject Object { get; }

    public Node? Parent => parent;

    public int ChildCount => children.Count;

    public IReadOnlyList<Node> Children => children;

    public Node GetChild(int index) => children[index];

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => parent is null ? Object.SceneRootIndex : parent.children.IndexOf(this);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            PlacementChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            PlacementChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            PlacementChanged();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.WorldMatrix);
        set
        {
            if (parent is null || !Matrix4x4.Invert(parent.WorldMatrix, out var inverse))
            {
                localPosition = value;
            }
            else
            {
                localPosition = Vector3.Transform(value, inverse);
            }
            PlacementChanged();
        }
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>
    /// Finds a direct child by name; a path "a/b" descends one level per segment. Null when absent.
    /// </summary>
    public Node? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Node? current = this;
        foreach (var segment in name.Split('/'))
        {
            Node? next = null;
            foreach (var child in current.children)
            {
                if (child.Object.Name == segment)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>True when <paramref name="other"/> is this node or one of its ancestors.</summary>
    public bool IsChildOf(Node other)
    {
        for (Node? n = this; n is not null; n = n.parent)
        {
            if (ReferenceEquals(n, other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves the node under <paramref name="newParent"/> (null: a root of its scene), as the last child.
    /// With <paramref name="keepWorld"/> the node keeps its world placement; without it, it keeps its
    /// local values and so takes the new parent's layout.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorld = true)
    {
        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent '{Object.Name}' under its own descendant '{newParent.Object.Name}'");
        }
        if (newParent is not null && (newParent.Object.IsDestroyed || newParent.Object.destroying))
        {
            // Under a dead tree the node would belong to no scene: never found, never quit, never destroyed.
            throw new InvalidOperationException($"cannot parent '{Object.Name}' under '{newParent.Object.Name}', which is destroyed");
        }
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }
        if (keepWorld)
        {
            CaptureWorld(out var world);
            Reattach(newParent);
            RestoreWorld(world);
        }
        else
        {
            Reattach(newParent);
        }
    }

    /// <summary>Moves the node to the end of its parent's children (drawn last, on top).</summary>
    public void SetAsLastSibling()
    {
        if (parent is null)
        {
            Object.MoveToSceneRootEnd();
            return;
        }
        parent.children.Remove(this);
        parent.children.Add(this);
        Object.Host.Drawing.StructureChanged();
    }

    /// <summary>Called after the node was put under another parent (or none).</summary>
    private protected virtual void ParentChanged()
    {
    }

    private protected virtual void CaptureWorld(out WorldPlacement world)
    {
        world = new WorldPlacement(Position, Rotation, LossyScale, default);
    }

    private protected virtual void RestoreWorld(in WorldPlacement world)
    {
        Rotation = world.Rotation;
        Position = world.Position;
        var parentScale = parent?.LossyScale ?? Vector3.One;
        localScale = new Vector3(
            SafeDivide(world.Scale.X, parentScale.X),
            SafeDivide(world.Scale.Y, parentScale.Y),
            SafeDivide(world.Scale.Z, parentScale.Z));
        PlacementChanged();
    }

    /// <summary>The scale of the node in the world, ignoring skew.</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    private static float SafeDivide(float a, float b) => b == 0f ? a : a / b;

    private void Reattach(Node? newParent)
    {
        var owner = Object;
        // Taken before detaching: a child taken off a root becomes a root of that root's scene (the kept one too).
        var formerScene = owner.Scene;
        // The world entries of this subtree leave the old ancestors' counts and join the new ones'.
        int placed = worldEntriesBelow;
        CountWorldEntries(-placed);
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            owner.DetachFromSceneRoots();
        }
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
        }
        else
        {
            owner.AttachToSceneRoots(formerScene ?? owner.Host.Scenes.ActiveScene);
        }
        CountWorldEntries(placed);
        PlacementChanged();
        owner.Host.Drawing.StructureChanged();
        ParentChanged();
        owner.RefreshActiveInHierarchy();
    }

    /// <summary>Adds <paramref name="delta"/> world entries to this node's count and its ancestors'.</summary>
    internal void CountWorldEntries(int delta)
    {
        if (delta == 0)
        {
            return;
        }
        for (var n = this; n is not null; n = n.parent)
        {
            n.worldEntriesBelow += delta;
        }
    }

    private void PlacementChanged()
    {
        if (worldEntriesBelow != 0)
        {
            WorldEntry.Moved(this);
        }
    }

    /// <summary>Puts a node that has no parent and no scene yet under <paramref name="newParent"/>, as its last child.</summary>
    internal void AttachAsNewChild(Node newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        Object.Host.Drawing.StructureChanged();
        ParentChanged();
        Object.RefreshActiveInHierarchy();
    }

    internal void RemoveChildForDestroy(Node child)
    {
        children.Remove(child);
        Object.Host.Drawing.StructureChanged();
    }

    internal void ClearParentForDestroy() => parent = null;

    private protected readonly record struct WorldPlacement(Vector3 Position, Quaternion Rotation, Vector3 Scale, RectF Rect);
}
