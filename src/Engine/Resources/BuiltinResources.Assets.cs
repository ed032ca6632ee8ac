namespace Sablecove.Engine;

// Templates and images among the built-in resources, and the asset resolver their templates use (main thread).
public sealed partial class BuiltinResources
{
    /// <summary>The bundle name by which templates refer to built-in assets (a reference without a bundle means the same here).</summary>
    public const string BundleName = "builtin";

    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private BuiltinAssetResolver? assets;

    /// <summary>Resolves the asset references of built-in templates: built-in images, and other bundles through <see cref="BundleAssets"/>.</summary>
    public ITemplateAssetResolver Assets => assets ??= new BuiltinAssetResolver(this);

    /// <summary>Where references from built-in templates to assets of other bundles go; null until a bundle service is set.</summary>
    public ITemplateAssetResolver? BundleAssets { get; set; }

    /// <summary>The template "<paramref name="name"/>.json", or null when there is none; a malformed one throws <see cref="TemplateException"/>.</summary>
    public Template? LoadTemplate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var bytes = GetBytes(name + ".json");
        return bytes is null ? null : Template.Parse(name, bytes, Assets);
    }

    /// <summary>The image "<paramref name="name"/>.png" decoded once, or null when there is none; a damaged one throws <see cref="InvalidDataException"/>.</summary>
    public Texture? LoadTexture(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (textures.TryGetValue(name, out var cached))
        {
            return cached;
        }
        var bytes = GetBytes(name + ".png");
        if (bytes is null)
        {
            return null;
        }
        var texture = Texture.Decode(bytes, name);
        textures[name] = texture;
        return texture;
    }

    /// <summary>A sprite over the whole of <see cref="LoadTexture"/>'s image, made once; null when there is no image.</summary>
    public Sprite? LoadSprite(string name)
    {
        if (sprites.TryGetValue(name, out var cached))
        {
            return cached;
        }
        var texture = LoadTexture(name);
        if (texture is null)
        {
            return null;
        }
        var sprite = new Sprite(texture, name: name);
        sprites[name] = sprite;
        return sprite;
    }

    /// <summary>Drops what was decoded from a file that was replaced.</summary>
    private void Forget(string fileName)
    {
        if (fileName.EndsWith(".png", StringComparison.Ordinal))
        {
            var name = fileName[..^4];
            textures.Remove(name);
            sprites.Remove(name);
        }
    }

    private sealed class BuiltinAssetResolver(BuiltinResources owner) : ITemplateAssetResolver
    {
        private static bool IsOwn(string? bundle) => bundle is null or "" or BundleName;

        public bool Serves(string? bundle) => IsOwn(bundle) || owner.BundleAssets?.Serves(bundle) == true;

        public object? Resolve(string? bundle, string asset, Type fieldType)
        {
            if (!IsOwn(bundle))
            {
                return owner.BundleAssets?.Resolve(bundle, asset, fieldType);
            }
            if (fieldType.IsAssignableFrom(typeof(Sprite)))
            {
                return owner.LoadSprite(Strip(asset, ".png"));
            }
            if (fieldType.IsAssignableFrom(typeof(Texture)))
            {
                return owner.LoadTexture(Strip(asset, ".png"));
            }
            if (fieldType.IsAssignableFrom(typeof(Template)))
            {
                return owner.LoadTemplate(Strip(asset, ".json"));
            }
            return null;
        }

        private static string Strip(string asset, string extension) =>
            asset.EndsWith(extension, StringComparison.Ordinal) ? asset[..^extension.Length] : asset;
    }
}
