using System.Text.Json;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;

namespace Sablecove.Tools.Tests.Build;

/// <summary>Tests that run an engine host: the host is process-wide (new objects join the current one), so one at a time.</summary>
[CollectionDefinition("engine host")]
public sealed class EngineHostCollection
{
}

/// <summary>Throwaway folders, keys and content folders for build tests.</summary>
public sealed class BuildFolder : IDisposable
{
    public const string Key = "00112233445566ff";

    public BuildFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "sablecove-build-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Out(string name = "out") => Path.Combine(Root, name);

    /// <summary>Settings with the bundle key only (no environment), or with a signing key too.</summary>
    public static AppSettings Settings(string? signingKey = null)
    {
        var values = new Dictionary<string, string> { [BundleKey.SettingName] = Key };
        if (signingKey is not null)
        {
            values[BundleSigner.SigningKeySetting] = signingKey;
        }
        return new AppSettings(values, new Dictionary<string, string>());
    }

    public void WriteFile(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void WriteFile(string relative, string text) => WriteFile(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a bundle map of bundles with text assets and templates referring to other bundles' entries.</summary>
    public void WriteMap(params (string Name, string[] RefersTo)[] bundles)
    {
        var list = new List<object>();
        foreach (var (name, refs) in bundles)
        {
            var file = name.Replace('/', '_');
            WriteFile($"{file}.txt", "text of " + name);
            var assets = new List<object> { $"{file}.txt" };
            if (refs.Length > 0)
            {
                var fields = refs.Select((r, i) => $"\"F{i}\": {{ \"asset\": \"{r.Replace('/', '_')}.txt\", \"bundle\": \"{r}\" }}");
                WriteFile($"{file}.template.json", $"{{ \"name\": \"{file}\", \"components\": [ {{ \"type\": \"X\", \"fields\": {{ {string.Join(", ", fields)} }} }} ] }}");
                assets.Add($"{file}.template.json");
            }
            list.Add(new { name, kind = "1", assets });
        }
        WriteFile("bundles.json", JsonSerializer.Serialize(new { bundles = list }));
    }

    public ContentBuilder Builder(string output = "out", AppSettings? settings = null) => new(Content, Out(output), settings ?? Settings());

    /// <summary>Every file under a folder, by relative path, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Files(string folder) => TestFolders.Files(folder);

    /// <summary>
    /// A copy of the demo content in this folder's content folder, with stand-ins for the compiled code that the app's
    /// build puts into "code/" (the images only have to be bytes for the build).
    /// </summary>
    public string DemoContentWithCode()
    {
        var demo = DemoContent();
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            WriteFile(Path.GetRelativePath(demo, file), File.ReadAllBytes(file));
        }
        WriteFile("code/Logic.dll.bytes", "logic image");
        WriteFile("code/Sablecove.Demo.Text.dll.bytes", "metadata image");
        return Content;
    }

    /// <summary>The repository's demo content folder.</summary>
    public static string DemoContent() => TestFolders.DemoContent();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
