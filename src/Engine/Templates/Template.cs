using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Sablecove.Engine;

/// <summary>
/// A parsed, immutable tree of scene objects (names, active flags, nodes, components with their field values,
/// children) that can be instantiated any number of times. Its JSON form is the one serialisation of scene-object
/// trees: built-in resources, bundles and scenes all use it (see <see cref="TemplateWriter"/> for the format).
/// </summary>
public sealed class Template
{
    /// <summary>Appended to the root's name in every copy.</summary>
    public const string CopySuffix = " (Copy)";

    private readonly TemplateObject[] flat;

    internal Template(string name, TemplateObject root, ITemplateAssetResolver? assets)
    {
        Name = name;
        Root = root;
        Assets = assets;
        var list = new List<TemplateObject>();
        Flatten(root, list);
        flat = list.ToArray();
    }

    /// <summary>The template's name, as errors show it.</summary>
    public string Name { get; }

    public TemplateObject Root { get; }

    /// <summary>Finds the assets that fields refer to; null when the template has none to find.</summary>
    public ITemplateAssetResolver? Assets { get; }

    /// <summary>Every asset reference in the template (inside lists and records too), in tree order.</summary>
    public IEnumerable<AssetReference> AssetReferences => AllFields.Select(f => f.Value).OfType<AssetReference>();

    /// <summary>Every field of every component, with the items and fields inside lists and records, in tree order.</summary>
    internal IEnumerable<TemplateField> AllFields => flat.SelectMany(o => o.Components).SelectMany(c => c.Fields).SelectMany(f => f.Walk());

    /// <summary>Parses template JSON; fails with a <see cref="TemplateException"/> naming <paramref name="name"/> and the place.</summary>
    public static Template Parse(string name, string json, ITemplateAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(name, Encoding.UTF8.GetBytes(json), assets);
    }

    /// <summary>Parses UTF-8 template JSON (a leading byte-order mark is skipped).</summary>
    public static Template Parse(string name, ReadOnlyMemory<byte> utf8Json, ITemplateAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        using var doc = TemplateReader.ParseDocument(name, utf8Json);
        return new Template(name, TemplateReader.ReadRoot(name, doc.RootElement, string.Empty), assets);
    }

