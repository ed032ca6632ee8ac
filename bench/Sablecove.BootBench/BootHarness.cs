using System.Diagnostics;
using System.Text;
using Sablecove.App;
using Sablecove.BootSupport;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;

namespace Sablecove.BootBench;

/// <summary>
/// Content, packages and headless phone boots for the measurements; everything under one temporary folder, the
/// end-to-end tests' boot world (<see cref="BootWorld"/>: its keys, content builds and boot host).
/// </summary>
internal sealed class BootHarness : IDisposable
{
    public const string Key = BootWorld.BundleKey;

    private readonly BootWorld world = new("sablecove-bootbench");

    public string Root => world.Root;

    public string SigningKey => world.SigningKey;

    public string VerifyKey => world.VerifyKey;

    public string PackagePath => world.PackagePath;

    /// <summary>The app's own build of this configuration, copied to <see cref="Root"/>/<paramref name="name"/> (its package beside it).</summary>
    public string CopyBuiltApp(string name = "app")
    {
        // bench/Sablecove.BootBench/bin/CONFIG/TFM/ → the app's own build of the same configuration.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var built = Path.Combine(here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "src", "App", "bin", here.Parent!.Name, here.Name);
        var appDir = Path.Combine(Root, name);
        TestFolders.CopyApp(built, appDir);
        return appDir;
    }

    /// <summary>
    /// The copied app with every assembly of its own and of its packages as plain IL, as a build without ReadyToRun
    /// leaves it (the IL of the app from its intermediate folder, the others from this harness's own output), so
    /// one run measures both.
    /// </summary>
    public string CopyBuiltAppWithoutReadyToRun(string from, string name)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var appIl = Path.Combine(here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "src", "App", "obj", here.Parent!.Name, here.Name, "Sablecove.dll");
        var to = Path.Combine(Root, name);
        TestFolders.Copy(from, to);
        foreach (var dll in Directory.EnumerateFiles(to, "*.dll"))
        {
            var il = Path.GetFileName(dll) == "Sablecove.dll" ? appIl : Path.Combine(AppContext.BaseDirectory, Path.GetFileName(dll));
            if (IsReadyToRun(dll) && File.Exists(il) && !IsReadyToRun(il))
            {
                File.Copy(il, dll, overwrite: true);
            }
            if (IsReadyToRun(dll))
            {
                throw new InvalidOperationException($"no plain IL copy of {Path.GetFileName(dll)}");
            }
        }
        return to;
    }

    /// <summary>True when the assembly carries ahead-of-time compiled code.</summary>
    public static bool IsReadyToRun(string dll)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(dll));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    /// <summary>The development settings beside the copied app: this harness's bundle key and verification key.</summary>
    public void WriteDevSettings() =>
        File.WriteAllText(Path.Combine(Root, "app", "dev-settings.json"), $"{{ \"AssetBundleEncryptKey\": \"{Key}\", \"BundleVerifyKey\": \"{VerifyKey}\" }}");

    private static byte[] Image(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "boot-images", file));

    /// <summary>
    /// A content folder of <paramref name="count"/> packaged bundles of <paramref name="bytes"/> random letters each
    /// (<paramref name="seed"/> picks them; the first <paramref name="changed"/> get another first letter) plus the code bundles, built into <paramref name="server"/>/android and,
    /// with <paramref name="package"/>, into the app package.
    /// </summary>
    public IReadOnlyList<BuiltBundle> Build(string name, int count, int bytes, int seed, string server, bool package, int changed = 0)
    {
        var built = world.Build(name, Texts(count, bytes, seed, changed), Path.Combine(server, "android"), package, "1.0.0",
            Image("Logic.dll"), Image("Sablecove.Demo.Text.dll"));
        Directory.Delete(Path.Combine(Root, name), recursive: true);
        return built;
    }

    private static IEnumerable<(string Name, string Kind, byte[] Text)> Texts(int count, int bytes, int seed, int changed)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var text = new byte[bytes];
            random.NextBytes(text);
            for (int j = 0; j < text.Length; j++)
            {
                text[j] = (byte)('a' + (text[j] % 26));
            }
            if (i < changed)
            {
                // Another content for the first bundles: they get another hash, the others keep theirs.
                text[0] = (byte)'Z';
            }
            yield return ($"pack/b{i}", "1", text);
        }
    }

    /// <summary>
    /// One headless phone boot on <paramref name="persistent"/>, stepped without pause until the logic's entry returned
    /// (or <paramref name="limit"/> passed); the time from building the host and the frames it took.
    /// </summary>
    public (TimeSpan Time, int Frames) Boot(string persistent, IReadOnlyDictionary<string, string>? extra = null, TimeSpan? limit = null, Action? eachFrame = null)
    {
        PhoneBoot.ResetProcessState();
        Timed.Clear();
        var watch = new Stopwatch();
        // The demo logic's first load reads the resource server's address; a boot without a server gets one nobody answers on.
        var settings = new Dictionary<string, string> { ["assetsUri"] = "http://127.0.0.1:1/android/" };
        foreach (var (k, v) in extra ?? new Dictionary<string, string>())
        {
            settings[k] = v;
        }
        var options = PhoneBoot.Options(world, settings, new ILogSink[] { Sink, new TimedSink(watch, Timed) }, persistent: persistent, idleWait: IdleWait,
            resumeBudget: ResumeBudget);
        watch.Start();
        using var host = new EngineHost(options);
        StartScene.Load(host);
        var deadline = limit ?? TimeSpan.FromMinutes(5);
        int start = host.Clock.FrameCount;
        while (Initer.global is not { isAllInited: true } && watch.Elapsed < deadline)
        {
            host.Step();
            eachFrame?.Invoke();
        }
        var took = watch.Elapsed;
        int frames = host.Clock.FrameCount - start;
        if (Initer.global is not { isAllInited: true })
        {
            throw new InvalidOperationException("the boot did not reach the logic: " + string.Join(" | ", Sink.Errors.TakeLast(5)));
        }
        host.Shutdown();
        PhoneBoot.ResetProcessState();
        return (took, frames);
    }

    /// <summary>How long a headless frame that would only poll waits for the background, as in the app's --headless run.</summary>
    public static TimeSpan IdleWait => AppHost.HeadlessIdleWait;

    /// <summary>How long a frame goes on after its routines step to resume the routines whose requests end, as in the app.</summary>
    public static TimeSpan ResumeBudget => AppHost.ResumeBudget;

    public CaptureLogSink Sink { get; private set; } = new();

    /// <summary>The log lines of the last boot with the time since its host was built, in milliseconds.</summary>
    public List<(double Ms, string Line)> Timed { get; } = new();

    private sealed class TimedSink(Stopwatch watch, List<(double, string)> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add((watch.Elapsed.TotalMilliseconds, message));
    }

    public void NewLog() => Sink = new CaptureLogSink();

    /// <summary>Runs a command to its end; fails when it fails.</summary>
    public static TimeSpan Run(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = output;
        var took = watch.Elapsed;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {err}");
        }
        return took;
    }

    public void Dispose() => world.Dispose();

    public static string Lines(string versionList) => Encoding.UTF8.GetString(File.ReadAllBytes(versionList));
}
