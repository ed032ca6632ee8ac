using System.Buffers;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Sablecove.Engine;

/// <summary>The background side of a request: send or open, read the body within the limits, map failures to results.</summary>
internal static class WebTransfer
{
    private const int ReadSlice = 1 << 20;
    private const long MaxInflateRatio = 1032;
    private const long InflateSlack = 1024;
    private const int ChunkSize = 256 << 10;

    // The two buffers of a download to a file: a piece of a local read fills one whole, so a bundle of a few hundred
    // KiB is read in one piece, with no progress report of its own before its end.
    private const int FileChunkSize = 1 << 20;

    private static readonly Dictionary<string, string> NoHeaders = new(StringComparer.OrdinalIgnoreCase);

    public static async Task SendAsync(WebRequest r, HttpClient client, Uri uri, WebFetch.PostBody? post, WebLimits lim)
    {
        using var message = new HttpRequestMessage(post is null ? HttpMethod.Get : HttpMethod.Post, uri);
        if (post is not null)
        {
            var content = new ByteArrayContent(post.Bytes);
            if (post.ContentType is not null)
            {
                content.Headers.TryAddWithoutValidation("Content-Type", post.ContentType);
            }
            message.Content = content;
        }
        foreach (var (name, value) in post?.Headers ?? [])
        {
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is { } body)
            {
                // A content header ("content-type"): it goes with the body, replacing the form's own, as written.
                body.Headers.Remove(name);
                body.Headers.TryAddWithoutValidation(name, value);
            }
        }
        Ending end;
        try
        {
            end = await ExchangeAsync(r, client, message, lim).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var (result, error) = Classify(r, ex, lim);
            end = new Ending(result, error, null, false);
        }
        // Only now, with the response disposed and its connection back in the pool, so that the next request, which
        // the main thread may send as soon as it sees this one done, reuses the connection instead of opening one.
        r.Finish(end.Result, end.Error, end.Data, end.InFile);
    }

    private static async Task<Ending> ExchangeAsync(WebRequest r, HttpClient client, HttpRequestMessage message, WebLimits lim)
    {
        r.Cancellation.CancelAfter(lim.ReadTimeout);
        // A download to a file has its file made in the background while the request is on its way (on loopback a
        // file's creation costs about a third of a round trip); it goes again when the answer is not taken.
        var early = r is WebFileRequest f ? new EarlyFile(f) : null;
        try
        {
            return await ExchangeAsync(r, client, message, lim, early).ConfigureAwait(false);
        }
        finally
        {
            if (early is not null)
            {
                await early.DiscardUnlessTakenAsync().ConfigureAwait(false);
            }
        }
    }

    private static async Task<Ending> ExchangeAsync(WebRequest r, HttpClient client, HttpRequestMessage message, WebLimits lim, EarlyFile? early)
    {
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, r.Token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        long? length = response.Content.Headers.ContentLength;
        r.ReportHead(status, HeadersOf(response), length);
        bool ok = status < 400;
        if (ok && Refused(r.Expect, response.Content.Headers.ContentType) is { } why)
        {
            return new Ending(WebResult.DataProcessingError, why, null, false);
        }
        if (length > lim.MaxResponseBytes)
        {
            return new Ending(WebResult.DataProcessingError, TooLarge(lim.MaxResponseBytes, length), null, false);
        }
        var stream = await response.Content.ReadAsStreamAsync(r.Token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            if (ok && early is not null)
            {
                await ReadToFileAsync(early.Request, await early.TakeAsync().ConfigureAwait(false), stream, length, lim).ConfigureAwait(false);
                return new Ending(WebResult.Success, null, null, true);
            }
            var data = await ReadBodyAsync(r, stream, length, lim).ConfigureAwait(false);
            return ok
                ? new Ending(WebResult.Success, null, data, false)
                : new Ending(WebResult.ProtocolError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), data, false);
        }
    }

    private sealed record Ending(WebResult Result, string? Error, byte[]? Data, bool InFile);

    // Local reads run on the background thread that started them, with plain blocking reads and writes: a read of a
    // file in the page cache ends sooner than an asynchronous one could hand it over to another thread.

    public static void ReadFile(WebRequest r, string path, WebLimits lim)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            r.Finish(WebResult.ConnectionError, $"cannot read '{path}': {Reason(ex)}", null);
            return;
        }
        using (stream)
        {
            ReadLocal(r, stream, stream.Length, lim, path);
        }
    }

    public static void ReadArchiveEntry(WebRequest r, WebArchives archives, string archivePath, string entryName, WebLimits lim)
    {
        WebArchives.Lease lease;
        try
        {
            lease = archives.Open(archivePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            r.Finish(WebResult.ConnectionError, $"cannot read the archive '{archivePath}': {Reason(ex)}", null);
            return;
        }
        using (lease)
        {
            var zip = lease.Zip;
            var entry = zip.GetEntry(entryName);
            if (entry is null && entryName.Contains('%', StringComparison.Ordinal))
            {
                entry = zip.GetEntry(Uri.UnescapeDataString(entryName));
            }
            if (entry is null || entry.FullName.EndsWith('/'))
            {
                r.Finish(WebResult.ConnectionError, $"the archive '{archivePath}' has no entry '{entryName}'", null);
                return;
            }
            // The size an entry states is read into one buffer of that size, but it is only a claim: deflate expands
            // at most 1032 times, so an entry stating more than that is damaged (a small package could otherwise
            // have up to the size limit allocated before its data runs out).
            if (entry.Length > entry.CompressedLength * MaxInflateRatio + InflateSlack)
            {
                r.Finish(WebResult.DataProcessingError, $"the entry '{entryName}' of '{archivePath}' is damaged: it states {entry.Length} bytes from {entry.CompressedLength} compressed", null);
                return;
            }
            Stream stream;
            try
            {
                stream = entry.Open();
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException)
            {
                r.Finish(WebResult.DataProcessingError, $"the entry '{entryName}' of '{archivePath}' cannot be read: {ex.Message}", null);
                return;
            }
            using (stream)
            {
                ReadLocal(r, stream, entry.Length, lim, archivePath + "!/" + entryName);
            }
        }
    }

    private static void ReadLocal(WebRequest r, Stream stream, long length, WebLimits lim, string what)
    {
        if (length > lim.MaxResponseBytes)
        {
            r.Finish(WebResult.DataProcessingError, TooLarge(lim.MaxResponseBytes, length), null);
            return;
        }
        r.ReportHead(0, NoHeaders, length, signal: false);
        try
        {
            if (r is WebFileRequest file)
            {
                ReadLocalToFile(file, stream, length);
                r.Finish(WebResult.Success, null, null, bodyInFile: true);
                return;
            }
            r.Finish(WebResult.Success, null, ReadLocalBody(r, stream, length));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var (result, error) = ex switch
            {
                InvalidDataException => (WebResult.DataProcessingError, $"'{what}' is damaged: {ex.Message}"),
                CutShortException cut => (WebResult.ConnectionError, $"'{what}' ended after {cut.Received} of {cut.Expected} bytes"),
                _ => Classify(r, ex, lim),
            };
            r.Finish(result, error, null);
        }
    }

    private static byte[] ReadLocalBody(WebRequest r, Stream stream, long length)
    {
        if (length == 0)
        {
            return [];
        }
        var data = GC.AllocateUninitializedArray<byte>(checked((int)length));
        int at = 0;
        while (at < data.Length)
        {
            r.Token.ThrowIfCancellationRequested();
            int read = stream.Read(data, at, Math.Min(data.Length - at, ReadSlice));
            if (read == 0)
            {
                throw new CutShortException(at, length);
            }
            at += read;
            r.ReportBytes(at, signal: at < data.Length); // the whole body: the end is reported next
        }
        return data;
    }

    /// <summary>Writes the local body to the request's file (created new); on any failure the file is deleted before the error goes on.</summary>
    private static void ReadLocalToFile(WebFileRequest r, Stream stream, long length)
    {
        var file = CreateBodyFile(r);
        var buffer = ArrayPool<byte>.Shared.Rent(FileChunkSize);
        using var hasher = r.HashesAsBundle ? new BundleHasher() : null;
        try
        {
            using (file)
            {
                long total = 0;
                while (total < length)
                {
                    r.Token.ThrowIfCancellationRequested();
                    int read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, length - total));
                    if (read == 0)
                    {
                        throw new CutShortException(total, length);
                    }
                    hasher?.Append(buffer.AsSpan(0, read));
                    try
                    {
                        file.Write(buffer, 0, read);
                    }
                    catch (IOException ex)
                    {
                        r.MarkWriteFailed();
                        throw new WriteFailedException(r.FilePath, ex);
                    }
                    total += read;
                    r.ReportBytes(total, signal: total < length); // the whole body: the end is reported next
                }
            }
            if (hasher is not null)
            {
                r.SetBodyHash(hasher.Finish());
            }
        }
        catch
        {
            TryDelete(r.FilePath);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static FileStream CreateBodyFile(WebFileRequest r)
    {
        try
        {
            return NewBodyFile(r.FilePath, FileOptions.None);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            throw CreationFailed(r, ex);
        }
    }

    private static FileStream NewBodyFile(string path, FileOptions options) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, options);

    private static bool IsFileError(Exception ex) => ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static WriteFailedException CreationFailed(WebFileRequest r, Exception ex)
    {
        r.MarkWriteFailed();
        return new WriteFailedException(r.FilePath, ex);
    }

    /// <summary>
    /// Reads the whole body: straight into an array of the declared length, else in pooled chunks joined at the end.
    /// Each read may wait at most the read time-out; more than the limit fails.
    /// </summary>
    private static async Task<byte[]> ReadBodyAsync(WebRequest r, Stream stream, long? length, WebLimits lim)
    {
        var token = r.Token;
        if (length is long n)
        {
            if (n == 0)
            {
                return [];
            }
            var data = GC.AllocateUninitializedArray<byte>(checked((int)n));
            int at = 0;
            while (at < data.Length)
            {
                r.Cancellation.CancelAfter(lim.ReadTimeout);
                int read = await stream.ReadAsync(data.AsMemory(at, Math.Min(data.Length - at, ReadSlice)), token).ConfigureAwait(false);
                if (read == 0)
                {
                    throw new CutShortException(at, n);
                }
                at += read;
                r.ReportBytes(at, signal: at < data.Length); // the whole body: the end is reported next
            }
            return data;
        }
        var chunks = new List<byte[]>();
        long total = 0;
        try
        {
            while (true)
            {
                var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
                chunks.Add(chunk);
                int filled = 0;
                while (filled < chunk.Length)
                {
                    r.Cancellation.CancelAfter(lim.ReadTimeout);
                    int read = await stream.ReadAsync(chunk.AsMemory(filled), token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        return Join(chunks, total + filled);
                    }
                    filled += read;
                    if (total + filled > lim.MaxResponseBytes)
                    {
                        throw new TooLargeException(lim.MaxResponseBytes);
                    }
                    r.ReportBytes(total + filled);
                }
                total += filled;
            }
        }
        finally
        {
            foreach (var c in chunks)
            {
                ArrayPool<byte>.Shared.Return(c);
            }
        }
    }

    /// <summary>
    /// Writes the whole body to the request's file as it arrives (created new), within the same limits as in memory;
    /// on any failure the file is deleted before the error goes on.
    /// </summary>
    private static async Task ReadToFileAsync(WebFileRequest r, FileStream file, Stream stream, long? length, WebLimits lim)
    {
        // Two buffers: the next piece is read while the last one is being written.
        var front = ArrayPool<byte>.Shared.Rent(FileChunkSize);
        var back = ArrayPool<byte>.Shared.Rent(FileChunkSize);
        using var hasher = r.HashesAsBundle ? new BundleHasher() : null;
        Task writing = Task.CompletedTask;
        try
        {
            await using (file.ConfigureAwait(false))
            {
                long total = 0;
                var token = r.Token;
                while (true)
                {
                    r.Cancellation.CancelAfter(lim.ReadTimeout);
                    int read = await stream.ReadAsync(front, token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }
                    total += read;
                    if (total > lim.MaxResponseBytes)
                    {
                        throw new TooLargeException(lim.MaxResponseBytes);
                    }
                    await Written(writing, r).ConfigureAwait(false);
                    writing = WritePiece(file, front, read, hasher);
                    (front, back) = (back, front);
                    bool whole = length is long n && total >= n;
                    r.ReportBytes(total, signal: !whole); // the whole body: the end is reported next
                    if (whole)
                    {
                        break;
                    }
                }
                await Written(writing, r).ConfigureAwait(false);
                if (length is long expected && total < expected)
                {
                    throw new CutShortException(total, expected);
                }
                try
                {
                    await file.FlushAsync(CancellationToken.None).ConfigureAwait(false);
                }
                catch (IOException ex)
                {
                    r.MarkWriteFailed();
                    throw new WriteFailedException(r.FilePath, ex);
                }
            }
            if (hasher is not null)
            {
                r.SetBodyHash(hasher.Finish());
            }
        }
        catch
        {
            // The buffers may still be in a write: let it end before the file goes and the buffers return.
            await writing.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).ConfigureAwait(false);
            TryDelete(r.FilePath);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(front);
            ArrayPool<byte>.Shared.Return(back);
        }
    }

    /// <summary>
    /// The body file of a download, created new on a pool thread as soon as the request is sent. Taking it hands it
    /// to the body's reader (a failure to create it is then a write failure); a file not taken is closed and deleted
    /// before the transfer ends (a failure to create it then does not count, and nothing that was there is touched).
    /// </summary>
    private sealed class EarlyFile(WebFileRequest request)
    {
        private readonly Task<FileStream> creating = Task.Run(() => NewBodyFile(request.FilePath, FileOptions.Asynchronous));

        private bool taken;

        public WebFileRequest Request => request;

        public async Task<FileStream> TakeAsync()
        {
            taken = true;
            try
            {
                return await creating.ConfigureAwait(false);
            }
            catch (Exception ex) when (IsFileError(ex))
            {
                throw CreationFailed(request, ex);
            }
        }

        public async Task DiscardUnlessTakenAsync()
        {
            if (taken)
            {
                return;
            }
            FileStream file;
            try
            {
                file = await creating.ConfigureAwait(false);
            }
            catch (Exception ex) when (IsFileError(ex))
            {
                return; // not created: nothing of this request's is there
            }
            await file.DisposeAsync().ConfigureAwait(false);
            TryDelete(request.FilePath);
        }
    }

    /// <summary>Writes a piece; a hashed one is hashed first on another thread, so the next piece is read meanwhile.</summary>
    private static Task WritePiece(FileStream file, byte[] piece, int count, BundleHasher? hasher)
    {
        if (hasher is null)
        {
            return file.WriteAsync(piece.AsMemory(0, count), CancellationToken.None).AsTask();
        }
        return Task.Run(async () =>
        {
            hasher.Append(piece.AsSpan(0, count));
            await file.WriteAsync(piece.AsMemory(0, count), CancellationToken.None).ConfigureAwait(false);
        });
    }

    private static async Task Written(Task writing, WebFileRequest r)
    {
        try
        {
            await writing.ConfigureAwait(false);
        }
        catch (IOException ex)
        {
            r.MarkWriteFailed();
            throw new WriteFailedException(r.FilePath, ex);
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // A leftover temporary file is all that can remain.
        }
    }

    private static byte[] Join(List<byte[]> chunks, long total)
    {
        var data = GC.AllocateUninitializedArray<byte>(checked((int)total));
        int at = 0;
        foreach (var c in chunks)
        {
            int take = (int)Math.Min(c.Length, total - at);
            c.AsSpan(0, take).CopyTo(data.AsSpan(at));
            at += take;
        }
        return data;
    }

    private static (WebResult, string) Classify(WebRequest r, Exception ex, WebLimits lim) => ex switch
    {
        _ when r.WasAborted => (WebResult.ConnectionError, "request aborted"),
        TooLargeException big => (WebResult.DataProcessingError, TooLarge(big.Limit, null)),
        WriteFailedException write => (WebResult.DataProcessingError, write.Message),
        CutShortException cut => (WebResult.ConnectionError, $"the response ended after {cut.Received} of its {cut.Expected} bytes"),
        OperationCanceledException { InnerException: TimeoutException } =>
            (WebResult.ConnectionError, $"no connection within {lim.ConnectTimeout.TotalSeconds:0.###} s (setting {WebFetch.ConnectTimeoutSetting})"),
        OperationCanceledException =>
            (WebResult.ConnectionError, $"no answer for {lim.ReadTimeout.TotalSeconds:0.###} s (setting {WebFetch.ReadTimeoutSetting})"),
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } =>
            (WebResult.ConnectionError, "the response ended before its declared length: " + ex.Message),
        HttpRequestException h => (WebResult.ConnectionError, $"{h.HttpRequestError}: {Reason(h)}"),
        IOException => (WebResult.ConnectionError, "the connection failed: " + Reason(ex)),
        _ => (WebResult.ConnectionError, ex.Message),
    };

    // The innermost socket error says most (refused, reset, unreachable).
    private static string Reason(Exception ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is SocketException s)
            {
                return $"{ex.Message} ({s.SocketErrorCode})";
            }
        }
        return ex.Message;
    }

    private static string TooLarge(long limit, long? declared) =>
        (declared is long d ? $"the response of {d} bytes" : "the response")
        + $" exceeds the limit of {limit} bytes (setting {WebFetch.MaxResponseBytesSetting}); aborted";

    /// <summary>Why a successful answer's content type does not fit what the request expects; null when it fits.</summary>
    internal static string? Refused(WebContent expect, MediaTypeHeaderValue? type)
    {
        var media = type?.MediaType?.ToLowerInvariant();
        if (expect == WebContent.Any || media is null)
        {
            return null;
        }
        bool html = media is "text/html" or "application/xhtml+xml";
        bool data = html || media is "application/json" or "application/xml" or "text/xml" or "application/javascript" or "text/javascript"
            || media.EndsWith("+json", StringComparison.Ordinal) || media.EndsWith("+xml", StringComparison.Ordinal);
        bool refused = expect switch
        {
            WebContent.NoHtml => html,
            WebContent.PlainText => data,
            _ => data || media.StartsWith("text/", StringComparison.Ordinal),
        };
        return refused ? $"unexpected content type '{media}' for a {expect switch { WebContent.Binary => "binary download", WebContent.PlainText => "text download", _ => "download" }}" : null;
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
        {
            all[name] = values.ToString();
        }
        foreach (var (name, values) in response.Content.Headers.NonValidated)
        {
            all[name] = values.ToString();
        }
        return all;
    }

    private sealed class CutShortException(long received, long expected) : IOException($"ended after {received} of {expected} bytes")
    {
        public long Received { get; } = received;

        public long Expected { get; } = expected;
    }

    private sealed class WriteFailedException(string path, Exception inner) : IOException($"cannot write the body to '{path}': {inner.Message}", inner);

    private sealed class TooLargeException(long limit) : IOException($"over {limit} bytes")
    {
        public long Limit { get; } = limit;
    }
}