    /// <summary>
    /// A template of a live object and its descendants, with the current field values. References to objects of
    /// the tree point at the copy's own objects; references outside the tree and assets stay as they are.
    /// </summary>
    public static Template FromObject(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed)
        {
            throw new InvalidOperationException($"scene object '{root.Name}' is destroyed");
        }
        return new Template(root.Name, TemplateSnapshot.Take(root), assets: null);
    }

    /// <summary>The template's JSON (see <see cref="TemplateWriter"/>).</summary>
    public string ToJson() => TemplateWriter.Write(this);

    /// <summary>
    /// Builds a copy of the tree under <paramref name="parent"/> (null: a root of the active scene), named after
    /// the root with <see cref="CopySuffix"/>. Every object and component is wired and every field set before any
    /// created moment runs; those then run in tree order (pre-order, components in listed order), for inactive
    /// objects too. On failure nothing of the copy is left and a <see cref="TemplateException"/> is thrown.
    /// </summary>
    public SceneObject Instantiate(Node? parent = null)
    {
        var built = Build(parent, Root.Name + CopySuffix);
        built.RunCreated();
        return built.Root;
    }

    /// <summary>Builds and wires a copy without running created moments (scenes run them once all roots are built).</summary>
    internal Built Build(Node? parent, string rootName)
    {
        if (parent is not null && parent.Object.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot instantiate '{Name}' under the destroyed object '{parent.Object.Name}'");
        }
        var built = new Built(flat.Length);
        try
        {
            BuildObject(Root, parent, rootName, built);
            foreach (var source in flat)
            {
                var components = built.Components[source.Index];
                for (int i = 0; i < source.Components.Count; i++)
                {
                    foreach (var field in source.Components[i].Fields)
                    {
                        SetField(components[i], field, built);
                    }
                }
            }
            return built;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (built.Objects[0] is { } partial)
            {
                SceneObject.DestroyNow(partial);
            }
            if (ex is TemplateException)
            {
                throw;
            }
            throw new TemplateException(Name, string.Empty, "instantiation failed: " + ex.Message, ex);
        }
    }

    private void BuildObject(TemplateObject source, Node? parent, string name, Built built)
    {
        var obj = parent is null
            ? new SceneObject(name, source.Node.IsUIRect)
            : new SceneObject(name, source.Node.IsUIRect, parent);
        built.Objects[source.Index] = obj;
        source.Node.ApplyTo(obj.Node);
        obj.SetActive(source.Active);
        var components = new Component[source.Components.Count];
        built.Components[source.Index] = components;
        for (int i = 0; i < components.Length; i++)
        {
            var c = source.Components[i];
            Component component;
            try
            {
                component = SceneObject.CreateComponent(c.Type);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                var cause = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
                throw new TemplateException(Name, c.Place, $"{c.Type.Name} could not be created: {cause.Message}", cause);
            }
            component.Enabled = c.Enabled;
            obj.Attach(component);
            components[i] = component;
        }
        foreach (var child in source.Children)
        {
            BuildObject(child, obj.Node, child.Name, built);
        }
    }

    private void SetField(object target, TemplateField field, Built built)
    {
        var value = ValueOf(field, built);
        try
        {
            field.Member!.Set(target, value);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new TemplateException(Name, field.Place, $"setting {target.GetType().Name}.{field.Name} failed: {ex.Message}", ex);
        }
    }

    /// <summary>The value a copy gets: references into the copy, assets resolved, and new arrays, lists and records for each copy.</summary>
    private object? ValueOf(TemplateField field, Built built) => field.Value switch
    {
        TemplateReference r => r.Target switch
        {
            ReferenceTarget.Object => built.Objects[r.ObjectIndex],
            ReferenceTarget.Node => built.Objects[r.ObjectIndex]!.Node,
            ReferenceTarget.RectNode => built.Objects[r.ObjectIndex]!.RectNode,
            _ => built.Components[r.ObjectIndex]![r.ComponentIndex],
        },
        AssetReference a => field.ResolvedAsset ?? ResolveAsset(a, field),
        TemplateList list => MakeList(field.Type, list, built),
        TemplateRecord record => MakeRecord(record, built),
        var plain => plain,
    };

    private object MakeList(Type type, TemplateList list, Built built)
    {
        var element = TemplateMember.ElementOf(type)!;
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, list.Items.Count);
            for (int i = 0; i < list.Items.Count; i++)
            {
                array.SetValue(ValueOf(list.Items[i], built), i);
            }
            return array;
        }
        var made = (System.Collections.IList)Activator.CreateInstance(type)!;
        foreach (var item in list.Items)
        {
            made.Add(ValueOf(item, built));
        }
        return made;
    }

    private object MakeRecord(TemplateRecord record, Built built)
    {
        object made;
        try
        {
            made = Activator.CreateInstance(record.Type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var cause = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
            throw new TemplateException(Name, string.Empty, $"{record.Type.Name} could not be created: {cause.Message}", cause);
        }
        foreach (var field in record.Fields)
        {
            SetField(made, field, built);
        }
        return made;
    }

    private object ResolveAsset(AssetReference reference, TemplateField field)
    {
        var bundle = reference.Bundle is null ? "the template's own bundle" : $"bundle '{reference.Bundle}'";
        if (Assets is null || !Assets.Serves(reference.Bundle))
        {
            throw new TemplateException(Name, field.Place, $"no asset resolver for {bundle} (asset '{reference.Asset}')");
        }
        object? asset;
        try
        {
            asset = Assets.Resolve(reference.Bundle, reference.Asset, field.Type);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not TemplateException)
        {
            throw new TemplateException(Name, field.Place, $"asset '{reference.Asset}' of {bundle} could not be loaded: {ex.Message}", ex);
        }
        if (asset is null)
        {
            throw new TemplateException(Name, field.Place, $"asset '{reference.Asset}' of {bundle} not found (as {field.Type.Name})");
        }
        if (!field.Type.IsInstanceOfType(asset))
        {
            throw new TemplateException(Name, field.Place, $"asset '{reference.Asset}' is a {asset.GetType().Name}, the field needs a {field.Type.Name}");
        }
        AssetOrigins.Remember(asset, reference);
        return asset;
    }

    private static void Flatten(TemplateObject obj, List<TemplateObject> list)
    {
        list.Add(obj);
        foreach (var child in obj.Children)
        {
            Flatten(child, list);
        }
    }

    /// <summary>A copy being built: its objects and components by pre-order index.</summary>
    internal sealed class Built
    {
        public Built(int count)
        {
            Objects = new SceneObject?[count];
            Components = new Component[count][];
        }

        public SceneObject?[] Objects { get; }

        public Component[][] Components { get; }

        public SceneObject Root => Objects[0]!;

        /// <summary>Runs every created moment in tree order; components destroyed meanwhile are skipped.</summary>
        public void RunCreated()
        {
            for (int i = 0; i < Objects.Length; i++)
            {
                var obj = Objects[i]!;
                foreach (var c in Components[i])
                {
                    if (!c.IsDestroyed)
                    {
                        obj.Host.RunCreated(c);
                    }
                }
            }
        }
    }
}

