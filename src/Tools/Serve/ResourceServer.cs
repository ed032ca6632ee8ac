using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;

namespace Sablecove.Tools.Serve;

/// <summary>
/// A resource-server folder served over HTTP on Kestrel: its files as they stand (the query part of a URL is
/// ignored, unknown file types go out as application/octet-stream, ranges are honoured, no directory listing,
/// nothing outside the folder), one log line per request, and two endpoints: <see cref="ReportPath"/> (POST, the
/// signed step reports, each recorded as one JSON line) and <see cref="UpdateStatePath"/> (GET, the update state
/// and login key). Start it, read <see cref="BaseUri"/>, stop it.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    /// <summary>The step-report endpoint: a form-encoded POST of the 14 signed fields.</summary>
    public const string ReportPath = "/v1/client/ReportStep";

    /// <summary>The update-state endpoint: a GET answered with the JSON record key, flag, time, code.</summary>
    public const string UpdateStatePath = "/v1/client/UpdateState";

    /// <summary>Key of the request's item that carries a report's verdict to its log line.</summary>
    private const string ReportVerdictKey = "sablecove.report";

    /// <summary>A report is a few hundred bytes; anything much larger is refused unread.</summary>
    private const long MaxReportBytes = 16 * 1024;

    private readonly ResourceServerOptions options;
    private readonly ReportRecorder recorder;
    private readonly TextWriter? log;
    private WebApplication? app;
    private PhysicalFileProvider? files;
    private Uri? baseUri;
    private bool disposed;

    /// <summary>Checks the options; nothing listens until <see cref="StartAsync"/>.</summary>
    public ResourceServer(ResourceServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Folder);
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Folder));
        if (!Directory.Exists(Folder))
        {
            throw new DirectoryNotFoundException($"resource folder '{options.Folder}' does not exist");
        }
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"port {options.Port} is out of range");
        }
        if (options.UpdateFlag > 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "the update flag must be 0 or 1");
        }
        StepReport.ValidateKey(options.ReportSignKey);
        ReportsFile = ResolveReportsFile(Folder, options.ReportsFile);
        ReportRecorder.CheckWritable(ReportsFile);
        this.options = options;
        recorder = new ReportRecorder(ReportsFile);
        log = options.Log is null ? null : TextWriter.Synchronized(options.Log);
    }

    /// <summary>The served folder, a full path.</summary>
    public string Folder { get; }

    /// <summary>The JSON-lines file the step reports are appended to, a full path outside the folder.</summary>
    public string ReportsFile { get; }

    /// <summary>The server's address, ending in "/"; set once started.</summary>
    public Uri BaseUri => baseUri ?? throw new InvalidOperationException("the resource server is not started");

    /// <summary>
    /// Starts listening; <see cref="BaseUri"/> then names the bound port. A port in use fails with an
    /// <see cref="IOException"/>. A stopped server can be started again.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (app is not null)
        {
            throw new InvalidOperationException("the resource server is already started");
        }
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = Folder });
        // Requests run on the thread that read them instead of being handed to the thread pool: every handler here
        // is short (a file from the page cache, a log line), and on a loaded machine each hand-over waits for a
        // core. See CompleteSocketOperationsInline for the other half.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Room for the next read of a file while the last one is still being sent.
            kestrel.Limits.MaxResponseBufferSize = 1024 * 1024;
            kestrel.Listen(options.Address, options.Port);
        });
        var built = builder.Build();
        var provider = new PhysicalFileProvider(Folder);
        built.Use(LogRequestAsync);
        built.Use(EndpointsAsync);
        built.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = provider,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        built.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        try
        {
            await built.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await built.DisposeAsync().ConfigureAwait(false);
            provider.Dispose();
            throw;
        }
        app = built;
        files = provider;
        var address = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server reported no address");
        baseUri = new Uri(address.TrimEnd('/') + "/");
    }

    /// <summary>
    /// Makes this process finish socket operations on the socket threads themselves (the runtime's
    /// DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS) instead of on the thread pool, so that with the server's inline
    /// scheduling a request is read, answered and its file sent without a thread hop, as nginx's event loop does:
    /// under load this is most of the difference between the two. It holds for the whole process and is read at its
    /// first socket operation, so only a process started to serve calls it, first thing (the content tool's
    /// <c>serve</c> does); a process that runs other socket code beside the server (tests, an app) should not.
    /// </summary>
    public static void CompleteSocketOperationsInline()
    {
        const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
        if (Environment.GetEnvironmentVariable(Variable) is null)
        {
            Environment.SetEnvironmentVariable(Variable, "1");
        }
    }

    /// <summary>Stops listening and lets running requests end; a second call does nothing.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        var running = app;
        var provider = files;
        app = null;
        files = null;
        baseUri = null;
        if (running is null)
        {
            return;
        }
        try
        {
            await running.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await running.DisposeAsync().ConfigureAwait(false);
            provider?.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }
        await StopAsync().ConfigureAwait(false);
        disposed = true;
        recorder.Dispose();
    }

    private Task EndpointsAsync(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path;
        if (path.Equals(ReportPath, StringComparison.Ordinal))
        {
            return ReportAsync(context);
        }
        if (path.Equals(UpdateStatePath, StringComparison.Ordinal))
        {
            return UpdateStateAsync(context);
        }
        return next(context);
    }

    /// <summary>Checks a posted step report, records it (accepted or rejected) and answers {"code":1,"msg":"ok"} or an error.</summary>
    private async Task ReportAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method))
        {
            context.Response.Headers.Allow = "POST";
            await AnswerAsync(context, StatusCodes.Status405MethodNotAllowed, 0, "use POST").ConfigureAwait(false);
            return;
        }
        var received = options.Time.GetUtcNow();
        var remote = context.Connection.RemoteIpAddress?.ToString();
        var fields = new List<KeyValuePair<string, string>>();
        ReportCheck check;
        if (!string.Equals(request.ContentType?.Split(';')[0].Trim(), "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            check = new ReportCheck(false, StatusCodes.Status415UnsupportedMediaType, "not a form-encoded body");
        }
        else if (request.ContentLength > MaxReportBytes)
        {
            check = new ReportCheck(false, StatusCodes.Status413PayloadTooLarge, "body too large");
        }
        else
        {
            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            {
                limit.MaxRequestBodySize = MaxReportBytes;
            }
            check = await ReadFieldsAsync(request, fields).ConfigureAwait(false)
                ?? StepReport.Check(fields, options.ReportSignKey);
        }
        context.Items[ReportVerdictKey] = check.Accepted ? "report accepted" : "report refused: " + check.Reason;
        // Recorded even when the sender has gone, so no report is lost to a dropped connection.
        await recorder.RecordAsync(received, check, remote, fields, CancellationToken.None).ConfigureAwait(false);
        await AnswerAsync(context, check.Status, check.Accepted ? 1 : 0, check.Reason ?? "ok").ConfigureAwait(false);
    }

    /// <summary>Reads the form's fields in the order they were sent (a dictionary would lose the order); null when read.</summary>
    private static async Task<ReportCheck?> ReadFieldsAsync(HttpRequest request, List<KeyValuePair<string, string>> fields)
    {
        using var reader = new FormReader(request.Body) { ValueCountLimit = 32, KeyLengthLimit = 256, ValueLengthLimit = (int)MaxReportBytes };
        try
        {
            while (await reader.ReadNextPairAsync(request.HttpContext.RequestAborted).ConfigureAwait(false) is { } pair)
            {
                fields.Add(pair);
            }
            return null;
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new ReportCheck(false, StatusCodes.Status413PayloadTooLarge, "body too large");
        }
        catch (InvalidDataException)
        {
            return new ReportCheck(false, StatusCodes.Status400BadRequest, "too many or too long fields");
        }
    }

    /// <summary>The update state: {"key": login key or "", "flag": 0|1, "time": UTC milliseconds since 1970, "code": 1}.</summary>
    private async Task UpdateStateAsync(HttpContext context)
    {
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.Headers.Allow = "GET";
            await AnswerAsync(context, StatusCodes.Status405MethodNotAllowed, 0, "use GET").ConfigureAwait(false);
            return;
        }
        var body = JsonSerializer.SerializeToUtf8Bytes(new UpdateState(options.LoginKey ?? string.Empty, options.UpdateFlag,
            options.Time.GetUtcNow().ToUnixTimeMilliseconds(), 1), ServeJson.Default.UpdateState);
        await WriteJsonAsync(context, StatusCodes.Status200OK, body).ConfigureAwait(false);
    }

    private static Task AnswerAsync(HttpContext context, int status, int code, string message) =>
        WriteJsonAsync(context, status, JsonSerializer.SerializeToUtf8Bytes(new Answer(code, message), ServeJson.Default.Answer));

    private static async Task WriteJsonAsync(HttpContext context, int status, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The reports file: as given, or "reports.jsonl" beside the folder; never inside it, where it would be served.</summary>
    private static string ResolveReportsFile(string folder, string? given)
    {
        string path;
        if (given is not null)
        {
            path = Path.GetFullPath(given);
        }
        else
        {
            var parent = Path.GetDirectoryName(folder)
                ?? throw new ArgumentException($"the folder '{folder}' has no parent to keep reports.jsonl in: name a reports file");
            path = Path.Combine(parent, "reports.jsonl");
        }
        var inside = folder + Path.DirectorySeparatorChar;
        if (path.StartsWith(inside, StringComparison.Ordinal) || path == folder)
        {
            throw new ArgumentException($"the reports file '{path}' is inside the served folder, where anyone could fetch it");
        }
        return path;
    }

    /// <summary>
    /// One line per request: local time, the client's address, method, path (escaped, so no control character
    /// reaches the log), status, bytes, and for a step report whether it was accepted or why it was refused.
    /// </summary>
    private async Task LogRequestAsync(HttpContext context, RequestDelegate next)
    {
        if (context.Features.Get<IHttpResponseBodyFeature>() is { } body)
        {
            context.Features.Set<IHttpResponseBodyFeature>(new FileSendingBody(body));
        }
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (Exception) when (!context.Response.HasStarted)
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            throw;
        }
        finally
        {
            if (log is not null)
            {
                var response = context.Response;
                long bytes = HttpMethods.IsHead(context.Request.Method) ? 0 : response.ContentLength ?? 0;
                var time = options.Time.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
                var client = context.Connection.RemoteIpAddress?.ToString() ?? "-";
                var verdict = context.Items[ReportVerdictKey] is string v ? $" ({v})" : "";
                await log.WriteLineAsync($"{time} {client} {context.Request.Method} {context.Request.Path.ToUriComponent()} {response.StatusCode} {bytes}{verdict}").ConfigureAwait(false);
            }
        }
    }
}
