using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Sablecove.Engine;

/// <summary>
/// Runs game logic that arrives as assembly images (<see cref="EngineHost.Runtime"/>).
/// <see cref="LoadMetadata"/> keeps images of the assemblies the logic references but the host lacks;
/// <see cref="LoadAssembly"/> loads a logic assembly into a load context of its own, which resolves a reference, in order:
/// <list type="number">
/// <item>to an assembly already loaded in the default context, by simple name, so the system's and the engine's
/// types are shared with the logic (and a newer version of the system still binds);</item>
/// <item>to a logic assembly this runtime loaded before, by simple name;</item>
/// <item>through the default context's own probing (the framework's assemblies);</item>
/// <item>to an accepted metadata image, loaded into the asking context on first use.</item>
/// </list>
/// Load contexts are never unloaded: the engine's registries keep the logic's types.
/// </summary>
public sealed class HotUpdateRuntime
{
    private static readonly Lazy<HashSet<string>> PlatformAssemblies = new(ReadPlatformAssemblies);

    private readonly Lock gate = new();
    private readonly Dictionary<string, byte[]> metadata = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> metadataOrder = new();
    private readonly Dictionary<string, Assembly> logic = new(StringComparer.OrdinalIgnoreCase);
    private int contextCount;

    /// <summary>The simple names of the accepted metadata images, in the order they were accepted.</summary>
    public IReadOnlyList<string> MetadataAssemblies
    {
        get
        {
            lock (gate)
            {
                return metadataOrder.ToArray();
            }
        }
    }

    /// <summary>
    /// Validates <paramref name="image"/> as a managed assembly image and, when the host has no assembly of its
    /// name and none was accepted before, keeps a copy for the logic's references to resolve to.
    /// Bad bytes give <see cref="MetadataStatus.NotAnAssemblyImage"/>, never an error.
    /// </summary>
    public MetadataStatus LoadMetadata(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var copy = ImmutableArray.Create(image);
        var (status, name) = Inspect(copy);
        if (status != MetadataStatus.Accepted)
        {
            return status;
        }
        if (IsHostAssembly(name!))
        {
            return MetadataStatus.ProvidedByHost;
        }
        lock (gate)
        {
            if (!metadata.TryAdd(name!, ImmutableCollectionsMarshal.AsArray(copy)!))
            {
                return MetadataStatus.AlreadyLoaded;
            }
            metadataOrder.Add(name!);
        }
        return MetadataStatus.Accepted;
    }

    /// <summary>
    /// Loads a logic assembly from its image (and optional symbols, for line numbers in stack traces) into a new load
    /// context, and registers its component types (<see cref="ComponentTypes.RegisterAssembly"/>). Loading a new
    /// image of the same name later makes a fresh context; references from later logic assemblies bind to the newest.
    /// </summary>
    /// <exception cref="BadImageFormatException">the image is not a runnable managed assembly image</exception>
    /// <exception cref="InvalidOperationException">the host already has an assembly of the image's name</exception>
    public Assembly LoadAssembly(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var copy = ImmutableArray.Create(image);
        var (status, name) = Inspect(copy);
        switch (status)
        {
            case MetadataStatus.NotAnAssemblyImage:
                throw new BadImageFormatException("the logic image is not a managed assembly image");
            case MetadataStatus.ReferenceAssembly:
                throw new BadImageFormatException($"the logic image '{name}' is a reference assembly and cannot run");
        }
        if (IsHostAssembly(name!))
        {
            throw new InvalidOperationException($"the host already has an assembly named '{name}'; a logic assembly needs a name of its own");
        }
        int number = Interlocked.Increment(ref contextCount);
        var context = new LogicLoadContext(this, $"logic:{name}#{number}");
        using var imageStream = new MemoryStream(ImmutableCollectionsMarshal.AsArray(copy)!, writable: false);
        using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
        var assembly = context.LoadFromStream(imageStream, symbolStream);
        lock (gate)
        {
            logic[name!] = assembly;
        }
        ComponentTypes.RegisterAssembly(assembly);
        return assembly;
    }

    /// <summary>
    /// Calls the public static parameterless method <paramref name="methodName"/> of the type <paramref name="typeName"/>
    /// (full name; no namespace for a type in none) of <paramref name="assembly"/> and returns its result. An error
    /// thrown by the method reaches the caller as it was thrown, not wrapped.
    /// </summary>
    /// <exception cref="TypeLoadException">the assembly declares no such type</exception>
    /// <exception cref="MissingMethodException">the type has no such public static method without parameters</exception>
    public static object? InvokeStatic(Assembly assembly, string typeName, string methodName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(methodName);
        var type = assembly.GetType(typeName, throwOnError: false)
            ?? throw new TypeLoadException($"type '{typeName}' not found in assembly '{assembly.GetName().Name}'");
        var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
            ?? throw new MissingMethodException(typeName, methodName);
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }

