using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;
using StbImageSharp;
using static Sablecove.App.Tests.WindowProcess;

namespace Sablecove.App.Tests;

/// <summary>
/// The app as its build leaves it: the demo package beside the executable, the boot unpacking it and the demo game's
/// first screen, headless and in a real window.
/// </summary>
public sealed class BootWindowTests : IDisposable
{
    private const string Frames = "200000";

    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("boot-window-");

    public void Dispose() => temp.Delete(recursive: true);

    private string AppDir => Path.GetDirectoryName(BuiltDll("src/App", "Sablecove.dll"))!;

    private string LogOf(string data) => File.ReadAllText(Path.Combine(data, "logs", "sablecove.log"));

    [Fact]
    public async Task DefaultBuild_FirstRunUnpacksWithPercentages_SecondRunGoesStraightToRegistering()
    {
        var data = Path.Combine(temp.FullName, "data");
        // Headless frames are not paced: enough of them for the unpacking's reads to land (a few thousand at most),
        // few enough that the game's frames after it (tens of microseconds each) end the run in seconds.
        var first = await RunHeadless(Path.Combine(AppDir, "Sablecove.dll"), "--headless", "--frames", Frames, "--data", data);
        Assert.True(first.ExitCode == 0, first.Error);
        var log = LogOf(data);
        Assert.Contains("=========加载资源=========", log, StringComparison.Ordinal);
        Assert.Contains("解压读取jar:file://", log, StringComparison.Ordinal);
        Assert.Contains("Logic.Main: first screen up (logic 1)", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "Sablecove", "version.txt")));

        var second = await RunHeadless(Path.Combine(AppDir, "Sablecove.dll"), "--headless", "--frames", Frames, "--data", data);
        Assert.True(second.ExitCode == 0, second.Error);
        var again = LogOf(data)[log.Length..];
        Assert.Contains("=========资源已存在，直接加载=========", again, StringComparison.Ordinal);
        Assert.DoesNotContain("解压读取", again, StringComparison.Ordinal);
        Assert.Contains("Logic.Main: first screen up (logic 1)", again, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Window_DuringTheUnpackShowsTheBarAndPercentage_ThenTheGamesFirstScreen()
    {
        var app = CopyAppWithFatPackage(fillers: 240);
        var during = Path.Combine(temp.FullName, "during.png");
        var (exit, output, error) = await Run(Path.Combine(app, "Sablecove.dll"), "--data", Path.Combine(temp.FullName, "d1"), "--frames", "90", "--screenshot", during);
        Assert.True(exit == 0, $"{error}\n{output}");
        var log = LogOf(Path.Combine(temp.FullName, "d1"));
        Assert.Contains("解压读取", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Logic.Main", log, StringComparison.Ordinal);
        var image = LoadPng(during);
        // The golden fill of the bar is drawn, over part of the bar only.
        Assert.True(Share(image, 0, 0.6, 1, 1, (r, g, b) => r > 200 && g > 120 && b < 140) > 0.0005, "no bar fill in the lower part of the window");

        var after = Path.Combine(temp.FullName, "after.png");
        // The app exactly as its build leaves it.
        (exit, output, error) = await Run(Path.Combine(AppDir, "Sablecove.dll"), "--data", Path.Combine(temp.FullName, "d2"), "--frames", "240", "--screenshot", after);
        Assert.True(exit == 0, $"{error}\n{output}");
        Assert.Contains("Logic.Main: first screen up (logic 1)", LogOf(Path.Combine(temp.FullName, "d2")), StringComparison.Ordinal);
        image = LoadPng(after);
        // The game: the HUD's dark bar at the top, its goal line in light letters under it, the meadow's grass
        // round the mound, and the fog beyond what the commander has seen.
        var (r0, g0, b0) = Pixel(image, image.Width / 10, image.Height / 20);
        Assert.True(r0 < 50 && g0 < 60 && b0 < 70, $"top bar: ({r0},{g0},{b0})");
        Assert.True(Share(image, 0.05, 0.09, 0.95, 0.14, (r, g, b) => r > 200 && g > 190) > 0.01, "no goal line drawn");
        Assert.True(Share(image, 0.0, 0.3, 1.0, 0.6, (r, g, b) => g > 120 && g > r + 20 && g > b + 40) > 0.3, "no grass round the mound");
        Assert.True(Share(image, 0.0, 0.85, 1.0, 0.9, (r, g, b) => r < 40 && g < 50 && b < 60) > 0.3, "no fog at the edge of the view");
    }

    /// <summary>
    /// A copy of the built app whose package is the demo content with <paramref name="fillers"/> more packaged bundles
    /// before the code bundles, built with throwaway keys, so the unpacking lasts a few seconds at 60 frames a second.
    /// </summary>
    private string CopyAppWithFatPackage(int fillers)
    {
        var app = Path.Combine(temp.FullName, "app");
        TestFolders.CopyApp(AppDir, app);
        var content = Path.Combine(temp.FullName, "content");
        TestFolders.CopyWithFillers(TestFolders.StagedDemoContent(), content, fillers, i => System.Text.Encoding.ASCII.GetBytes(new string((char)('a' + (i % 26)), 16 * 1024)));
        const string key = "00112233445566aa";
        var settings = new AppSettings(new Dictionary<string, string>
        {
            ["AssetBundleEncryptKey"] = key,
            ["BundleSigningKey"] = BundleSigner.CreateKeyPair().PrivateKey,
            ["AppVersion"] = "1.0.0",
        }, new Dictionary<string, string>());
        var server = Path.Combine(temp.FullName, "server");
        var built = new ContentBuilder(content, server, settings).Build();
        PackageWriter.Write(server, built, Path.Combine(app, AppPackage.FileName), settings);
        File.WriteAllText(Path.Combine(app, AppPackage.DevSettingsFile), $"{{ \"AssetBundleEncryptKey\": \"{key}\" }}");
        return app;
    }

    private static async Task<(int ExitCode, string Error)> RunHeadless(string dll, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(AppProcess.Dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(limit.Token);
        await output;
        return (process.ExitCode, await error);
    }

    /// <summary>Share of the pixels in the rectangle (fractions of the image) that pass <paramref name="test"/>.</summary>
    private static double Share(ImageResult image, double x0, double y0, double x1, double y1, Func<byte, byte, byte, bool> test)
    {
        int hits = 0, total = 0;
        for (int y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y++)
        {
            for (int x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                hits += test(r, g, b) ? 1 : 0;
                total++;
            }
        }
        return total == 0 ? 0 : (double)hits / total;
    }
}
