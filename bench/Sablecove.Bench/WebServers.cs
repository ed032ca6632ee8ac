/*
 * Serves a folder of files over HTTP on loopback, either from Kestrel inside the calling process
 * or from an nginx child process. Each server comes from its static StartAsync, which returns once
 * connections are being accepted, with a BaseUrl that holds a port chosen at run time. A caller
 * appends a file name straight to BaseUrl, so its trailing slash matters. DisposeAsync stops the
 * server and leaves the served folder to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Sablecove.Bench;

/// <summary>A static file server on loopback serving a folder; <see cref="BaseUrl"/> ends in "/".</summary>
internal interface IWebBenchServer : IAsyncDisposable
{
    string BaseUrl { get; }
}

/// <summary>Kestrel in this process serving a folder (any file type, as a resource server does).</summary>
internal sealed class KestrelFolderServer : IWebBenchServer
{
    private readonly WebApplication app;

    private KestrelFolderServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<KestrelFolderServer> StartAsync(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real number is known only after the
        // start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Without ServeUnknownFileTypes the middleware answers 404 for a file whose extension has
        // no known content type.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync().ConfigureAwait(false);
        // Must follow StartAsync: the address list then holds the bound port in place of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new KestrelFolderServer(app, $"http://127.0.0.1:{new Uri(address).Port}/");
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>nginx (one process, no daemon) serving a folder on a free loopback port; null when nginx is not installed.</summary>
internal sealed class NginxFolderServer : IWebBenchServer
{
    private readonly Process process;
    /// <summary>
    /// Holds the config, pid file, error log and nginx's temporary files; owned by this instance
    /// and deleted on dispose.
    /// </summary>
    private readonly string dir;

    private NginxFolderServer(Process process, string dir, string baseUrl)
    {
        this.process = process;
        this.dir = dir;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Writes a config into a fresh directory, starts nginx on it and probes the port until it
    /// connects. Null means none of the three fixed paths exists (PATH is not searched); a start
    /// that fails throws instead.
    /// </summary>
    public static async Task<NginxFolderServer?> StartAsync(string folder)
    {
        string? nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);
        if (nginx is null)
        {
            return null;
        }
        int port = FreePort();
        string dir = Path.Combine(Path.GetTempPath(), "sablecove-bench-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "tmp"));
        string conf = Path.Combine(dir, "nginx.conf");
        // nginx heeds the user directive only when run with super-user rights, so it is written
        // for root alone.
        string user = Environment.UserName == "root" ? "user root;" : string.Empty;
        // In this $$ string single braces are nginx's own and double ones insert values. With the
        // daemon and master process off, the process started here is the one that serves, so
        // killing it ends the server. The temporary paths keep nginx out of its default
        // directories.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            {{user}}
            error_log {{dir}}/error.log error;
            pid {{dir}}/nginx.pid;
            events { worker_connections 256; }
            http {
                access_log off;
                default_type application/octet-stream;
                types { }
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                client_body_temp_path {{dir}}/tmp/body;
                proxy_temp_path {{dir}}/tmp/proxy;
                fastcgi_temp_path {{dir}}/tmp/fastcgi;
                uwsgi_temp_path {{dir}}/tmp/uwsgi;
                scgi_temp_path {{dir}}/tmp/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{folder}};
                    location / { }
                }
            }
            """);
        // The -e option covers errors logged before the config's own error_log line is read.
        var process = Process.Start(new ProcessStartInfo(nginx, ["-p", dir, "-c", conf, "-e", Path.Combine(dir, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // Up to 500 tries with 10 ms after each refused one, so at least 5 s pass before giving
        // up.
        for (int i = 0; i < 500; i++)
        {
            // Checked before each probe, so a rejected config is reported with nginx's own error
            // text rather than as a timeout.
            if (process.HasExited)
            {
                throw new InvalidOperationException("nginx did not start: " + await process.StandardError.ReadToEndAsync().ConfigureAwait(false));
            }
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port).ConfigureAwait(false);
                return new NginxFolderServer(process, dir, $"http://127.0.0.1:{port}/");
            }
            catch (SocketException)
            {
                await Task.Delay(10).ConfigureAwait(false);
            }
        }
        process.Kill();
        throw new InvalidOperationException("nginx did not open its port");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(); // one process: nothing is left behind
        }
        // Kill only asks for the end; waiting for it means nginx has let go of its files before
        // the directory is deleted.
        await process.WaitForExitAsync().ConfigureAwait(false);
        process.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Read before Stop, as a stopped listener reports the requested port 0 again; the stop
        // then frees the port for nginx to bind.
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
