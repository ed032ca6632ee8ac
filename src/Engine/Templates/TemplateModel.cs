using System.Numerics;

namespace Sablecove.Engine;

/// <summary>A malformed template or scene, or one that cannot be instantiated: names the template, the place and the fault.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string templateName, string place, string problem)
        : base($"{templateName}: {(place.Length == 0 ? "(root)" : place)}: {problem}")
    {
        TemplateName = templateName;
        Place = place;
        Problem = problem;
    }

    public TemplateException(string templateName, string place, string problem, Exception inner)
        : base($"{templateName}: {(place.Length == 0 ? "(root)" : place)}: {problem}", inner)
    {
        TemplateName = templateName;
        Place = place;
        Problem = problem;
    }

    public TemplateException()
    {
        TemplateName = Place = Problem = string.Empty;
    }

    public TemplateException(string message) : base(message)
    {
        TemplateName = Place = Problem = string.Empty;
    }

    public TemplateException(string message, Exception inner) : base(message, inner)
    {
        TemplateName = Place = Problem = string.Empty;
    }

    public string TemplateName { get; }

    /// <summary>Where in the template, as a JSON path such as <c>children[2].components[0].type</c> ("" is the root).</summary>
    public string Place { get; }

    public string Problem { get; }
}

/// <summary>A reference to an asset: its name and its bundle (null: the template's own source).</summary>
public sealed record AssetReference(string Asset, string? Bundle);

/// <summary>Finds the assets that template fields refer to.</summary>
public interface ITemplateAssetResolver
{
    /// <summary>Whether this resolver serves the assets of <paramref name="bundle"/> (null: the template's own source).</summary>
    bool Serves(string? bundle);

    /// <summary>The asset as a value for a field of <paramref name="fieldType"/>, or null when there is no such asset.</summary>
    object? Resolve(string? bundle, string asset, Type fieldType);
}

/// <summary>The node of a template object: a plain transform, or a UI rect with a transform.</summary>
public sealed record TemplateNode
{
    public bool IsUIRect { get; init; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    public Vector2 AnchorMin { get; init; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; init; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; init; }

    public Vector2 SizeDelta { get; init; } = new(100f, 100f);

    internal static TemplateNode Of(Node node)
    {
        var plain = new TemplateNode
        {
            Position = node.LocalPosition,
            Rotation = node.LocalRotation,
            Scale = node.LocalScale,
        };
        if (node is not UIRectNode rect)
        {
            return plain;
        }
        return plain with
        {
            IsUIRect = true,
            AnchorMin = rect.AnchorMin,
            AnchorMax = rect.AnchorMax,
            Pivot = rect.Pivot,
            AnchoredPosition = rect.AnchoredPosition,
            SizeDelta = rect.SizeDelta,
        };
    }

    internal void ApplyTo(Node node)
    {
        node.LocalPosition = Position;
        node.LocalRotation = Rotation;
        node.LocalScale = Scale;
        if (node is UIRectNode rect)
        {
            rect.AnchorMin = AnchorMin;
            rect.AnchorMax = AnchorMax;
            rect.Pivot = Pivot;
            rect.AnchoredPosition = AnchoredPosition;
            rect.SizeDelta = SizeDelta;
        }
    }
}

/// <summary>One object of a template: name, active flag, node, components and children.</summary>
public sealed class TemplateObject
{
    internal TemplateObject(int index, string place, string name, bool active, TemplateNode node,
        IReadOnlyList<TemplateComponent> components, IReadOnlyList<TemplateObject> children)
    {
        Index = index;
        Place = place;
        Name = name;
        Active = active;
        Node = node;
        Components = components;
        Children = children;
    }

    public string Name { get; }

    public bool Active { get; }

    public TemplateNode Node { get; }

    public IReadOnlyList<TemplateComponent> Components { get; }

    public IReadOnlyList<TemplateObject> Children { get; }

    /// <summary>Position of the object in the template's pre-order walk (the root is 0).</summary>
    internal int Index { get; }

    internal string Place { get; }
}

/// <summary>A component of a template object: its type, enabled flag and field values in listed order.</summary>
public sealed class TemplateComponent
{
    internal TemplateComponent(string place, Type type, bool enabled, IReadOnlyList<TemplateField> fields)
    {
        Place = place;
        Type = type;
        Enabled = enabled;
        Fields = fields;
    }

    public Type Type { get; }

    public bool Enabled { get; }

