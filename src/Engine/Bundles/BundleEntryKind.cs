namespace Sablecove.Engine;

/// <summary>What an entry of a bundle holds; the codes are part of the file format.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>Bytes (and their UTF-8 text): <see cref="TextAsset"/>.</summary>
    TextAsset = 1,

    /// <summary>An encoded PNG or JPEG image, decoded at load: <see cref="Engine.Texture"/>.</summary>
    Texture = 2,

    /// <summary>A region of a texture entry of the same bundle: <see cref="Engine.Sprite"/>.</summary>
    Sprite = 3,

    /// <summary>Named sprites over one image: <see cref="Engine.SpriteAtlas"/>.</summary>
    SpriteAtlas = 4,

    /// <summary>An encoded clip with its length: <see cref="EncodedAudio"/>.</summary>
    Audio = 5,

    /// <summary>Source text: <see cref="Engine.Shader"/>.</summary>
    Shader = 6,

    /// <summary>Template JSON: <see cref="Engine.Template"/>.</summary>
    Template = 7,

    /// <summary>Scene JSON: <see cref="SceneTemplate"/>.</summary>
    Scene = 8,

    /// <summary>The manifest object of the manifest bundle: <see cref="BundleManifest"/>.</summary>
    Manifest = 9,
}
