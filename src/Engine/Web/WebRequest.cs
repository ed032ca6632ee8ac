namespace Sablecove.Engine;

/// <summary>
/// One HTTP request or local read, made by <see cref="WebFetch"/>. The transfer runs in the background; what the main
/// thread sees (done flag, result, status, headers, bytes received, progress) is copied over by an action of the
/// main-thread queue, so it changes only when the queue is drained (at the start of a frame, and with a resume budget
/// after the routines step) and stays still while components and routines run. A routine can yield the request to
/// resume once it is done.
/// Release it with <see cref="Dispose"/>: that aborts a transfer still running and drops the body.
/// </summary>
public class WebRequest : IEngineRequest, IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly EngineHost host;
    private readonly Action sync;
    private readonly CancellationTokenSource cancel = new();

    // Written by the transfer, read by the main-thread copy.
    private long liveBytes;
    private int copyPosted;
    private volatile Head? liveHead;
    private volatile Outcome? outcome;
    private volatile bool aborted;
    private bool disposed;
    private bool headCopied;
    private string? displayUrl;

    internal WebRequest(EngineHost host, string method, string url, WebContent expect)
    {
        this.host = host;
        Method = method;
        Url = url;
        Expect = expect;
        sync = CopyOver;
    }

    public string Url { get; }

    /// <summary>
    /// The URL as diagnostics show it: scheme, host, port and path, without user information, query or fragment,
    /// where a token or a signature could travel. Made on first use.
    /// </summary>
    public string DisplayUrl => displayUrl ??= WebAddress.Display(Url);

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>What the body must be for the request to succeed.</summary>
    public WebContent Expect { get; }

    /// <summary>True once the transfer ended (any way) or the request was aborted.</summary>
    public bool IsDone { get; private set; }

    public WebResult Result { get; private set; }

    /// <summary>The HTTP status; 0 before the headers arrived and for local reads.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed (never a header or body value); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Response and content headers by name (any case); several values of one name are joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    /// <summary>The declared body length; -1 when the server declared none.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>Body bytes received so far.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>Bytes received over the declared length, 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress =>
        IsDone ? 1f : ContentLength > 0 ? (float)Math.Min(1.0, (double)BytesReceived / ContentLength) : 0f;

    float IEngineRequest.Progress => DownloadProgress;

    /// <summary>The response body; valid until the request is released.</summary>
    public WebResponseBody Body { get; } = new();

    /// <summary>The whole body, or null when it did not arrive completely (or after release).</summary>
    public byte[]? Data => Body.Data;

    /// <summary>The whole body as text (see <see cref="WebResponseBody.Text"/>); empty when it did not arrive completely.</summary>
    public string Text => Body.Text;

    /// <summary>The value of a response header, or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Stops the transfer at once; the request is then done with a connection error. Nothing when already done.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }
        aborted = true;
        cancel.Cancel();
        Result = WebResult.ConnectionError;
        Error = "request aborted";
        IsDone = true;
    }

    /// <summary>Releases the request: aborts a transfer still running and drops the body.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Abort();
        Body.Release();
        OnReleased();
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{Method} {Url} ({(IsDone ? Result.ToString() : "in progress")})";

    /// <summary>A successful body is decoded here, in the background, before the request is done; an error text fails it.</summary>
    private protected virtual string? DecodeInBackground(byte[] body) => null;

    /// <summary>A successful body is finished here, on the main thread, in the frame the request becomes done; an error text fails it.</summary>
    private protected virtual string? CompleteOnMainThread(byte[] body) => null;

    private protected virtual void OnReleased()
    {
    }

    private protected EngineHost Host => host;

    // --- the transfer's side (any thread) -------------------------------------------------------------------------

    internal CancellationToken Token => cancel.Token;

    internal CancellationTokenSource Cancellation => cancel;

    internal bool WasAborted => aborted;

    /// <summary>True once the transfer has ended (<see cref="Finish"/> ran): it no longer touches the request's file or body.</summary>
    internal bool TransferEnded => outcome is not null;

    /// <summary>The background task of the transfer (set when it starts).</summary>
    internal Task? Transfer { get; set; }

    /// <summary>The status, headers and length arrived; <paramref name="signal"/> false leaves the copy to the next report (a local read's body follows at once).</summary>
    internal void ReportHead(int status, Dictionary<string, string> headers, long? length, bool signal = true)
    {
        liveHead = new Head(status, headers, length ?? -1);
        if (signal)
        {
            Signal(final: false);
        }
    }

    /// <summary>Bytes received so far; <paramref name="signal"/> false when the transfer's end follows at once and carries them.</summary>
    internal void ReportBytes(long received, bool signal = true)
    {
        Volatile.Write(ref liveBytes, received);
        if (signal)
        {
            Signal(final: false);
        }
    }

    /// <summary>Ends the transfer. A successful body is decoded first (a decoding error turns it into a data-processing error).</summary>
    internal void Finish(WebResult result, string? error, byte[]? body, bool bodyInFile = false)
    {
        if (result == WebResult.Success && body is not null && !aborted)
        {
            string? decodeError;
            try
            {
                decodeError = DecodeInBackground(body);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                decodeError = ex.Message;
            }
            if (decodeError is not null)
            {
                // The body arrived whole: it stays readable, only the result says it is unusable.
                result = WebResult.DataProcessingError;
                error = decodeError;
            }
        }
        outcome = new Outcome(result, error, body, bodyInFile ? Volatile.Read(ref liveBytes) : -1);
        Signal(final: true);
    }

    private void Signal(bool final)
    {
        // At most one copy waits in the queue; it reads whatever is newest when it runs. Progress alone does not wake
        // a host waiting between frames (see HostOptions.IdleWait); the end does, also when a copy already waits.
        if (Interlocked.Exchange(ref copyPosted, 1) == 0)
        {
            host.MainThread.Post(sync, wake: final);
        }
        else if (final)
        {
            host.MainThread.Wake();
        }
    }

    // --- the main thread's side -----------------------------------------------------------------------------------

    private void CopyOver()
    {
        // A full fence: the flag must be clear before the reads below, or the transfer's last signal could see it
        // still set, post nothing, and leave its result unread (a store then a load may otherwise be reordered).
        Interlocked.Exchange(ref copyPosted, 0);
        if (IsDone)
        {
            return; // aborted or released: later news of the transfer is dropped
        }
        var head = liveHead;
        var end = outcome;
        if (head is not null && !headCopied)
        {
            headCopied = true;
            ResponseCode = head.Status;
            ResponseHeaders = head.Headers;
            ContentLength = head.Length;
        }
        BytesReceived = Volatile.Read(ref liveBytes);
        if (end is null)
        {
            return;
        }
        var result = end.Result;
        var error = end.Error;
        if (end.Body is not null)
        {
            BytesReceived = end.Body.LongLength;
            if (result == WebResult.Success)
            {
                try
                {
                    if (CompleteOnMainThread(end.Body) is { } failure)
                    {
                        result = WebResult.DataProcessingError;
                        error = failure;
                    }
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    result = WebResult.DataProcessingError;
                    error = ex.Message;
                }
            }
            Body.Complete(end.Body, ResponseHeaders.TryGetValue("Content-Type", out var type) ? type : null);
        }
        else if (end.FileBytes >= 0 && this is WebFileRequest file)
        {
            BytesReceived = end.FileBytes;
            Body.CompleteInFile(file.FilePath);
        }
        Result = result;
        Error = error;
        IsDone = true;
    }

    private sealed record Head(int Status, IReadOnlyDictionary<string, string> Headers, long Length);

    private sealed record Outcome(WebResult Result, string? Error, byte[]? Body, long FileBytes);
}
