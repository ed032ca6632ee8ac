using System.Text;
using System.Text.Json;
using Game.Data;
using Sablecove.App;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;

namespace Sablecove.EndToEnd.Tests;

/// <summary>One bundle of a test content folder: a text entry of <paramref name="Size"/> bytes.</summary>
public sealed record TestBundle(string Name, string Kind = "1", int Size = 64, int Seed = 1);

/// <summary>
/// A throwaway world for boot runs: content folders built by the real content tool into a resource-server folder
/// and an app package, and a phone whose persistent data folder lives across the runs of one test.
/// </summary>
public sealed class BootWorld : IDisposable
{
    public const string BundleKey = "0123456789abcdef";

    public BootWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "sablecove-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        (SigningKey, VerifyKey) = BundleSigner.CreateKeyPair();
    }

    public string Root { get; }

    public string SigningKey { get; }

    public string VerifyKey { get; }

    /// <summary>The folder the resource server serves; the platform folder "android" is inside it.</summary>
    public string ServerRoot => Path.Combine(Root, "server");

    public string ServerFolder => Path.Combine(ServerRoot, "android");

    public string PackagePath => Path.Combine(Root, "app", AppPackage.FileName);

    public string Persistent => Path.Combine(Root, "persistent");

    /// <summary>The game's data folder on the phone.</summary>
    public string DataFolder => Path.Combine(Persistent, Configure.AppDataRoot) + "/";

    public static string Fixture(string file) => Path.Combine(AppContext.BaseDirectory, "boot-fixtures", file);

    public static byte[] ProbeLogic => File.ReadAllBytes(Fixture("Logic.dll"));

    public static byte[] MetadataImage => File.ReadAllBytes(Fixture("Sablecove.Demo.Text.dll"));

    /// <summary>
    /// Builds a content folder of the given bundles plus the two code bundles into the server folder (replacing what
    /// it held) and, unless <paramref name="package"/> is false, into the app package. The list gets the bundles in
    /// order, then "core_aot", "core_hot" and the manifest bundle "android".
    /// </summary>
    public IReadOnlyList<BuiltBundle> Build(IEnumerable<TestBundle> bundles, bool package = true, string appVersion = "1.0.0",
        byte[]? logic = null, bool signCode = true, string name = "content")
    {
        var content = Path.Combine(Root, name);
        if (Directory.Exists(content))
        {
            Directory.Delete(content, recursive: true);
        }
        Directory.CreateDirectory(Path.Combine(content, "code"));
        var map = new List<object>();
        foreach (var b in bundles)
        {
            var file = "data/" + b.Name.Replace('/', '_') + ".txt";
            Write(content, file, Filler(b.Size, b.Seed));
            map.Add(new { name = b.Name, kind = b.Kind, assets = new[] { file } });
        }
        Write(content, "code/Sablecove.Demo.Text.dll.bytes", MetadataImage);
        Write(content, "code/Logic.dll.bytes", logic ?? ProbeLogic);
        map.Add(new { name = "core_aot", kind = "1", signed = signCode, assets = new object[] { new { path = "code/Sablecove.Demo.Text.dll.bytes", name = "Sablecove.Demo.Text.dll.bytes", type = "text" } } });
        map.Add(new { name = "core_hot", kind = "1", signed = signCode, assets = new object[] { new { path = "code/Logic.dll.bytes", name = "Logic.dll.bytes", type = "text" } } });
        Write(content, "bundles.json", Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { platform = "android", bundles = map })));
        if (Directory.Exists(ServerFolder))
        {
            Directory.Delete(ServerFolder, recursive: true);
        }
        var settings = ToolSettings(appVersion);
        var built = new ContentBuilder(content, ServerFolder, settings).Build();
        if (package)
        {
            PackageWriter.Write(ServerFolder, built, PackagePath, settings);
        }
        return built;
    }

    /// <summary>The content tool's settings: throwaway keys and the package's build settings.</summary>
    public AppSettings ToolSettings(string appVersion) => new(new Dictionary<string, string>
    {
        ["AssetBundleEncryptKey"] = BundleKey,
        ["BundleSigningKey"] = SigningKey,
        ["AppVersion"] = appVersion,
        ["LogicImageEntry"] = "Logic.dll.bytes",
    }, new Dictionary<string, string>());

    /// <summary>Replaces the app package's version list (the rest stays), for hostile lists.</summary>
    public void ReplacePackageList(byte[] list)
    {
        using var zip = System.IO.Compression.ZipFile.Open(PackagePath, System.IO.Compression.ZipArchiveMode.Update);
        zip.GetEntry("assets/version.txt")!.Delete();
        using var s = zip.CreateEntry("assets/version.txt").Open();
        s.Write(list);
    }

    /// <summary>A new phone boot on this world; <paramref name="settings"/> adds to or replaces the package's build settings.</summary>
    public BootRun Start(IReadOnlyDictionary<string, string>? settings = null) => new(this, settings, desktop: false);

    /// <summary>A desktop player's boot: the bundles of the server folder copied into its package folder ("StreamingAssets").</summary>
    public BootRun StartDesktop()
    {
        TestFolders.Copy(ServerFolder, Path.Combine(DesktopData, "StreamingAssets"));
        return new(this, null, desktop: true);
    }

    /// <summary>The desktop player's own data folder.</summary>
    public string DesktopData => Path.Combine(Root, "desktop", "Sablecove_Data");

    public static byte[] Filler(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)('a' + (bytes[i] % 26));
        }
        return bytes;
    }

    private static void Write(string content, string relative, byte[] bytes)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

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
