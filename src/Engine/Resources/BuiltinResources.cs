using System.Reflection;

namespace Sablecove.Engine;

/// <summary>
/// The app's own resources, shipped inside the executable: templates ("NAME.json") and images ("NAME.png"),
/// looked up by file name.
/// </summary>
public sealed partial class BuiltinResources
{
    private readonly Dictionary<string, Func<byte[]>> files = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) a resource file.</summary>
    public void Add(string fileName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(bytes);
        files[fileName] = () => bytes;
        Forget(fileName);
    }

    /// <summary>Adds every embedded resource of <paramref name="assembly"/> whose name starts with <paramref name="prefix"/>.</summary>
    public void AddEmbedded(Assembly assembly, string prefix = "builtin/")
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }
            var name = resource[prefix.Length..];
            files[name] = () =>
            {
                using var stream = assembly.GetManifestResourceStream(resource)!;
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                return copy.ToArray();
            };
            Forget(name);
        }
    }

    public bool Contains(string fileName) => files.ContainsKey(fileName);

    public IEnumerable<string> FileNames => files.Keys;

    /// <summary>The bytes of a resource file, or null when there is none.</summary>
    public byte[]? GetBytes(string fileName) => files.TryGetValue(fileName, out var read) ? read() : null;
}
