using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>
/// The typed shorthands: each calls the generic <c>Load</c> with the engine type below and passes its arguments on.
/// <list type="table">
/// <listheader><term>one object / several objects</term><description>engine type</description></listheader>
/// <item><term><c>LoadTemplate</c> / <c>LoadTemplates</c></term><description><see cref="Template"/>: scene-object template</description></item>
/// <item><term><c>LoadText</c> / <c>LoadTexts</c></term><description><see cref="TextAsset"/>: text asset</description></item>
/// <item><term><c>LoadTexture</c> / <c>LoadTextures</c></term><description><see cref="Texture"/>: texture</description></item>
/// <item><term><c>LoadTexture2D</c> / <c>LoadTexture2Ds</c></term><description><see cref="Texture"/>: 2D texture (the engine's textures are all 2D)</description></item>
/// <item><term><c>LoadSpriteAtlas</c> / <c>LoadSpriteAtlases</c></term><description><see cref="SpriteAtlas"/>: sprite atlas</description></item>
/// <item><term><c>LoadSprite</c> / <c>LoadSprites</c></term><description><see cref="Sprite"/>: sprite (a texture entry asked as a sprite gives a sprite of the whole texture)</description></item>
/// <item><term><c>LoadShader</c> / <c>LoadShaders</c></term><description><see cref="Shader"/>: shader</description></item>
/// <item><term><c>LoadAudioClip</c> / <c>LoadAudioClips</c></term><description><see cref="AudioClip"/>: audio clip, decoded from the bundle's encoded entry</description></item>
/// </list>
/// </summary>
public partial class ResourcesMgr
{
    public LoadHandler LoadTemplate(string abName, string resName, Action<Template?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resName, resultCall, progressCall);

    public LoadHandler LoadTemplates(string abName, string[] resNames, Action<Template?[]?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resNames, resultCall, progressCall);

    public LoadHandler LoadText(string abName, string resName, Action<TextAsset?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resName, resultCall, progressCall);

    public LoadHandler LoadTexts(string abName, string[] resNames, Action<TextAsset?[]?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resNames, resultCall, progressCall);

    public LoadHandler LoadTexture(string abName, string resName, Action<Texture?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resName, resultCall, progressCall);

    public LoadHandler LoadTextures(string abName, string[] resNames, Action<Texture?[]?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resNames, resultCall, progressCall);

    public LoadHandler LoadTexture2D(string abName, string resName, Action<Texture?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resName, resultCall, progressCall);

    public LoadHandler LoadTexture2Ds(string abName, string[] resNames, Action<Texture?[]?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resNames, resultCall, progressCall);

    public LoadHandler LoadSpriteAtlas(string abName, string resName, Action<SpriteAtlas?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resName, resultCall, progressCall);

    public LoadHandler LoadSpriteAtlases(string abName, string[] resNames, Action<SpriteAtlas?[]?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resNames, resultCall, progressCall);

    public LoadHandler LoadSprite(string abName, string resName, Action<Sprite?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resName, resultCall, progressCall);

    public LoadHandler LoadSprites(string abName, string[] resNames, Action<Sprite?[]?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resNames, resultCall, progressCall);

    public LoadHandler LoadShader(string abName, string resName, Action<Shader?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resName, resultCall, progressCall);

    public LoadHandler LoadShaders(string abName, string[] resNames, Action<Shader?[]?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resNames, resultCall, progressCall);

    public LoadHandler LoadAudioClip(string abName, string resName, Action<AudioClip?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resName, resultCall, progressCall);

    public LoadHandler LoadAudioClips(string abName, string[] resNames, Action<AudioClip?[]?> resultCall, Action<float>? progressCall = null) =>
        Load(abName, resNames, resultCall, progressCall);
}