    public IReadOnlyList<TemplateField> Fields { get; }

    internal string Place { get; }
}

/// <summary>
/// One field value: <see cref="Value"/> is a plain value (number, string, vector, colour, ...), a
/// <see cref="TemplateReference"/> to an object of the same template, an <see cref="AssetReference"/>, a
/// <see cref="TemplateList"/> or a <see cref="TemplateRecord"/> (whose items and fields are values of this kind
/// too), or (in a template taken from live objects) an object outside the template, kept as it is.
/// </summary>
public sealed class TemplateField
{
    internal TemplateField(string place, TemplateMember member, object? value, object? resolvedAsset = null)
        : this(place, member.Name, member, member.Type, member.Kind, value, resolvedAsset)
    {
    }

    private TemplateField(string place, string name, TemplateMember? member, Type type, MemberKind kind, object? value, object? resolvedAsset)
    {
        Place = place;
        Name = name;
        Member = member;
        Type = type;
        Kind = kind;
        Value = value;
        ResolvedAsset = resolvedAsset;
    }

    /// <summary>The member's name; for an item of a list, its index in brackets ("[2]").</summary>
    public string Name { get; }

    public object? Value { get; }

    /// <summary>The member the value is set to; null for an item of a list.</summary>
    internal TemplateMember? Member { get; }

    /// <summary>The type the value must have: the member's, or the list's element type for an item.</summary>
    internal Type Type { get; }

    internal MemberKind Kind { get; }

    internal string Place { get; }

    /// <summary>For an asset reference taken from a live object: the asset itself, so copies need no resolver.</summary>
    internal object? ResolvedAsset { get; }

    /// <summary>Item <paramref name="index"/> of a list whose elements are of <paramref name="type"/>.</summary>
    internal static TemplateField Item(string listPlace, int index, Type type, MemberKind kind, object? value, object? resolvedAsset = null) =>
        new($"{listPlace}[{index}]", $"[{index}]", null, type, kind, value, resolvedAsset);

    /// <summary>The same field with another value.</summary>
    internal TemplateField With(object? value, object? resolvedAsset = null) => new(Place, Name, Member, Type, Kind, value, resolvedAsset);

    /// <summary>This field and, depth first, every item and field inside its list or record.</summary>
    internal IEnumerable<TemplateField> Walk()
    {
        var pending = new Stack<TemplateField>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var field = pending.Pop();
            yield return field;
            var inner = field.Value switch
            {
                TemplateList list => list.Items,
                TemplateRecord record => record.Fields,
                _ => null,
            };
            for (int i = (inner?.Count ?? 0) - 1; i >= 0; i--)
            {
                pending.Push(inner![i]);
            }
        }
    }
}

/// <summary>The value of an array or list field: its items in order, each a <see cref="TemplateField"/> of the element type.</summary>
public sealed class TemplateList
{
    internal TemplateList(IReadOnlyList<TemplateField> items)
    {
        Items = items;
    }

    public IReadOnlyList<TemplateField> Items { get; }
}

/// <summary>The value of a field of a record type: the record's fields that the template sets, in listed order.</summary>
public sealed class TemplateRecord
{
    internal TemplateRecord(Type type, IReadOnlyList<TemplateField> fields)
    {
        Type = type;
        Fields = fields;
    }

    public Type Type { get; }

    public IReadOnlyList<TemplateField> Fields { get; }
}

/// <summary>What a reference inside a template points at.</summary>
internal enum ReferenceTarget
{
    Object,
    Node,
    RectNode,
    Component,
}

/// <summary>A reference from a field to an object (or its node, or one of its components) of the same template.</summary>
public sealed class TemplateReference
{
    internal TemplateReference(string path, ReferenceTarget target, int objectIndex, Type? componentType, int componentIndex, string? ambiguity)
    {
        Path = path;
        Target = target;
        ObjectIndex = objectIndex;
        ComponentType = componentType;
        ComponentIndex = componentIndex;
        Ambiguity = ambiguity;
    }

    /// <summary>The object's path of names from the template root ("" is the root).</summary>
    public string Path { get; }

    /// <summary>The component type named by the reference; null when it points at the object or its node.</summary>
    public Type? ComponentType { get; }

    internal ReferenceTarget Target { get; }

    internal int ObjectIndex { get; }

    internal int ComponentIndex { get; }

    /// <summary>Why the reference cannot be written as a path (repeated sibling names), or null.</summary>
    internal string? Ambiguity { get; }
}
