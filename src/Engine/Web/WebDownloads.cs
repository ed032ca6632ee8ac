namespace Sablecove.Engine;

/// <summary>A GET of an image (PNG, JPEG, BMP, GIF), decoded in the background once it arrived whole.</summary>
public sealed class WebTextureRequest : WebRequest
{
    private Texture? texture;

    internal WebTextureRequest(EngineHost host, string url)
        : base(host, "GET", url, WebContent.Binary)
    {
    }

    /// <summary>The decoded texture once the request succeeded; null otherwise.</summary>
    public Texture? Texture => IsDone && Result == WebResult.Success ? texture : null;

    private protected override string? DecodeInBackground(byte[] body)
    {
        try
        {
            texture = Texture.Decode(body, WebNames.LastSegment(Url));
            return null;
        }
        catch (InvalidDataException ex)
        {
            return ex.Message;
        }
    }

    private protected override void OnReleased() => texture = null;
}

internal static class WebNames
{
    /// <summary>The last path segment of a URL, without its query: a name for what it downloads.</summary>
    public static string LastSegment(string url)
    {
        var path = url.AsSpan();
        int cut = path.IndexOfAny('?', '#');
        if (cut >= 0)
        {
            path = path[..cut];
        }
        path = path.TrimEnd('/');
        int slash = path.LastIndexOfAny('/', '!');
        return (slash >= 0 ? path[(slash + 1)..] : path).ToString();
    }
}
