using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace Sablecove.Tools.Serve;

/// <summary>
/// The response body with a faster file send. The static file middleware hands each file (or range) to the body's
/// file-sending feature, <see cref="SendFileAsync"/>; Kestrel's own copies it through a stream with asynchronous
/// reads, and has no kernel send of files (no sendfile). This one reads the file in synchronous reads of 128 KiB
/// straight into the connection's buffer (files come from the page cache, where an asynchronous read only adds a
/// thread hop) and flushes each, so a piece goes out while it is still in the processor's cache (pieces of 1 MiB
/// were 5 to 10 % slower). Everything else passes through.
/// </summary>
internal sealed class FileSendingBody : IHttpResponseBodyFeature
{
    private const int ChunkBytes = 128 * 1024;
    private readonly IHttpResponseBodyFeature inner;

    public FileSendingBody(IHttpResponseBodyFeature inner)
    {
        this.inner = inner;
    }

    public Stream Stream => inner.Stream;

    public PipeWriter Writer => inner.Writer;

    public void DisableBuffering() => inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);

    public Task CompleteAsync() => inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(file);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, length);
        long remaining = count ?? length - offset;
        ArgumentOutOfRangeException.ThrowIfNegative(remaining);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(remaining, length - offset);
        if (remaining == 0)
        {
            await StartAsync(cancellationToken).ConfigureAwait(false);
            return;
        }
        var writer = inner.Writer;
        while (remaining > 0)
        {
            // Read straight into the connection's buffer: one copy fewer than through a buffer of our own.
            var memory = writer.GetMemory((int)Math.Min(remaining, ChunkBytes));
            int read = RandomAccess.Read(file, memory.Span[..(int)Math.Min(remaining, memory.Length)], offset);
            if (read == 0)
            {
                throw new IOException($"'{Path.GetFileName(path)}' became shorter while it was sent");
            }
            writer.Advance(read);
            offset += read;
            remaining -= read;
            var result = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (result.IsCanceled || result.IsCompleted)
            {
                return;
            }
        }
    }
}
