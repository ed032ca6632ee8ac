using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Sablecove.Engine;

/// <summary>How a template fills a member.</summary>
internal enum MemberKind
{
    /// <summary>A number, string, bool, enum, vector, quaternion, colour or rectangle.</summary>
    Plain,

    /// <summary>A scene object, node or component of the same template.</summary>
    Reference,

    /// <summary>An asset found through the asset resolver.</summary>
    Asset,

    /// <summary>A one-dimensional array or a <see cref="List{T}"/> of any type a template sets.</summary>
    List,

    /// <summary>A plain data type of the app's own, marked [Serializable]: its members are set as a component's are.</summary>
    Record,
}

/// <summary>
/// A public instance field or public settable property that a template sets: members declared on a component's own
/// classes (not on <see cref="Component"/> itself), or on a record type, of a plain, reference, asset, list or
/// record type (see <see cref="KindOf"/>).
/// </summary>
internal sealed class TemplateMember
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<TemplateMember>> Cache = new();
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private TemplateMember(string name, Type type, MemberKind kind, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        Type = type;
        Kind = kind;
        this.field = field;
        this.property = property;
    }

    public string Name { get; }

    public Type Type { get; }

    public MemberKind Kind { get; }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        // Unwrapped, so a failing setter reports its own error.
        if (field is not null)
        {
            field.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null);
        }
        else
        {
            property!.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
    }

    /// <summary>The template members of a component or record type, base classes first, in declaration order.</summary>
    public static IReadOnlyList<TemplateMember> Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static void ForgetAll() => Cache.Clear();

    public static TemplateMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
        {
            if (m.Name == name)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>Why a public member of this name cannot be set by a template, or null when there is none.</summary>
    public static string? WhyNotSettable(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { } f)
        {
            return f.IsInitOnly ? "is read-only" : Unsettable(f.FieldType);
        }
        if (type.GetProperty(name, flags) is { } p)
        {
            return p.SetMethod is not { IsPublic: true } ? "has no public setter"
                : p.DeclaringType == typeof(Component) ? "is set by the component's own keys"
                : Unsettable(p.PropertyType);
        }
        return null;
    }

    private static string Unsettable(Type type)
    {
        var text = $"has type {Shown(type)}, which a template cannot set";
        return WhyNotRecord(type) is { } why ? $"{text} ({why})" : text;
    }

    /// <summary>What keeps a type a template cannot set from being a list or record type, when that can be told.</summary>
    private static string? WhyNotRecord(Type type)
    {
        if (type.IsArray)
        {
            return type.IsSZArray ? WhyNotRecord(type.GetElementType()!) : "a template sets one-dimensional arrays only";
        }
        if (ElementOf(type) is { } element)
        {
            return WhyNotRecord(element);
        }
        if (IsFrameworkType(type) || type.IsPrimitive || type.IsPointer || typeof(Delegate).IsAssignableFrom(type) || type.IsInterface)
        {
            return null;
        }
        if (!IsSerializable(type))
        {
            return $"mark {type.Name} [Serializable] for a template to set its public fields";
        }
        if (type.IsAbstract || type.ContainsGenericParameters)
        {
            return $"{type.Name} is abstract or generic";
        }
        return type.IsClass && ParameterlessConstructor(type) is null ? $"{type.Name} has no parameterless constructor" : null;
    }

    /// <summary>A type as C# writes it: "StartupPool[]", "List&lt;Int32&gt;".</summary>
    internal static string Shown(Type type)
    {
        if (type.IsArray)
        {
            return Shown(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        }
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        var name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        return (tick > 0 ? name[..tick] : name) + "<" + string.Join(", ", type.GetGenericArguments().Select(Shown)) + ">";
    }

    /// <summary>The element type of a one-dimensional array or a <see cref="List{T}"/>; null for any other type.</summary>
    internal static Type? ElementOf(Type type)
    {
        if (type.IsSZArray)
        {
            return type.GetElementType();
        }
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    internal static ConstructorInfo? ParameterlessConstructor(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);

    private static IReadOnlyList<TemplateMember> Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var members = new List<TemplateMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (!f.IsInitOnly && !f.IsLiteral && KindOf(f.FieldType) is { } kind)
                {
                    Add(members, new TemplateMember(f.Name, f.FieldType, kind, f, null));
                }
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true }
                    && KindOf(p.PropertyType) is { } kind)
                {
                    Add(members, new TemplateMember(p.Name, p.PropertyType, kind, null, p));
                }
            }
        }
        return members;
    }

    // A member that hides an inherited one of the same name takes its place.
    private static void Add(List<TemplateMember> members, TemplateMember member)
    {
        int i = members.FindIndex(m => m.Name == member.Name);
        if (i >= 0)
        {
            members[i] = member;
        }
        else
        {
            members.Add(member);
        }
    }

    /// <summary>
    /// How a template fills a value of <paramref name="type"/>, or null when it cannot. Asset types come before
    /// references: an asset such as an audio clip is an engine object too, but it comes from a bundle, never from
    /// the template's own tree.
    /// </summary>
    internal static MemberKind? KindOf(Type type)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (IsPlain(plain))
        {
            return MemberKind.Plain;
        }
        if (ComponentTypes.IsAssetType(type))
        {
            return MemberKind.Asset;
        }
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Node).IsAssignableFrom(type))
        {
            return MemberKind.Reference;
        }
        if (ElementOf(type) is { } element)
        {
            return KindOf(element) is null ? null : MemberKind.List;
        }
        return IsRecord(type) ? MemberKind.Record : null;
    }

    /// <summary>
    /// A record: a class with a parameterless constructor, or a struct, of the app's own (not a System or Microsoft
    /// type), marked [Serializable], and neither abstract nor an open generic. Its members are its public fields
    /// and settable properties of types a template sets.
    /// </summary>
    private static bool IsRecord(Type t) =>
        IsSerializable(t) && !IsFrameworkType(t) && !t.IsAbstract && !t.ContainsGenericParameters
        && !t.IsArray && !t.IsPointer && !t.IsEnum && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || (t.IsClass && ParameterlessConstructor(t) is not null));

    private static bool IsSerializable(Type t) => t.IsDefined(typeof(SerializableAttribute), inherit: false);

    private static bool IsFrameworkType(Type t) =>
        t.Namespace is { } ns && (ns is "System" or "Microsoft" || ns.StartsWith("System.", StringComparison.Ordinal)
            || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    private static bool IsPlain(Type t) =>
        t.IsEnum || t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr) && t != typeof(char)
        || t == typeof(string) || t == typeof(decimal)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(RectF);
}
