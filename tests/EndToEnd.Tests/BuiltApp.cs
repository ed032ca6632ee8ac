using System.Diagnostics;
using System.Text.Json;
using Sablecove.App;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;

namespace Sablecove.EndToEnd.Tests;

/// <summary>
/// A copy of the app as its build leaves it (src/App/bin), run as a child process, with a package of the staged demo
/// content plus filler bundles built with throwaway keys.
/// </summary>
public sealed class BuiltApp : IDisposable
{
    public const string Key = "0011223344556677";

    private static readonly DirectoryInfo BaseDir = new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));

    private readonly string signingKey = BundleSigner.CreateKeyPair().PrivateKey;

    public BuiltApp()
    {
        Root = Path.Combine(Path.GetTempPath(), "sablecove-app", Guid.NewGuid().ToString("N"));
        TestFolders.CopyApp(Output, AppFolder);
        File.WriteAllText(Path.Combine(AppFolder, AppPackage.DevSettingsFile), $"{{ \"AssetBundleEncryptKey\": \"{Key}\" }}");
    }

    /// <summary>tests/EndToEnd.Tests/bin/CONFIG/TFM/ → the repository root.</summary>
    public static string RepoRoot => BaseDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;

    /// <summary>The app's build output (src/App/bin/CONFIG/TFM): the package Sablecove.apk, demo-server/v1 and v2.</summary>
    public static string Output => Path.Combine(RepoRoot, "src", "App", "bin", BaseDir.Parent!.Name, BaseDir.Name);

    /// <summary>The bundle key the app's build sealed the demo with (the development key beside the executable; never printed).</summary>
    public static string DevKey() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Output, AppPackage.DevSettingsFile))).RootElement.GetProperty("AssetBundleEncryptKey").GetString()!;

    public string Root { get; }

    public string AppFolder => Path.Combine(Root, "app");

    public string ServerRoot => Path.Combine(Root, "server");

    /// <summary>
    /// Builds the staged demo content (<paramref name="staged"/>: "content-v1", or "content-v2" for the hot update's)
    /// with <paramref name="fillers"/> packaged filler bundles of <paramref name="fillerBytes"/> each (their text from
    /// <paramref name="seed"/>) into the server folder (<paramref name="serverRoot"/>/android, by default
    /// <see cref="ServerRoot"/>'s) and, with <paramref name="package"/>, into the app's package.
    /// </summary>
    public IReadOnlyList<BuiltBundle> Build(int fillers, int fillerBytes, int seed, bool package, string staged = "content-v1", string? serverRoot = null)
    {
        var content = Path.Combine(Root, "content-" + seed);
        if (!Directory.Exists(content))
        {
            staged = Path.Combine(RepoRoot, "src", "App", "obj", "demo", staged);
            TestFolders.CopyWithFillers(staged, content, fillers, i => BootWorld.Filler(fillerBytes, seed * 10_000 + i));
        }
        var settings = new AppSettings(new Dictionary<string, string>
        {
            ["AssetBundleEncryptKey"] = Key,
            ["BundleSigningKey"] = signingKey,
            ["AppVersion"] = "1.0.0",
            ["assetsUri"] = "http://127.0.0.1:1/android/",
        }, new Dictionary<string, string>());
        var server = Path.Combine(serverRoot ?? ServerRoot, "android");
        if (Directory.Exists(server))
        {
            Directory.Delete(server, recursive: true);
        }
        var built = new ContentBuilder(content, server, settings).Build();
        if (package)
        {
            PackageWriter.Write(server, built, Path.Combine(AppFolder, AppPackage.FileName), settings);
        }
        return built;
    }

    /// <summary>Starts the app headless on <paramref name="data"/>, running until killed or <paramref name="frames"/> ran; <paramref name="more"/> are further options.</summary>
    public Process Start(string data, int frames, IReadOnlyDictionary<string, string>? environment = null, IEnumerable<string>? more = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppFolder, "Sablecove.dll"), "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data }.Concat(more ?? []))
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }
        var process = Process.Start(start)!;
        process.StandardInput.Close();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Runs the app until its log shows the logic's entry, a boot failure or <paramref name="seconds"/> passed, then
    /// ends it; returns the lines it added to its log.
    /// </summary>
    public async Task<string[]> RunToLogic(string data, IReadOnlyDictionary<string, string>? environment = null, int seconds = 60)
    {
        var log = Path.Combine(data, "logs", "sablecove.log");
        long before = File.Exists(log) ? new FileInfo(log).Length : 0;
        using var process = Start(data, int.MaxValue, environment);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        string text = string.Empty;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            await Task.Delay(20);
            text = ReadFrom(log, before);
            if (text.Contains("Logic.Main: first screen up", StringComparison.Ordinal) || text.Contains("请重新启动游戏试试", StringComparison.Ordinal)
                || text.Contains("加载程序集失败", StringComparison.Ordinal))
            {
                break;
            }
        }
        if (!process.HasExited)
        {
            process.Kill();
        }
        await process.WaitForExitAsync();
        return ReadFrom(log, before).Split('\n');
    }

    private static string ReadFrom(string log, long position)
    {
        if (!File.Exists(log))
        {
            return string.Empty;
        }
        using var reader = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        reader.Position = Math.Min(position, reader.Length);
        using var text = new StreamReader(reader);
        return text.ReadToEnd();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
