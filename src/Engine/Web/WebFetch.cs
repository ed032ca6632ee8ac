using System.Globalization;
using System.Net;

namespace Sablecove.Engine;

/// <summary>
/// The host's HTTP client and local reader. One shared <see cref="HttpClient"/> (made on first use) carries every
/// http(s) request; "file://" URLs (and absolute paths) read a local file, "jar:file://ARCHIVE!/ENTRY" an entry of a
/// zip archive. Transfers run in the background (an http(s) request is sent from the calling thread, its answer is
/// read on pool threads); each request is copied over to the main thread through the main-thread queue, so its done
/// flag changes only when the queue is drained (see <see cref="IEngineRequest"/>). Bodies are held in memory, or streamed to a file by <see cref="GetToFile"/>.
/// Archives read through "jar:" URLs stay open between reads until the host shuts down (see <see cref="WebArchives"/>).
/// <para>Settings (read on first use): <see cref="ConnectTimeoutSetting"/>, <see cref="ReadTimeoutSetting"/>,
/// <see cref="MaxResponseBytesSetting"/> and <see cref="QuitGraceSetting"/>. Redirects are followed (at most 10);
/// certificates are checked as the platform does; there is no overall time limit, only the read time-out between two
/// pieces of an answer.</para>
/// </summary>
public sealed class WebFetch : IDisposable
{
    /// <summary>Seconds allowed to open a connection (default 15).</summary>
    /// <summary>Setting: how long the quit waits for posts already under way (a report sent as the app quits), in seconds.</summary>
    public const string QuitGraceSetting = "HttpQuitGraceSeconds";

    public const double DefaultQuitGraceSeconds = 2;

    public const string ConnectTimeoutSetting = "HttpConnectTimeoutSeconds";

    /// <summary>Seconds allowed between two pieces of an answer, headers included (default 30).</summary>
    public const string ReadTimeoutSetting = "HttpReadTimeoutSeconds";

    /// <summary>The largest body accepted, in bytes (default 256 MiB); a larger one is aborted with a data-processing error.</summary>
    public const string MaxResponseBytesSetting = "HttpMaxResponseBytes";

    public const double DefaultConnectTimeoutSeconds = 15;
    public const double DefaultReadTimeoutSeconds = 30;
    public const long DefaultMaxResponseBytes = 256L << 20;

    private readonly EngineHost host;
    private readonly object gate = new();
    private readonly Dictionary<WebRequest, Task> inFlight = new();
    private readonly WebArchives archives = new();
    private WebLimits? limits;
    private HttpClient? client;
    private bool disposed;

    internal WebFetch(EngineHost host)
    {
        this.host = host;
    }

    /// <summary>The limits in force (read from the settings on first use).</summary>
    public WebLimits Limits
    {
        get
        {
            lock (gate)
            {
                return limits ??= WebLimits.From(host.Settings);
            }
        }
    }

    /// <summary>The archives "jar:" URLs read, kept open between reads.</summary>
    internal WebArchives Archives => archives;

    /// <summary>Transfers still running in the background.</summary>
    public int InFlight
    {
        get
        {
            lock (gate)
            {
                return inFlight.Count;
            }
        }
    }

    /// <summary>
    /// Replaces the contents of <paramref name="into"/> with the transfers running in the background now, in no
    /// particular order; allocates nothing once the list has room (diagnostics read it every frame).
    /// </summary>
    public void CopyInFlight(List<WebRequest> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (gate)
        {
            foreach (var request in inFlight.Keys)
            {
                into.Add(request);
            }
        }
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public WebRequest Get(string url, WebContent expect = WebContent.Any) =>
        Start(new WebRequest(host, "GET", url, expect), null);

    /// <summary>A POST of <paramref name="body"/>; a "content-type" among <paramref name="headers"/> goes with the body, as written.</summary>
    public WebRequest Post(string url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(new WebRequest(host, "POST", url, WebContent.Any), new PostBody(body, null, headers));
    }

    /// <summary>A POST of form fields, URL-encoded in UTF-8 in the order given.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var form = new WebForm();
        foreach (var (k, v) in fields)
        {
            form.AddField(k, v);
        }
        return Post(url, form, headers);
    }

