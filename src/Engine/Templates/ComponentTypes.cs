using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Sablecove.Engine;

/// <summary>
/// The component types templates may name, process-wide: each type under its simple name and its full name.
/// The engine registers its own; the system, the app and the hot-loaded logic assembly add theirs. Registering a
/// type again with the same full name (a reloaded logic assembly) replaces it; two types that share a simple name
/// but not a full name make the simple name ambiguous, and templates must then use the full name.
/// Also holds the asset types: field types a template fills from an asset reference.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SortedSet<string>> Ambiguous = new(StringComparer.Ordinal);
    private static readonly List<Type> AssetTypes = new()
    {
        typeof(Texture), typeof(Sprite), typeof(Template), typeof(SpriteAtlas), typeof(TextAsset), typeof(EncodedAudio),
        typeof(AudioClip), typeof(Shader),
    };

    static ComponentTypes()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    /// <summary>Registers a concrete component type with a parameterless constructor.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var problem = Unusable(type);
        if (problem is not null)
        {
            throw new ArgumentException($"'{type.FullName}' cannot be a template component: {problem}", nameof(type));
        }
        lock (Gate)
        {
            Add(type);
        }
    }

    public static void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Registers every public concrete component type of <paramref name="assembly"/>; returns how many.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try
        {
            types = assembly.GetExportedTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types;
        }
        int count = 0;
        lock (Gate)
        {
            foreach (var type in types)
            {
                if (type is not null && Unusable(type) is null)
                {
                    Add(type);
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>The type registered under a simple or full name.</summary>
    public static bool TryResolve(string name, [NotNullWhen(true)] out Type? type) => (type = Find(name, out _)) is not null;

    /// <summary>The type registered under a simple or full name, or null with the reason.</summary>
    internal static Type? Find(string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var full))
            {
                problem = null;
                return full;
            }
            if (Ambiguous.TryGetValue(name, out var candidates))
            {
                problem = $"component type '{name}' is ambiguous ({string.Join(", ", candidates)}): use the full name";
                return null;
            }
            if (BySimpleName.TryGetValue(name, out var simple))
            {
                problem = null;
                return simple;
            }
        }
        problem = $"unknown component type '{name}'";
        return null;
    }

    /// <summary>The name a template writes for <paramref name="type"/>: its simple name when that resolves to it, else its full name.</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Find(type.Name, out _) == type)
        {
            return type.Name;
        }
        if (type.FullName is { } fullName && Find(fullName, out _) == type)
        {
            return fullName;
        }
        throw new InvalidOperationException($"component type '{type.FullName}' is not registered");
    }

    /// <summary>Adds a field type that templates fill from asset references (the bundle service adds its kinds).</summary>
    public static void RegisterAssetType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate)
        {
            if (AssetTypes.Contains(type))
            {
                return;
            }
            AssetTypes.Add(type);
        }
        // Member lists read before now did not count fields of this type.
        TemplateMember.ForgetAll();
    }

    /// <summary>True when fields of <paramref name="type"/> hold assets (a registered asset type or a subtype).</summary>
    public static bool IsAssetType(Type type)
    {
        lock (Gate)
        {
            foreach (var asset in AssetTypes)
            {
                if (asset.IsAssignableFrom(type))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static string? Unusable(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            return "not a component";
        }
        if (type.IsAbstract || type.ContainsGenericParameters)
        {
            return "abstract or generic";
        }
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            return "no parameterless constructor";
        }
        return null;
    }

    private static void Add(Type type)
    {
        var fullName = type.FullName ?? type.Name;
        ByFullName[fullName] = type;
        var simple = type.Name;
        if (Ambiguous.TryGetValue(simple, out var candidates))
        {
            candidates.Add(fullName);
            return;
        }
        if (BySimpleName.TryGetValue(simple, out var existing) && (existing.FullName ?? existing.Name) != fullName)
        {
            BySimpleName.Remove(simple);
            Ambiguous[simple] = new SortedSet<string>(StringComparer.Ordinal) { existing.FullName ?? existing.Name, fullName };
            return;
        }
        BySimpleName[simple] = type;
    }
}