/// <summary>Remembers which reference each resolved asset came from, so a live tree can be written back with its references.</summary>
internal static class AssetOrigins
{
    private static readonly ConditionalWeakTable<object, AssetReference> Origins = new();

    public static void Remember(object asset, AssetReference reference) => Origins.AddOrUpdate(asset, reference);

    public static AssetReference? Of(object asset) => Origins.TryGetValue(asset, out var r) ? r : null;
}

/// <summary>Takes the template model of a live tree.</summary>
internal static class TemplateSnapshot
{
    public static TemplateObject Take(SceneObject root)
    {
        var order = new List<SceneObject>();
        Walk(root, order);
        var index = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < order.Count; i++)
        {
            index[order[i]] = i;
        }
        return Snap(root, string.Empty, root, index);
    }

    private static void Walk(SceneObject obj, List<SceneObject> order)
    {
        order.Add(obj);
        foreach (var child in obj.Node.Children)
        {
            Walk(child.Object, order);
        }
    }

    private static List<Component> LiveComponents(SceneObject obj) => obj.Components.Where(c => !c.IsDestroyed).ToList();

    private static TemplateObject Snap(SceneObject obj, string place, SceneObject root, Dictionary<SceneObject, int> index)
    {
        var components = new List<TemplateComponent>();
        var live = LiveComponents(obj);
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            var cPlace = TemplateReader.Join(place, $"components[{i}]");
            var fields = Members(c, TemplateReader.Join(cPlace, "fields"), new Snapping(root, index));
            components.Add(new TemplateComponent(cPlace, c.GetType(), c.Enabled, fields));
        }
        var children = new List<TemplateObject>();
        for (int i = 0; i < obj.Node.ChildCount; i++)
        {
            children.Add(Snap(obj.Node.GetChild(i).Object, TemplateReader.Join(place, $"children[{i}]"), root, index));
        }
        return new TemplateObject(index[obj], place, obj.Name, obj.ActiveSelf, TemplateNode.Of(obj.Node), components, children);
    }

    /// <summary>The template values of a component's or a record's members, as they stand.</summary>
    private static List<TemplateField> Members(object target, string place, Snapping snapping)
    {
        var fields = new List<TemplateField>();
        foreach (var member in TemplateMember.Of(target.GetType()))
        {
            var fPlace = TemplateReader.Join(place, member.Name);
            object? value;
            try
            {
                value = member.Get(target);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                var cause = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
                throw new TemplateException(snapping.Root.Name, fPlace, $"reading {target.GetType().Name}.{member.Name} failed: {cause.Message}", cause);
            }
            var field = new TemplateField(fPlace, member, null);
            fields.Add(Snap(field, value, snapping));
        }
        return fields;
    }

    /// <summary><paramref name="slot"/> holding the template form of a live <paramref name="value"/>.</summary>
    private static TemplateField Snap(TemplateField slot, object? value, Snapping snapping)
    {
        switch (slot.Kind)
        {
            case MemberKind.Reference:
                return slot.With(Reference(value, slot.Type, snapping.Root, snapping.Index));
            case MemberKind.Asset:
                return value is not null && AssetOrigins.Of(value) is { } origin ? slot.With(origin, value) : slot.With(value);
            case MemberKind.List or MemberKind.Record when value is not null:
                if (!snapping.Open.Add(value))
                {
                    throw new TemplateException(snapping.Root.Name, slot.Place, "holds itself (a list or record inside its own items), which a template cannot copy");
                }
                TemplateField snapped;
                if (slot.Kind == MemberKind.List)
                {
                    var element = TemplateMember.ElementOf(slot.Type)!;
                    var kind = TemplateMember.KindOf(element)!.Value;
                    var items = new List<TemplateField>();
                    foreach (var item in (System.Collections.IEnumerable)value)
                    {
                        items.Add(Snap(TemplateField.Item(slot.Place, items.Count, element, kind, null), item, snapping));
                    }
                    snapped = slot.With(new TemplateList(items));
                }
                else
                {
                    snapped = slot.With(new TemplateRecord(slot.Type, Members(value, slot.Place, snapping)));
                }
                snapping.Open.Remove(value);
                return snapped;
            default:
                return slot.With(value);
        }
    }

    /// <summary>The tree being taken: its root, the index of its objects, and the lists and records being taken now.</summary>
    private sealed record Snapping(SceneObject Root, Dictionary<SceneObject, int> Index)
    {
        public HashSet<object> Open { get; } = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>A reference into the tree, null for a missing or destroyed target, or the target itself when it lies outside.</summary>
    private static object? Reference(object? value, Type fieldType, SceneObject root, Dictionary<SceneObject, int> index)
    {
        (SceneObject? target, Component? component) = value switch
        {
            SceneObject o => (o, null),
            Node n => (n.Object, null),
            Component c => (c.IsDestroyed ? null : c.Object, c),
            _ => ((SceneObject?)null, (Component?)null),
        };
        if (value is null || target is null || target.IsDestroyed)
        {
            return null;
        }
        if (!index.TryGetValue(target, out int objectIndex))
        {
            return value;
        }
        var path = PathOf(target, root);
        string? ambiguity = PathNamesAlone(target, root)
            ? null
            : $"the path '{path}' does not name '{target.Name}' alone (a name on it repeats among its siblings or contains '/')";
        if (component is not null)
        {
            var live = LiveComponents(target);
            int ci = live.IndexOf(component);
            var type = component.GetType();
            int exact = live.FindIndex(c => c.GetType() == type);
            if (exact != ci)
            {
                ambiguity ??= $"'{target.Name}' has more than one {type.Name}";
            }
            return new TemplateReference(path, ReferenceTarget.Component, objectIndex, type, ci, ambiguity);
        }
        var kind = value is SceneObject ? ReferenceTarget.Object
            : value is UIRectNode && fieldType == typeof(UIRectNode) ? ReferenceTarget.RectNode
            : ReferenceTarget.Node;
        return new TemplateReference(path, kind, objectIndex, null, -1, ambiguity);
    }

    private static string PathOf(SceneObject target, SceneObject root)
    {
        var names = new List<string>();
        for (var n = target.Node; !ReferenceEquals(n.Object, root); n = n.Parent!)
        {
            names.Add(n.Object.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>True when reading the path back (first child of each name) finds the target.</summary>
    private static bool PathNamesAlone(SceneObject target, SceneObject root)
    {
        for (var n = target.Node; !ReferenceEquals(n.Object, root); n = n.Parent!)
        {
            var name = n.Object.Name;
            if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
            {
                return false;
            }
            foreach (var sibling in n.Parent!.Children)
            {
                if (sibling.Object.Name == name)
                {
                    if (!ReferenceEquals(sibling, n))
                    {
                        return false;
                    }
                    break;
                }
            }
        }
        return true;
    }
}