    /// <summary>The status of a well-formed image (Accepted, or why not) and its assembly's simple name.</summary>
    private static (MetadataStatus Status, string? Name) Inspect(ImmutableArray<byte> image)
    {
        try
        {
            using var pe = new PEReader(image);
            if (!pe.HasMetadata)
            {
                return (MetadataStatus.NotAnAssemblyImage, null);
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return (MetadataStatus.NotAnAssemblyImage, null);
            }
            var definition = reader.GetAssemblyDefinition();
            var name = reader.GetString(definition.Name);
            if (name.Length == 0)
            {
                return (MetadataStatus.NotAnAssemblyImage, null);
            }
            return (IsReferenceAssembly(reader, definition) ? MetadataStatus.ReferenceAssembly : MetadataStatus.Accepted, name);
        }
        catch (BadImageFormatException)
        {
            return (MetadataStatus.NotAnAssemblyImage, null);
        }
    }

    private static bool IsReferenceAssembly(MetadataReader reader, AssemblyDefinition definition)
    {
        foreach (var handle in definition.GetCustomAttributes())
        {
            var constructor = reader.GetCustomAttribute(handle).Constructor;
            StringHandle typeName, typeNamespace;
            if (constructor.Kind == HandleKind.MemberReference)
            {
                var parent = reader.GetMemberReference((MemberReferenceHandle)constructor).Parent;
                if (parent.Kind != HandleKind.TypeReference)
                {
                    continue;
                }
                var type = reader.GetTypeReference((TypeReferenceHandle)parent);
                (typeName, typeNamespace) = (type.Name, type.Namespace);
            }
            else if (constructor.Kind == HandleKind.MethodDefinition)
            {
                var type = reader.GetTypeDefinition(reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
                (typeName, typeNamespace) = (type.Name, type.Namespace);
            }
            else
            {
                continue;
            }
            if (reader.StringComparer.Equals(typeName, "ReferenceAssemblyAttribute")
                && reader.StringComparer.Equals(typeNamespace, "System.Runtime.CompilerServices"))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the default context has, or can load, an assembly of this simple name.</summary>
    private static bool IsHostAssembly(string name) =>
        FindInDefaultContext(name) is not null || PlatformAssemblies.Value.Contains(name);

    private static Assembly? FindInDefaultContext(string name)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return assembly;
            }
        }
        return null;
    }

    /// <summary>The simple names the default context probes for: the host's trusted assembly list.</summary>
    private static HashSet<string> ReadPlatformAssemblies()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
        {
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }
        return names;
    }

    private Assembly? SharedAssembly(string name)
    {
        var shared = FindInDefaultContext(name);
        if (shared is not null)
        {
            return shared;
        }
        lock (gate)
        {
            return logic.TryGetValue(name, out var earlier) ? earlier : null;
        }
    }

    private byte[]? MetadataImage(string name)
    {
        lock (gate)
        {
            return metadata.TryGetValue(name, out var image) ? image : null;
        }
    }

    /// <summary>The load context of one logic assembly and the metadata images it uses.</summary>
    private sealed class LogicLoadContext : AssemblyLoadContext
    {
        private readonly HotUpdateRuntime runtime;
        private readonly Dictionary<string, Assembly> fromMetadata = new(StringComparer.OrdinalIgnoreCase);

        public LogicLoadContext(HotUpdateRuntime runtime, string name) : base(name, isCollectible: false)
        {
            this.runtime = runtime;
            // Resolving runs only after the default context's probing failed: the framework always wins over an image.
            Resolving += static (context, wanted) => ((LogicLoadContext)context).LoadMetadataImage(wanted);
        }

        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name is { } name ? runtime.SharedAssembly(name) : null;

        private Assembly? LoadMetadataImage(AssemblyName assemblyName)
        {
            if (assemblyName.Name is not { } name || runtime.MetadataImage(name) is not { } image)
            {
                return null;
            }
            // Monitor is re-entrant: loading an image may resolve that image's own references on this thread.
            lock (fromMetadata)
            {
                if (!fromMetadata.TryGetValue(name, out var assembly))
                {
                    using var stream = new MemoryStream(image, writable: false);
                    assembly = LoadFromStream(stream);
                    fromMetadata[name] = assembly;
                }
                return assembly;
            }
        }
    }
}
