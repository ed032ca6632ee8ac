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

/// <summary>A GET of an encoded audio clip, kept encoded; its length is measured in the background once it arrived whole.</summary>
public sealed class WebAudioRequest : WebRequest
{
    private EncodedAudio? audio;

    internal WebAudioRequest(EngineHost host, string url, AudioFormat format)
        : base(host, "GET", url, WebContent.Binary)
    {
        Format = format;
    }

    public AudioFormat Format { get; }

    /// <summary>The clip once the request succeeded; null otherwise.</summary>
    public EncodedAudio? Audio => IsDone && Result == WebResult.Success ? audio : null;

    private protected override string? DecodeInBackground(byte[] body)
    {
        try
        {
            double seconds = EncodedAudio.MeasureLength(Format, body);
            if (!(seconds > 0))
            {
                return $"not a {Format} clip: no audio frames";
            }
            audio = new EncodedAudio(WebNames.LastSegment(Url), Format, body, seconds);
            return null;
        }
        catch (InvalidDataException ex)
        {
            return ex.Message;
        }
    }

    private protected override void OnReleased() => audio = null;
}

/// <summary>
/// A GET of a bundle, loaded by the host's bundle service (with the CRC-32 check when one is given) in the frame the
/// download becomes done. A bundle that does not load (damaged, another key, wrong CRC) makes it a data-processing
/// error. When a bundle of that name is loaded already, that bundle is the result (the bundle service keeps one
/// per name), held once more for this request.
/// </summary>
public sealed class WebBundleRequest : WebRequest
{
    private Bundle? bundle;
    private bool handedOver;

    internal WebBundleRequest(EngineHost host, string url, uint crc)
        : base(host, "GET", url, WebContent.Binary)
    {
        Crc = crc;
    }

    /// <summary>The CRC-32 the bundle must have; 0 checks none.</summary>
    public uint Crc { get; }

    /// <summary>
    /// The loaded bundle once the request succeeded; null otherwise. Reading it hands the request's hold over: the
    /// bundle then stays loaded after the request is released, until the reader unloads it. A bundle nobody read (its
    /// request was cancelled, aborted or dropped) gives its hold back with the request, so it is not left loaded.
    /// </summary>
    public Bundle? Bundle
    {
        get
        {
            if (!IsDone || Result != WebResult.Success || bundle is null)
            {
                return null;
            }
            handedOver = true;
            return bundle;
        }
    }

    private protected override string? CompleteOnMainThread(byte[] body)
    {
        bundle = Host.Bundles.LoadFromMemory(body, Crc, Url);
        return bundle is null ? "the downloaded bundle could not be loaded (see the log)" : null;
    }

    private protected override void OnReleased()
    {
        if (!handedOver && bundle is not null)
        {
            bundle.Unload(true);
        }
        bundle = null;
    }
}

/// <summary>
/// A GET whose body is written to <see cref="FilePath"/> as it arrives, so nothing of it is held in memory. The file is
/// created new (its folder must exist): for http(s) in the background while the request is on its way, deleted again
/// when the answer is not taken (an error status, a refused content type), and a failure to create it counts only
/// when the answer is taken; for a local read once the source is open. A transfer that fails or is aborted deletes it. Once the request succeeded the file holds the whole body: move it away before releasing the request,
/// since releasing deletes whatever is still there: at once when the transfer has ended, else as soon as it ends.
/// Asked to, it hashes the body as a bundle file (<see cref="BundleHash"/>) while it arrives, beside the write, so
/// checking it costs no second read.
/// </summary>
public sealed class WebFileRequest : WebRequest
{
    private volatile bool writeFailed;
    private volatile string? bodyHash;

    internal WebFileRequest(EngineHost host, string url, string filePath, WebContent expect, bool hashAsBundle)
        : base(host, "GET", url, expect)
    {
        FilePath = filePath;
        HashesAsBundle = hashAsBundle;
    }

    public string FilePath { get; }

    /// <summary>Whether the body is hashed as it arrives.</summary>
    public bool HashesAsBundle { get; }

    /// <summary>The <see cref="BundleHash"/> of the whole body once the request succeeded and was asked to hash; null otherwise.</summary>
    public string? BodyHash => IsDone && Result == WebResult.Success ? bodyHash : null;

    internal void SetBodyHash(string hash) => bodyHash = hash;

    /// <summary>True when the request failed because the file could not be created or written (a data-processing error).</summary>
    public bool WriteFailed => IsDone && writeFailed;

    internal void MarkWriteFailed() => writeFailed = true;

    private protected override void OnReleased()
    {
        string path = FilePath;
        if (TransferEnded)
        {
            // The transfer closed the file before it ended: delete it now, so a released request leaves nothing behind.
            WebTransfer.TryDelete(path);
        }
        else if (Transfer is { } transfer)
        {
            // Still writing (an abort): the file goes once the transfer let go of it.
            transfer.ContinueWith(static (_, p) => WebTransfer.TryDelete((string)p!), path, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}

/// <summary>Names derived from URLs.</summary>
public static class WebNames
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
