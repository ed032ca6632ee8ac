using System.Diagnostics;
using StbImageSharp;

namespace Sablecove.App.Tests;

/// <summary>
/// Runs a built executable of this repository as a child process with a display: the current one when DISPLAY is
/// set, else a fresh Xvfb through xvfb-run; skips the test when there is neither.
/// </summary>
internal static class WindowProcess
{
    public const string NoDisplayMessage = "no display and no xvfb-run: window tests skipped";

    /// <summary>tests/App.Tests/bin/CONFIG/TFM/ → the repository root; CONFIG and TFM are reused for other projects' outputs.</summary>
    private static readonly DirectoryInfo BaseDir = new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));

    public static string BuiltDll(string projectDir, string dllName)
    {
        string tfm = BaseDir.Name;
        string config = BaseDir.Parent!.Name;
        var root = BaseDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, projectDir, "bin", config, tfm, dllName);
        Assert.True(File.Exists(dll), $"'{dll}' is not built: build the solution first");
        return dll;
    }

    /// <summary>Runs <c>dotnet DLL ARGS</c> with a display; returns exit code, standard output and error.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> Run(string dll, params string[] args)
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfbRun = hasDisplay ? null : FindOnPath("xvfb-run");
        Assert.SkipWhen(!hasDisplay && xvfbRun is null, NoDisplayMessage);

        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var command = new List<string>();
        if (xvfbRun is not null)
        {
            command.AddRange(new[] { xvfbRun, "-a", "-s", "-screen 0 1280x1024x24" });
        }
        command.Add(dotnet);
        command.Add(dll);
        command.AddRange(args);

        // xvfb-run -a can lose a race for a display number with another Xvfb starting at the same moment: retry once.
        var result = await RunOnce(command);
        if (xvfbRun is not null && result.ExitCode != 0 && result.Error.Contains("Xvfb failed to start", StringComparison.Ordinal))
        {
            result = await RunOnce(command);
        }
        return result;
    }

    /// <summary>Loads a PNG as RGBA rows from the top.</summary>
    /// <summary>A rectangle in screenshot pixels, y downwards.</summary>
    public readonly record struct Rect(float X, float Y, float W, float H);

    /// <summary>The rectangle a probe reported under <paramref name="name"/> in its JSON line.</summary>
    public static Rect Box(System.Text.Json.JsonElement root, string name)
    {
        var e = root.GetProperty(name);
        return new Rect(e.GetProperty("X").GetSingle(), e.GetProperty("Y").GetSingle(), e.GetProperty("W").GetSingle(), e.GetProperty("H").GetSingle());
    }

    public static ImageResult LoadPng(string path) =>
        ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public static void AssertColour(ImageResult image, int x, int y, (byte R, byte G, byte B) want, string what, int tolerance = 3)
    {
        var got = Pixel(image, x, y);
        Assert.True(Distance(got, want) <= tolerance, $"{what} at ({x},{y}): {got}, expected {want}");
    }

    public static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>Share of the rectangle's pixels that clearly differ from the background.</summary>
    public static double InkShare(ImageResult image, Rect r, (byte R, byte G, byte B) background) =>
        Share(image, r, p => Distance(p, background) > 60);

    /// <summary>Share of the rectangle's pixels (clipped to the image) that pass <paramref name="test"/>.</summary>
    public static double Share(ImageResult image, Rect r, Func<(byte R, byte G, byte B), bool> test)
    {
        int x0 = Math.Max(0, (int)r.X), x1 = Math.Min(image.Width, (int)(r.X + r.W));
        int y0 = Math.Max(0, (int)r.Y), y1 = Math.Min(image.Height, (int)(r.Y + r.H));
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                total++;
                if (test(Pixel(image, x, y)))
                {
                    hits++;
                }
            }
        }
        return total == 0 ? 0 : hits / (double)total;
    }

    /// <summary>Glyphs cover part of their box: some ink, but far from a filled block.</summary>
    public static void AssertGlyphs(ImageResult image, Rect r, (byte R, byte G, byte B) background, string what)
    {
        double share = InkShare(image, r, background);
        Assert.True(share is > 0.05 and < 0.6, $"{what} {r}: {share:P1} of its pixels are ink");
    }

    private static async Task<(int ExitCode, string Output, string Error)> RunOnce(List<string> command)
    {
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in command.Skip(1))
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"'{string.Join(' ', command)}' did not finish within 120 s");
        }
        return (process.ExitCode, await output, await error);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
