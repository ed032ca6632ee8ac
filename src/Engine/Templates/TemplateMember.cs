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
}

/// <summary>
/// A public instance field or public settable property of a component type that a template sets: members declared
/// on the component's own classes (not on <see cref="Component"/> itself), of a plain, reference or asset type.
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

    /// <summary>The template members of a component type, base classes first, in declaration order.</summary>
    public static IReadOnlyList<TemplateMember> Of(Type componentType) => Cache.GetOrAdd(componentType, Collect);

    public static void ForgetAll() => Cache.Clear();

    public static TemplateMember? Find(Type componentType, string name)
    {
        foreach (var m in Of(componentType))
        {
            if (m.Name == name)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>Why a public member of this name cannot be set by a template, or null when there is none.</summary>
    public static string? WhyNotSettable(Type componentType, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (componentType.GetField(name, flags) is { } f)
        {
            return f.IsInitOnly ? "is read-only" : $"has type {f.FieldType.Name}, which a template cannot set";
        }
        if (componentType.GetProperty(name, flags) is { } p)
        {
            return p.SetMethod is not { IsPublic: true } ? "has no public setter"
                : p.DeclaringType == typeof(Component) ? "is set by the component's own keys"
                : $"has type {p.PropertyType.Name}, which a template cannot set";
        }
        return null;
    }

    private static IReadOnlyList<TemplateMember> Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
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

    internal static MemberKind? KindOf(Type type)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (IsPlain(plain))
        {
            return MemberKind.Plain;
        }
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Node).IsAssignableFrom(type))
        {
            return MemberKind.Reference;
        }
        if (ComponentTypes.IsAssetType(type))
        {
            return MemberKind.Asset;
        }
        return null;
    }

    private static bool IsPlain(Type t) =>
        t.IsEnum || t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr) && t != typeof(char)
        || t == typeof(string) || t == typeof(decimal)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(RectF);
}
