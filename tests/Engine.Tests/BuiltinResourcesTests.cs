/*
 * Checks how BuiltinResources turns files held in memory into textures, sprites and templates.
 * Files are added with their extension and loaded without it; images are decoded on first use and
 * then shared until a file of the same name replaces them. Templates name their assets by
 * reference, and instantiating one resolves them, from the same store or, for another bundle,
 * through the resolver in BundleAssets. Errors must name the image or the exact place in the
 * template.
 */
using System.Text;
using Sablecove.TestSupport;

namespace Sablecove.Engine.Tests;

public class BuiltinResourcesTests
{
    /// <summary>
    /// Two rows of two RGBA pixels. The last is fully transparent but has colour values, which
    /// decoding must keep as they are.
    /// </summary>
    private static readonly byte[] Pixels =
    {
        255, 0, 0, 255,   0, 255, 0, 128,
        0, 0, 255, 255,   10, 20, 30, 0,
    };

    [Fact]
    public void LoadTexture_DecodesPngOnce_AndReplacingTheFileDecodesAgain()
    {
        var builtins = new BuiltinResources();
        builtins.Add("dot.png", TestImages.EncodePng(2, 2, Pixels));

        var texture = builtins.LoadTexture("dot")!;

        Assert.Equal((2, 2, "dot"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(Pixels, texture.Pixels);
        // The same object comes back, not an equal one, and the sprite is built on that shared
        // texture.
        Assert.Same(texture, builtins.LoadTexture("dot"));
        var sprite = builtins.LoadSprite("dot")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Same(sprite, builtins.LoadSprite("dot"));
        Assert.Equal(new RectF(0, 0, 2, 2), sprite.Region);

        // Adding under a used name has to drop both the cached texture and the cached sprite, or
        // the old image would live on.
        builtins.Add("dot.png", TestImages.EncodePng(1, 1, new byte[] { 1, 2, 3, 4 }));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, builtins.LoadTexture("dot")!.Pixels);
        Assert.NotSame(sprite, builtins.LoadSprite("dot"));

        Assert.Null(builtins.LoadTexture("none"));
        Assert.Null(builtins.LoadSprite("none"));
        // Starts like a PNG signature and then breaks off. Add takes it without complaint; the
        // error comes with the load.
        builtins.Add("bad.png", new byte[] { 137, 80, 78, 71, 1, 2, 3 });
        var ex = Assert.Throws<InvalidDataException>(() => builtins.LoadTexture("bad"));
        Assert.Contains("image 'bad'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadTemplate_AbsentIsNull_MalformedNamesTheTemplate()
    {
        using var host = TemplateHost.Create();
        var builtins = new BuiltinResources();
        // The child's name is a number where a string belongs, so the message must lead to it as
        // children[0].name.
        builtins.Add("Broken.json", Encoding.UTF8.GetBytes("""{ "name": "Broken", "children": [ { "name": 3 } ] }"""));
        // A byte-order mark, as some editors save, is fine.
        builtins.Add("Fine.json", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""{ "name": "Fine" }""")).ToArray());

        Assert.Null(builtins.LoadTemplate("Missing"));
        Assert.Equal("Fine", builtins.LoadTemplate("Fine")!.Root.Name);
        var ex = Assert.Throws<TemplateException>(() => builtins.LoadTemplate("Broken"));
        Assert.Equal("Broken: children[0].name: expected a string, found the number 3", ex.Message);
    }

    /// <summary>
    /// Stands in for one downloaded bundle with a single asset, "it". Any other asset name gives
    /// null, and the wanted field type plays no part.
    /// </summary>
    private sealed class OneBundle(string bundle, object asset) : ITemplateAssetResolver
    {
        public bool Serves(string? name) => name == bundle;

        public object? Resolve(string? name, string assetName, Type fieldType) => assetName == "it" ? asset : null;
    }

    [Fact]
    public void BuiltinTemplates_ResolveImagesByFieldType_AndOtherBundlesThroughTheBundleResolver()
    {
        var builtins = new BuiltinResources();
        builtins.Add("dot.png", TestImages.EncodePng(2, 2, Pixels));
        // Both fields name the same image, once with extension and no bundle, once without
        // extension and with the bundle "builtin". The field's type decides what it becomes:
        // Picture gets the sprite, Raw the texture.
        builtins.Add("Screen.json", Encoding.UTF8.GetBytes("""
            { "name": "Screen", "components": [ { "type": "TemplateProbe", "fields": {
                "Picture": { "asset": "dot.png" }, "Raw": { "asset": "dot", "bundle": "builtin" } } } ] }
            """));
        builtins.Add("Remote.json", Encoding.UTF8.GetBytes("""
            { "name": "Remote", "components": [ { "type": "TemplateProbe", "fields": { "Raw": { "asset": "it", "bundle": "ui" } } } ] }
            """));
        builtins.Add("Lost.json", Encoding.UTF8.GetBytes("""
            { "name": "Lost", "components": [ { "type": "TemplateProbe", "fields": { "Picture": { "asset": "nothing.png" } } } ] }
            """));
        using var host = TemplateHost.Create(builtins: builtins);

        var template = builtins.LoadTemplate("Screen")!;
        // The references are listed as written in the JSON, before anything is instantiated.
        Assert.Equal(new[] { new AssetReference("dot.png", null), new AssetReference("dot", "builtin") }, template.AssetReferences);
        var screen = template.Instantiate().GetComponent<TemplateProbe>()!;
        Assert.Same(builtins.LoadSprite("dot"), screen.Picture);
        Assert.Same(builtins.LoadTexture("dot"), screen.Raw);
        // Written back, the fields keep the references they were loaded from.
        var json = TemplateWriter.Write(screen.Object);
        // The expected text fixes the writer's line breaks and indentation too, and shows that a
        // reference without a bundle is written without one.
        Assert.Contains("\"Picture\": {\n          \"asset\": \"dot.png\"\n        }", json, StringComparison.Ordinal);
        Assert.Contains("\"bundle\": \"builtin\"", json, StringComparison.Ordinal);

        // Bundle "ui" has no resolver yet. Setting BundleAssets is enough for the same template to
        // work; its JSON is not added again.
        var ex = Assert.Throws<TemplateException>(() => builtins.LoadTemplate("Remote")!.Instantiate());
        Assert.Equal("Remote: components[0].fields.Raw: no asset resolver for bundle 'ui' (asset 'it')", ex.Message);
        var remote = Texture.Solid(1, 1, Color.White);
        builtins.BundleAssets = new OneBundle("ui", remote);
        Assert.Same(remote, builtins.LoadTemplate("Remote")!.Instantiate().GetComponent<TemplateProbe>()!.Raw);

        // Without a bundle name the asset is looked for in the template's own bundle, and the
        // message gives the type that the field wanted.
        ex = Assert.Throws<TemplateException>(() => builtins.LoadTemplate("Lost")!.Instantiate());
        Assert.Equal("Lost: components[0].fields.Picture: asset 'nothing.png' of the template's own bundle not found (as Sprite)", ex.Message);
    }
}
