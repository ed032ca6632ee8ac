using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sablecove.TestSupport;

/// <summary>
/// Debian's Chromium run headless on a local page, with a fresh profile and nothing that reaches the network
/// (no QUIC, no background networking, no component updates, no sync). Where Chromium is not installed,
/// <see cref="Unavailable"/> says so and tests skip.
/// </summary>
public static class HeadlessChromium
{
    public const string NotInstalledMessage = "chromium is not installed: browser tests skipped";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly string[] Names = { "chromium", "chromium-browser" };
    private static readonly string[] KnownPlaces = { "/usr/bin", "/usr/local/bin", "/snap/bin" };

    /// <summary>The Chromium executable found on the path or in the usual places, or null.</summary>
    public static string? Executable { get; } = Find();

    /// <summary>Why browser tests cannot run here (<see cref="NotInstalledMessage"/>), or null when they can.</summary>
    public static string? Unavailable => Executable is null ? NotInstalledMessage : null;

    /// <summary>The page's DOM as serialised once it has loaded and its scripts ran.</summary>
    public static async Task<string> DumpDom(string htmlFile) => (await Run(htmlFile, "--dump-dom")).Output;

    /// <summary>Saves a PNG of the page at a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static async Task Screenshot(string htmlFile, string png, int width, int height)
    {
        var r = await Run(htmlFile, "--screenshot=" + png, "--hide-scrollbars", string.Create(CultureInfo.InvariantCulture, $"--window-size={width},{height}"));
        if (!File.Exists(png))
        {
            throw new InvalidOperationException("chromium wrote no screenshot: " + r.Error);
        }
    }

    private static async Task<(string Output, string Error)> Run(string htmlFile, params string[] what)
    {
        var executable = Executable ?? throw new InvalidOperationException(NotInstalledMessage);
        var profile = Path.Combine(Path.GetTempPath(), "sablecove-chromium-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile })
        {
            start.ArgumentList.Add(a);
        }
        // Chromium's sandbox refuses to run as root; anyone else keeps it.
        if (Environment.UserName == "root")
        {
            start.ArgumentList.Add("--no-sandbox");
        }
        foreach (var a in what)
        {
            start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(new Uri(Path.GetFullPath(htmlFile)).AbsoluteUri);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"chromium did not finish within {Limit.TotalSeconds} s");
        }
        finally
        {
            try
            {
                Directory.Delete(profile, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return (await output, await error);
    }

    private static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator) ?? Array.Empty<string>();
        return path.Concat(KnownPlaces).SelectMany(dir => Names.Select(n => Path.Combine(dir, n))).FirstOrDefault(File.Exists);
    }
}
