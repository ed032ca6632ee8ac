using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Sablecove.TestSupport;

/// <summary>
/// nginx serving a folder as static files on a free loopback port, as any other static server would serve a
/// resource folder. Its configuration, pid file, logs and temporary folders live in a throwaway prefix folder; it runs
/// in the foreground as a child process and is killed with its workers on stop. Where nginx is not installed,
/// <see cref="Unavailable"/> says so and tests skip.
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    public const string NotInstalledMessage = "nginx is not installed: nginx tests skipped";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private static readonly string[] KnownPlaces = { "/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin", "/opt/homebrew/bin" };

    private readonly Process process;

    private NginxServer(Process process, string prefix, int port)
    {
        this.process = process;
        Prefix = prefix;
        BaseUri = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
    }

    /// <summary>The nginx executable found on the path or in the usual places, or null.</summary>
    public static string? Executable { get; } = Find();

    /// <summary>Why nginx tests cannot run here (<see cref="NotInstalledMessage"/>), or null when they can.</summary>
    public static string? Unavailable => Executable is null ? NotInstalledMessage : null;

    /// <summary>The server's address, ending in "/".</summary>
    public Uri BaseUri { get; }

    /// <summary>The folder that holds nginx.conf, the pid file, logs/ and temp/.</summary>
    public string Prefix { get; }

    /// <summary>nginx's access log (one line per request).</summary>
    public string AccessLog => Path.Combine(Prefix, "logs", "access.log");

    /// <summary>Starts nginx on a free loopback port serving <paramref name="folder"/>; returns once it accepts connections.</summary>
    public static async Task<NginxServer> StartAsync(string folder, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var executable = Executable ?? throw new InvalidOperationException(NotInstalledMessage);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"folder '{folder}' does not exist");
        }
        // A free port is picked by binding port 0 and letting it go; another process may take it meanwhile, so retry.
        for (int attempt = 1; ; attempt++)
        {
            var prefix = Path.Combine(Path.GetTempPath(), "sablecove-nginx-" + Guid.NewGuid().ToString("N"));
            int port = FreePort();
            WriteConfig(prefix, root, port);
            var process = Launch(executable, prefix);
            var server = new NginxServer(process, prefix, port);
            try
            {
                if (await server.WaitUntilListeningAsync(port, cancellationToken).ConfigureAwait(false))
                {
                    return server;
                }
            }
            catch
            {
                await server.DisposeAsync().ConfigureAwait(false);
                throw;
            }
            var errors = server.ErrorLog();
            await server.DisposeAsync().ConfigureAwait(false);
            if (attempt >= 3 || !errors.Contains("Address already in use", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"nginx did not start: {errors}");
            }
        }
    }

    /// <summary>Kills nginx and its workers and deletes the prefix folder; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            await process.WaitForExitAsync().ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
        try
        {
            if (Directory.Exists(Prefix))
            {
                Directory.Delete(Prefix, recursive: true);
            }
        }
        catch (IOException)
        {
            // A worker still closing its log: the temporary folder is cleaned later.
        }
    }

    private async Task<bool> WaitUntilListeningAsync(int port, CancellationToken cancellationToken)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < StartTimeout)
        {
            if (process.HasExited)
            {
                return false;
            }
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port, cancellationToken).ConfigureAwait(false);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(20, cancellationToken).ConfigureAwait(false);
            }
        }
        throw new TimeoutException($"nginx did not listen on port {port} within {StartTimeout.TotalSeconds} s: {ErrorLog()}");
    }

    private string ErrorLog()
    {
        var path = Path.Combine(Prefix, "logs", "error.log");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "(no error log)";
        }
        catch (IOException ex)
        {
            return ex.Message;
        }
    }

    private static Process Launch(string executable, string prefix)
    {
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = prefix,
        };
        foreach (var a in new[] { "-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "logs", "error.log") })
        {
            info.ArgumentList.Add(a);
        }
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WriteConfig(string prefix, string root, int port)
    {
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        foreach (var temp in new[] { "client", "proxy", "fastcgi", "uwsgi", "scgi" })
        {
            Directory.CreateDirectory(Path.Combine(prefix, "temp", temp));
        }
        string Q(string path) => "\"" + path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
        string P(params string[] parts) => Q(Path.Combine(new[] { prefix }.Concat(parts).ToArray()));
        // As root the workers would run as "nobody", who may not read a temporary folder.
        var user = Environment.IsPrivilegedProcess ? "user root;\n" : "";
        var config = $$"""
            daemon off;
            {{user}}worker_processes 1;
            pid {{P("nginx.pid")}};
            error_log {{P("logs", "error.log")}} warn;
            events { worker_connections 256; }
            http {
                access_log {{P("logs", "access.log")}};
                client_body_temp_path {{P("temp", "client")}};
                proxy_temp_path {{P("temp", "proxy")}};
                fastcgi_temp_path {{P("temp", "fastcgi")}};
                uwsgi_temp_path {{P("temp", "uwsgi")}};
                scgi_temp_path {{P("temp", "scgi")}};
                types { text/plain txt; }
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                    root {{Q(root)}};
                    autoindex off;
                    location / { }
                }
            }

            """;
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), config);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? Find()
    {
        var name = OperatingSystem.IsWindows() ? "nginx.exe" : "nginx";
        var places = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(KnownPlaces);
        return places.Select(p => Path.Combine(p, name)).FirstOrDefault(File.Exists);
    }
}
