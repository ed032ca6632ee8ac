using System.Buffers.Binary;
using System.Text;

namespace Sablecove.Engine;

/// <summary>Turns entry payloads into objects: the heavy part (image decoding) anywhere, the rest on the main thread.</summary>
internal static class BundleEntries
{
    /// <summary>The type an entry of <paramref name="kind"/> loads as.</summary>
    public static Type TypeOf(BundleEntryKind kind) => kind switch
    {
        BundleEntryKind.TextAsset => typeof(TextAsset),
        BundleEntryKind.Texture => typeof(Texture),
        BundleEntryKind.Sprite => typeof(Sprite),
        BundleEntryKind.SpriteAtlas => typeof(SpriteAtlas),
        BundleEntryKind.Audio => typeof(EncodedAudio),
        BundleEntryKind.Shader => typeof(Shader),
        BundleEntryKind.Template => typeof(Template),
        BundleEntryKind.Scene => typeof(SceneTemplate),
        _ => typeof(BundleManifest),
    };

    /// <summary>How an entry answers a request for <paramref name="type"/>: as itself, as a sprite of a whole texture, as a decoded clip, or not at all.</summary>
    public static Fit FitOf(BundleEntryKind kind, Type type)
    {
        if (type.IsAssignableFrom(TypeOf(kind)))
        {
            return Fit.Itself;
        }
        return kind switch
        {
            BundleEntryKind.Texture when type.IsAssignableFrom(typeof(Sprite)) => Fit.WholeTextureSprite,
            BundleEntryKind.Audio when type.IsAssignableFrom(typeof(AudioClip)) => Fit.DecodedClip,
            _ => Fit.None,
        };
    }

    /// <summary>
    /// Decodes what needs no engine state (safe on any thread): the finished object, or <paramref name="payload"/>
    /// itself when the rest must happen on the main thread (<see cref="Finish"/>).
    /// </summary>
    public static object Prepare(BundleEntryKind kind, string name, byte[] payload) => kind switch
    {
        BundleEntryKind.TextAsset => new TextAsset(name, payload),
        BundleEntryKind.Texture => Texture.Decode(payload, name),
        BundleEntryKind.SpriteAtlas => DecodeAtlas(name, payload),
        BundleEntryKind.Audio => DecodeAudio(name, payload),
        BundleEntryKind.Shader => new Shader(name, Encoding.UTF8.GetString(payload)),
        BundleEntryKind.Manifest => BundleManifest.Decode(payload),
        _ => payload,
    };

    /// <summary>Finishes a prepared entry on the main thread (sprites find their texture, templates their component types).</summary>
    public static object Finish(Bundle bundle, BundleEntryKind kind, string name, object prepared)
    {
        if (prepared is not byte[] payload)
        {
            return prepared;
        }
        switch (kind)
        {
            case BundleEntryKind.Sprite:
            {
                using var r = new BinaryReader(new MemoryStream(payload, writable: false), Encoding.UTF8);
                var textureName = r.ReadString();
                var region = ReadRect(r);
                var texture = bundle.LoadAsset(textureName, typeof(Texture)) as Texture
                    ?? throw new InvalidDataException($"its texture '{textureName}' is not in the bundle");
                return new Sprite(texture, region, name);
            }
            case BundleEntryKind.Template:
            {
                var assets = bundle.NewPinningResolver();
                var template = Template.Parse(name, payload, assets);
                assets.Pin([template]);
                return template;
            }
            case BundleEntryKind.Scene:
            {
                var assets = bundle.NewPinningResolver();
                var scene = SceneTemplate.Parse(name, payload, assets);
                assets.Pin(scene.Objects);
                return scene;
            }
            default:
                throw new InvalidDataException($"entry kind {kind} has no decoder");
        }
    }

    private static SpriteAtlas DecodeAtlas(string name, byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload, writable: false), Encoding.UTF8);
        int count = r.ReadInt32();
        if (count < 0 || count > payload.Length)
        {
            throw new InvalidDataException("bad sprite count");
        }
        var regions = new List<(string, RectF)>(count);
        for (int i = 0; i < count; i++)
        {
            regions.Add((r.ReadString(), ReadRect(r)));
        }
        int imageLength = r.ReadInt32();
        // Checked before the read, which would allocate the length it is given.
        if (imageLength < 0 || imageLength > payload.Length - r.BaseStream.Position)
        {
            throw new InvalidDataException("atlas image is cut short");
        }
        var image = r.ReadBytes(imageLength);
        var texture = Texture.Decode(image, name);
        return new SpriteAtlas(name, texture, regions.Select(s => new Sprite(texture, s.Item2, s.Item1)));
    }

    private static EncodedAudio DecodeAudio(string name, byte[] payload)
    {
        if (payload.Length < 9 || !Enum.IsDefined((AudioFormat)payload[0]))
        {
            throw new InvalidDataException("bad audio header");
        }
        double length = BinaryPrimitives.ReadDoubleLittleEndian(payload.AsSpan(1));
        return new EncodedAudio(name, (AudioFormat)payload[0], payload.AsSpan(9).ToArray(), length);
    }

    private static RectF ReadRect(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    internal enum Fit
    {
        None,
        Itself,
        WholeTextureSprite,
        DecodedClip,
    }
}
