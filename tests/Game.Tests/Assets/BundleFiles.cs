using Sablecove.Engine;

namespace Sablecove.Game.Tests.Assets;

/// <summary>Real bundle files for the manager's tests, sealed with the engine's bundle writer.</summary>
internal static class BundleFiles
{
    /// <summary>A bundle of text entries, each holding its own name as text.</summary>
    public static void WriteTextBundle(string path, string bundleName, IEnumerable<string> entries, string keyText)
    {
        var writer = new BundleWriter(bundleName);
        foreach (var entry in entries)
        {
            writer.AddText(entry, entry);
        }
        Write(path, writer, keyText);
    }

    /// <summary>The manifest bundle: every bundle with its direct dependencies, in the given order.</summary>
    public static void WriteManifestBundle(string path, string bundleName, IEnumerable<(string Name, string[] Depends)> bundles, string keyText)
    {
        var writer = new BundleWriter(bundleName);
        writer.AddManifest(new BundleManifest(bundles.Select(b => (b.Name, (IReadOnlyList<string>)b.Depends))));
        Write(path, writer, keyText);
    }

    private static void Write(string path, BundleWriter writer, string keyText)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray(BundleKey.FromText(keyText)));
    }
}
