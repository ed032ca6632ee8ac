using System.Text.Json;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;
using Sablecove.Tools.Tests.Build;

namespace Sablecove.Tools.Tests.Inspect;

/// <summary>
/// A small content folder built by the real build into resource-server folders: "ui/a" needs "common", which needs
/// "base" (the longest chain); "ui/a" and "common" both hold the image "shared.png" (a duplicate); "solo" is of kind 3
/// and "core_hot" is signed. <see cref="Build"/> makes a version of it; <see cref="Change"/> edits the content between versions.
/// </summary>
public sealed class InspectFixture : IDisposable
{
    private readonly BuildFolder folder = new();
    private readonly string signingKey = BundleSigner.CreateKeyPair().PrivateKey;
    private readonly List<object> bundles = new();

    public InspectFixture()
    {
        var rgba = Enumerable.Range(0, 16 * 16 * 4).Select(i => (byte)(i * 7)).ToArray();
        Write("images/shared.png", TestImages.EncodePng(16, 16, rgba));
        Write("base.txt", "the base text");
        Write("solo.txt", new string('s', 300));
        Write("code/logic.bytes", new string('L', 900));
        Write("common.template.json", """{ "name": "Common", "components": [ { "type": "X", "fields": { "Text": { "asset": "base.txt", "bundle": "base" } } } ] }""");
        Write("a.template.json", """{ "name": "A", "components": [ { "type": "X", "fields": { "Image": { "asset": "shared.png", "bundle": "common" } } } ] }""");
        bundles.Add(new { name = "base", kind = "1", assets = new[] { "base.txt" } });
        bundles.Add(new { name = "common", kind = "1", assets = new[] { "common.template.json", "images/shared.png" } });
        bundles.Add(new { name = "ui/a", kind = "1", assets = new[] { "a.template.json", "images/shared.png" } });
        bundles.Add(new { name = "solo", kind = "3", assets = new[] { "solo.txt" } });
        bundles.Add(new { name = "core_hot", kind = "1", signed = true, assets = new object[] { new { path = "code/logic.bytes", name = "Logic.dll.bytes", type = "text" } } });
    }

    public const string Key = BuildFolder.Key;

    public static BundleKey BundleKey => BundleKey.FromText(Key);

    public string Root => folder.Root;

    /// <summary>The size of a content file, as its entry stores it (texts and images are stored as they are).</summary>
    public long SourceBytes(string relative) => new FileInfo(Path.Combine(folder.Content, relative)).Length;

    public void Write(string relative, string text) => folder.WriteFile(relative, text);

    public void Write(string relative, byte[] bytes) => folder.WriteFile(relative, bytes);

    /// <summary>Edits the bundle list of the next build.</summary>
    public void Change(Action<List<object>> edit) => edit(bundles);

    /// <summary>Builds the content as it stands into the folder <paramref name="name"/> under the root; returns its path.</summary>
    public string Build(string name = "v1")
    {
        folder.WriteFile("bundles.json", JsonSerializer.Serialize(new { platform = "android", bundles }));
        var output = folder.Out(name);
        new ContentBuilder(folder.Content, output, BuildFolder.Settings(signingKey)).Build();
        return output;
    }

    public void Dispose() => folder.Dispose();
}