    /// <summary>A POST of a form with its own body and content type.</summary>
    public WebRequest Post(string url, WebForm form, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Start(new WebRequest(host, "POST", url, WebContent.Any), new PostBody(form.Encode(), form.ContentType, headers));
    }

    /// <summary>
    /// A GET whose body is written to <paramref name="path"/> as it arrives (see <see cref="WebFileRequest"/>); with
    /// <paramref name="hashAsBundle"/> its <see cref="WebFileRequest.BodyHash"/> is computed on the way.
    /// </summary>
    public WebFileRequest GetToFile(string url, string path, WebContent expect = WebContent.Any, bool hashAsBundle = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Start(new WebFileRequest(host, url, path, expect, hashAsBundle), null);
    }

    /// <summary>A GET of an image, decoded (in the background) into a texture.</summary>
    public WebTextureRequest GetTexture(string url) => Start(new WebTextureRequest(host, url), null);

    /// <summary>A GET of an encoded audio clip, kept encoded, with its length measured (in the background).</summary>
    public WebAudioRequest GetAudioClip(string url, AudioFormat format) => Start(new WebAudioRequest(host, url, format), null);

    /// <summary>A GET of a bundle, loaded in memory by the bundle service once it arrived; <paramref name="crc"/> 0 checks none.</summary>
    public WebBundleRequest GetBundle(string url, uint crc = 0) => Start(new WebBundleRequest(host, url, crc), null);

    /// <summary>Completes when every transfer running now has ended and posted its result (tests and tools wait on it).</summary>
    public Task WhenAllSettled()
    {
        Task[] running;
        lock (gate)
        {
            running = inFlight.Values.ToArray();
        }
        return Task.WhenAll(running);
    }

    /// <summary>
    /// Gives posts already under way up to <see cref="WebLimits.QuitGrace"/> to finish, so a report sent from a quit
    /// moment still arrives. The host calls it when it quits, after the quit moments and before anything is destroyed.
    /// </summary>
    public void SettlePostsBeforeQuit()
    {
        Task[] posts;
        lock (gate)
        {
            posts = inFlight.Where(static p => p.Key.Method == "POST").Select(static p => p.Value).ToArray();
        }
        if (posts.Length > 0 && limits?.QuitGrace > TimeSpan.Zero)
        {
            // The host is quitting: there is no later frame to wait in, and the wait is bounded.
            Task.WaitAll(posts, limits.QuitGrace);
        }
    }

