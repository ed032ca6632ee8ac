using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Sablecove.Tools.Build;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Sablecove.TestSupport;

/// <summary>One request as the server saw it.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>A response held after its first bytes until the test lets it go on.</summary>
public sealed class Gate
{
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the first bytes were sent and flushed.</summary>
    public Task Reached => reached.Task;

    /// <summary>Sends the rest of the body.</summary>
    public void Release() => released.TrySetResult();

    internal void MarkReached() => reached.TrySetResult();

    internal Task Released => released.Task;
}

/// <summary>
/// An HTTP server on 127.0.0.1 (a free port) for tests: static files from a folder (any file type, as
/// "application/octet-stream" when the extension says nothing) plus faults set per path: an error status with a
/// body, a reset in the middle of the body, a body shorter than its Content-Length, a slow drip, an HTML page,
/// an endless body, a body held halfway until released. Every request is recorded, headers and body included.
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private readonly WebApplication app;

    private FaultServer(WebApplication app, string? folder)
    {
        this.app = app;
        Folder = folder;
    }

    /// <summary>The served folder, or null.</summary>
    public string? Folder { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    public int Port { get; private set; }

    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    /// <summary>The URL of a path (with or without its leading "/").</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>The requests of one path ("/a/b"), oldest first.</summary>
    public IReadOnlyList<RecordedRequest> RequestsOf(string path) => requests.Where(r => r.Path == Normal(path)).ToArray();

    public static async Task<FaultServer> StartAsync(string? folder = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Limits.MinResponseDataRate = null; // slow drips and held bodies are the point
            o.Limits.MaxRequestBodySize = null;
        });
        var app = builder.Build();
        var server = new FaultServer(app, folder);
        app.Use(server.Handle);
        if (folder is not null)
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(folder)),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }
        app.Run(static ctx =>
        {
            ctx.Response.StatusCode = 404;
            return ctx.Response.WriteAsync("not found: " + ctx.Request.Path);
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseUrl = $"http://127.0.0.1:{server.Port}/";
        return server;
    }

    /// <summary>Answers <paramref name="status"/> with a body.</summary>
    public FaultServer Respond(string path, int status, string body, string contentType = "text/plain; charset=utf-8") =>
        Respond(path, status, Encoding.UTF8.GetBytes(body), contentType);

    public FaultServer Respond(string path, int status, byte[] body, string contentType = "application/octet-stream") =>
        Set(path, async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body).ConfigureAwait(false);
        });

    /// <summary>Answers 200 with an HTML page (what a captive portal or a misrouted CDN sends).</summary>
    public FaultServer Html(string path) =>
        Respond(path, 200, "<!DOCTYPE html><html><body><h1>Welcome</h1><p>Please sign in.</p></body></html>", "text/html; charset=utf-8");

    /// <summary>Declares <paramref name="body"/>'s length, sends its first <paramref name="sentBytes"/>, then resets the connection.</summary>
    public FaultServer ResetAfter(string path, byte[] body, int sentBytes) =>
        Set(path, async ctx =>
        {
            await SendPart(ctx, body, sentBytes).ConfigureAwait(false);
            if (ctx.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
            {
                socket.LingerState = new LingerOption(true, 0); // closing now sends RST, not FIN
            }
            ctx.Abort();
        });

    /// <summary>Declares <paramref name="body"/>'s length, sends its first <paramref name="sentBytes"/>, then closes the connection cleanly.</summary>
    public FaultServer CutShort(string path, byte[] body, int sentBytes) =>
        Set(path, async ctx =>
        {
            await SendPart(ctx, body, sentBytes).ConfigureAwait(false);
            // FIN after the part; the connection is dropped once the client has gone (an abort at once may reset it).
            ctx.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Send);
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(5), ctx.RequestAborted).ConfigureAwait(false);
            }
            finally
            {
                ctx.Abort();
            }
        });

    /// <summary>Sends <paramref name="body"/> in pieces of <paramref name="chunkBytes"/>, one every <paramref name="interval"/>.</summary>
    public FaultServer Drip(string path, byte[] body, int chunkBytes, TimeSpan interval, string contentType = "application/octet-stream") =>
        Set(path, async ctx =>
        {
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = body.Length;
            for (int at = 0; at < body.Length; at += chunkBytes)
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(chunkBytes, body.Length - at)), ctx.RequestAborted).ConfigureAwait(false);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                await Task.Delay(interval, ctx.RequestAborted).ConfigureAwait(false);
            }
        });

    /// <summary>Answers 200 with a body that never ends (no Content-Length), until the client goes away; counts what it sent.</summary>
    public FaultServer Endless(string path, string contentType = "text/plain; charset=utf-8") =>
        Set(path, async ctx =>
        {
            ctx.Response.ContentType = contentType;
            var chunk = new byte[64 << 10];
            Array.Fill(chunk, (byte)'x');
            while (!ctx.RequestAborted.IsCancellationRequested)
            {
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted).ConfigureAwait(false);
                Interlocked.Add(ref endlessBytesSent, chunk.Length);
            }
        });

    private long endlessBytesSent;

    /// <summary>Bytes sent so far by every endless body.</summary>
    public long EndlessBytesSent => Interlocked.Read(ref endlessBytesSent);

    /// <summary>Declares <paramref name="body"/>'s length, sends its first <paramref name="firstBytes"/> and holds the rest until the gate is released.</summary>
    public Gate Hold(string path, byte[] body, int firstBytes, int status = 200, string contentType = "application/octet-stream")
    {
        var gate = new Gate();
        Set(path, async ctx =>
        {
            ctx.Response.StatusCode = status;
            await SendPart(ctx, body, firstBytes, contentType).ConfigureAwait(false);
            gate.MarkReached();
            await gate.Released.WaitAsync(ctx.RequestAborted).ConfigureAwait(false);
            await ctx.Response.Body.WriteAsync(body.AsMemory(firstBytes), ctx.RequestAborted).ConfigureAwait(false);
        });
        return gate;
    }

    /// <summary>Answers with <paramref name="handler"/> (anything a test needs beyond the faults above).</summary>
    public FaultServer Set(string path, Func<HttpContext, Task> handler)
    {
        faults[Normal(path)] = handler;
        return this;
    }

    /// <summary>Removes the fault of a path: it is served from the folder again.</summary>
    public void Clear(string path) => faults.TryRemove(Normal(path), out _);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task Handle(HttpContext ctx, Func<Task> next)
    {
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in ctx.Request.Headers)
        {
            headers[name] = values.ToString();
        }
        requests.Enqueue(new RecordedRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "/", ctx.Request.QueryString.Value ?? string.Empty, headers, body.ToArray()));
        body.Position = 0;
        ctx.Request.Body = body; // a handler of a test may read it again
        if (faults.TryGetValue(ctx.Request.Path.Value ?? "/", out var fault))
        {
            try
            {
                await fault(ctx).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or ConnectionResetException)
            {
                // The client went away: what the fault was waiting for.
            }
            return;
        }
        await next().ConfigureAwait(false);
    }

    private static async Task SendPart(HttpContext ctx, byte[] body, int count, string contentType = "application/octet-stream")
    {
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, count)).ConfigureAwait(false);
        await ctx.Response.Body.FlushAsync().ConfigureAwait(false);
    }

    private static string Normal(string path) => "/" + path.TrimStart('/');
}

/// <summary>Bodies for web tests.</summary>
public static class WebFixtures
{
    private static readonly string SigningKey = BundleSigner.CreateKeyPair().PrivateKey;

    /// <summary>Bytes from a fixed seed: the same for the same arguments.</summary>
    public static byte[] Bytes(int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>A bundle file named "hashed" holding one text entry of <paramref name="size"/> bytes, signed or not, under a throwaway key.</summary>
    public static byte[] Bundle(bool signed, int size = 5000, int seed = 4)
    {
        var writer = new Sablecove.Engine.BundleWriter("hashed");
        writer.AddText("t", Bytes(size, seed));
        using var key = signed ? BundleSigner.ParsePrivateKey(SigningKey) : null;
        return writer.ToArray(Sablecove.Engine.BundleKey.FromText("00112233445566aa"), key);
    }
}
