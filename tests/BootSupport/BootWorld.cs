using System.Text;
using System.Text.Json;
using Game.Data;
using Sablecove.App;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;

namespace Sablecove.BootSupport;

/// <summary>One bundle of a test content folder: a text entry of <paramref name="Size"/> bytes.</summary>
public sealed record TestBundle(string Name, string Kind = "1", int Size = 64, int Seed = 1);

/// <summary>
/// A throwaway world for boot runs (the end-to-end tests' and the boot benchmarks'): content folders built by the real
/// content tool into a resource-server folder and an app package, throwaway keys, and a phone whose persistent data
/// folder lives across the runs of one test. <see cref="PhoneBoot"/> makes the host of a headless boot on it.
/// </summary>
public sealed class BootWorld : IDisposable
{
    public const string BundleKey = "0123456789abcdef";

    /// <summary>A world in a new folder under the temporary folder's <paramref name="folder"/>.</summary>
    public BootWorld(string folder = "sablecove-e2e")
    {
        Root = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));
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
        byte[]? logic = null, bool signCode = true, string name = "content") =>
        Build(name, bundles.Select(b => (b.Name, b.Kind, Filler(b.Size, b.Seed))), ServerFolder, package, appVersion, logic ?? ProbeLogic, MetadataImage, signCode);

    /// <summary>
    /// Builds the content folder <paramref name="name"/> of one text file per bundle (name, kind, its bytes) and the code
    /// bundles "core_aot" (<paramref name="metadata"/>) and "core_hot" (<paramref name="logic"/>), signed unless
    /// <paramref name="signCode"/> is false, into <paramref name="serverFolder"/> (the platform folder; replaced) and,
    /// with <paramref name="package"/>, into the app package.
    /// </summary>
    public IReadOnlyList<BuiltBundle> Build(string name, IEnumerable<(string Name, string Kind, byte[] Text)> bundles, string serverFolder,
        bool package, string appVersion, byte[] logic, byte[] metadata, bool signCode = true)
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
            Write(content, file, b.Text);
            map.Add(new { name = b.Name, kind = b.Kind, assets = new[] { file } });
        }
        Write(content, "code/Sablecove.Demo.Text.dll.bytes", metadata);
        Write(content, "code/Logic.dll.bytes", logic);
        map.Add(new { name = "core_aot", kind = "1", signed = signCode, assets = new object[] { new { path = "code/Sablecove.Demo.Text.dll.bytes", name = "Sablecove.Demo.Text.dll.bytes", type = "text" } } });
        map.Add(new { name = "core_hot", kind = "1", signed = signCode, assets = new object[] { new { path = "code/Logic.dll.bytes", name = "Logic.dll.bytes", type = "text" } } });
        Write(content, "bundles.json", Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { platform = "android", bundles = map })));
        if (Directory.Exists(serverFolder))
        {
            Directory.Delete(serverFolder, recursive: true);
        }
        var settings = ToolSettings(appVersion);
        var built = new ContentBuilder(content, serverFolder, settings).Build();
        if (package)
        {
            PackageWriter.Write(serverFolder, built, PackagePath, settings);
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

    /// <summary>The desktop player's boot: the bundles of the server folder copied into its package folder ("StreamingAssets").</summary>
    public void CopyServerToDesktop() => TestFolders.Copy(ServerFolder, Path.Combine(DesktopData, "StreamingAssets"));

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