    /// <summary>Aborts every transfer and closes the client (the host does this when it shuts down).</summary>
    public void Dispose()
    {
        WebRequest[] running;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            running = inFlight.Keys.ToArray();
        }
        foreach (var r in running)
        {
            r.Abort();
        }
        client?.Dispose();
        archives.Dispose();
    }

    private T Start<T>(T request, PostBody? post) where T : WebRequest
    {
        ArgumentNullException.ThrowIfNull(request.Url);
        var lim = Limits;
        var address = WebAddress.Parse(request.Url);
        Func<Task> transfer = address switch
        {
            { Kind: WebAddressKind.Http } a => () => WebTransfer.SendAsync(request, HttpClientFor(lim), a.Uri!, post, lim),
            { Kind: WebAddressKind.File } a when post is null => () => Local(() => WebTransfer.ReadFile(request, a.Path!, lim)),
            { Kind: WebAddressKind.Jar } a when post is null => () => Local(() => WebTransfer.ReadArchiveEntry(request, archives, a.Path!, a.Entry!, lim)),
            { Kind: WebAddressKind.File or WebAddressKind.Jar } => () => Fail(request, "only GET can read a local file"),
            _ => () => Fail(request, $"unsupported or malformed URL '{request.Url}'"),
        };
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Registered before it runs, so a settle or an abort never misses it.
            inFlight[request] = Task.CompletedTask;
        }
        // An http(s) request starts on this thread up to its first wait (a pooled connection is reused at once);
        // local reads open files and archives, so they start in the background.
        var task = address.Kind == WebAddressKind.Http ? Run(request, transfer) : Task.Run(() => Run(request, transfer));
        request.Transfer = task;
        lock (gate)
        {
            if (inFlight.ContainsKey(request))
            {
                inFlight[request] = task; // not when it already ended (and left) within the call
            }
        }
        return request;
    }

    private static Task Local(Action read)
    {
        read();
        return Task.CompletedTask;
    }

    private static Task Fail(WebRequest request, string error)
    {
        request.Finish(WebResult.ConnectionError, error, null);
        return Task.CompletedTask;
    }

    private async Task Run(WebRequest request, Func<Task> transfer)
    {
        try
        {
            await transfer().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            request.Finish(WebResult.ConnectionError, "transfer failed: " + ex.Message, null);
        }
        finally
        {
            request.Cancellation.CancelAfter(Timeout.InfiniteTimeSpan);
            lock (gate)
            {
                inFlight.Remove(request);
            }
        }
    }

    private HttpClient HttpClientFor(WebLimits lim)
    {
        lock (gate)
        {
            return client ??= new HttpClient(
                new SocketsHttpHandler
                {
                    ConnectTimeout = lim.ConnectTimeout,
                    AllowAutoRedirect = true,
                    MaxAutomaticRedirections = 10,
                    AutomaticDecompression = DecompressionMethods.None,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                },
                disposeHandler: true)
            {
                // Long downloads on slow links must not be cut off: the read time-out guards against a stalled answer.
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }
    }

    internal sealed record PostBody(byte[] Bytes, string? ContentType, IEnumerable<KeyValuePair<string, string>>? Headers);
}

/// <summary>The time-outs and the size limit of the web fetch.</summary>
public sealed record WebLimits(TimeSpan ConnectTimeout, TimeSpan ReadTimeout, long MaxResponseBytes)
{
    /// <summary>How long the quit waits for posts already under way.</summary>
    public TimeSpan QuitGrace { get; init; } = TimeSpan.FromSeconds(WebFetch.DefaultQuitGraceSeconds);

    public static WebLimits Default { get; } = new(
        TimeSpan.FromSeconds(WebFetch.DefaultConnectTimeoutSeconds),
        TimeSpan.FromSeconds(WebFetch.DefaultReadTimeoutSeconds),
        WebFetch.DefaultMaxResponseBytes);

    /// <summary>The limits a host's settings give; a malformed value fails with a <see cref="SettingInvalidException"/>.</summary>
    public static WebLimits From(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new WebLimits(
            Seconds(settings, WebFetch.ConnectTimeoutSetting, WebFetch.DefaultConnectTimeoutSeconds),
            Seconds(settings, WebFetch.ReadTimeoutSetting, WebFetch.DefaultReadTimeoutSeconds),
            Bytes(settings, WebFetch.MaxResponseBytesSetting, WebFetch.DefaultMaxResponseBytes))
        {
            QuitGrace = Seconds(settings, WebFetch.QuitGraceSetting, WebFetch.DefaultQuitGraceSeconds),
        };
    }

    private static TimeSpan Seconds(AppSettings settings, string name, double fallback)
    {
        if (settings.Get(name) is not { } text)
        {
            return TimeSpan.FromSeconds(fallback);
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 86_400
            ? TimeSpan.FromSeconds(s)
            : throw settings.Malformed(name, "a number of seconds above 0 and at most 86400");
    }

    private static long Bytes(AppSettings settings, string name, long fallback)
    {
        if (settings.Get(name) is not { } text)
        {
            return fallback;
        }
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0 && n <= Array.MaxLength
            ? n
            : throw settings.Malformed(name, $"a whole number of bytes from 1 to {Array.MaxLength}");
    }
}
