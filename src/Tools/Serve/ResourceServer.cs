using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;

namespace Sablecove.Tools.Serve;

/// <summary>
/// A resource-server folder served over HTTP on Kestrel: its files as they stand (the query part of a URL is
/// ignored, unknown file types go out as application/octet-stream, ranges are honoured, no directory listing,
/// nothing outside the folder), one log line per request. Start it, read <see cref="BaseUri"/>, stop it.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private readonly ResourceServerOptions options;
    private readonly TextWriter? log;
    private WebApplication? app;
    private Uri? baseUri;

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
        StepReport.ValidateKey(options.ReportSignKey);
        ReportsFile = ResolveReportsFile(Folder, options.ReportsFile);
        this.options = options;
        log = options.Log is null ? null : TextWriter.Synchronized(options.Log);
    }

    /// <summary>The served folder, a full path.</summary>
    public string Folder { get; }

    /// <summary>The JSON-lines file the step reports are appended to, a full path outside the folder.</summary>
    public string ReportsFile { get; }

    /// <summary>The server's address, ending in "/"; set once started.</summary>
    public Uri BaseUri => baseUri ?? throw new InvalidOperationException("the resource server is not started");

    /// <summary>Starts listening; <see cref="BaseUri"/> then names the bound port.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (app is not null)
        {
            throw new InvalidOperationException("the resource server is already started");
        }
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = Folder });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.Address, options.Port);
        });
        var built = builder.Build();
        built.Use(LogRequestAsync);
        built.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        built.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await built.StartAsync(cancellationToken).ConfigureAwait(false);
        app = built;
        var address = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server reported no address");
        baseUri = new Uri(address.TrimEnd('/') + "/");
    }

    /// <summary>Stops listening and lets running requests end; a second call does nothing.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        var running = app;
        app = null;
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
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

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

    /// <summary>One line per request: method, path (escaped, so no control character reaches the log), status, bytes.</summary>
    private async Task LogRequestAsync(HttpContext context, RequestDelegate next)
    {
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
                await log.WriteLineAsync($"{context.Request.Method} {context.Request.Path.ToUriComponent()} {response.StatusCode} {bytes}").ConfigureAwait(false);
            }
        }
    }
}
