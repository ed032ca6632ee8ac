using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Game.Data;
using Sablecove.App;
using Sablecove.Engine;
using Sablecove.Tools.Build;

namespace Sablecove.BootBench;

/// <summary>Content, packages and headless phone boots for the measurements; everything under one temporary folder.</summary>
internal sealed class BootHarness : IDisposable
{
    public const string Key = "0123456789abcdef";

    public BootHarness()
    {
        Root = Path.Combine(Path.GetTempPath(), "sablecove-bootbench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        (SigningKey, VerifyKey) = BundleSigner.CreateKeyPair();
    }

    public string Root { get; }

    public string SigningKey { get; }

    public string VerifyKey { get; }

    public string PackagePath => Path.Combine(Root, "app", AppPackage.FileName);

    /// <summary>The app's own build of this configuration, copied to <see cref="Root"/>/<paramref name="name"/> (its package beside it).</summary>
    public string CopyBuiltApp(string name = "app")
    {
        // bench/Sablecove.BootBench/bin/CONFIG/TFM/ → the app's own build of the same configuration.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var built = Path.Combine(here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "src", "App", "bin", here.Parent!.Name, here.Name);
        var appDir = Path.Combine(Root, name);
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories).Where(f => !f.Contains("demo-server", StringComparison.Ordinal)))
        {
            var dest = Path.Combine(appDir, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, overwrite: true);
        }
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
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, overwrite: true);
        }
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
        var content = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.Combine(content, "data"));
        Directory.CreateDirectory(Path.Combine(content, "code"));
        var map = new List<object>();
        var random = new Random(seed);
        var buffer = new byte[bytes];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(buffer);
            for (int j = 0; j < buffer.Length; j++)
            {
                buffer[j] = (byte)('a' + (buffer[j] % 26));
            }
            if (i < changed)
            {
                // Another content for the first bundles: they get another hash, the others keep theirs.
                buffer[0] = (byte)'Z';
            }
            File.WriteAllBytes(Path.Combine(content, "data", $"b{i}.txt"), buffer);
            map.Add(new { name = $"pack/b{i}", kind = "1", assets = new[] { $"data/b{i}.txt" } });
        }
        File.WriteAllBytes(Path.Combine(content, "code", "Logic.dll.bytes"), Image("Logic.dll"));
        File.WriteAllBytes(Path.Combine(content, "code", "Sablecove.Demo.Text.dll.bytes"), Image("Sablecove.Demo.Text.dll"));
        map.Add(new { name = "core_aot", kind = "1", signed = true, assets = new object[] { new { path = "code/Sablecove.Demo.Text.dll.bytes", name = "Sablecove.Demo.Text.dll.bytes", type = "text" } } });
        map.Add(new { name = "core_hot", kind = "1", signed = true, assets = new object[] { new { path = "code/Logic.dll.bytes", name = "Logic.dll.bytes", type = "text" } } });
        File.WriteAllText(Path.Combine(content, "bundles.json"), JsonSerializer.Serialize(new { bundles = map }));
        var settings = new AppSettings(new Dictionary<string, string>
        {
            ["AssetBundleEncryptKey"] = Key,
            ["BundleSigningKey"] = SigningKey,
            ["AppVersion"] = "1.0.0",
        }, new Dictionary<string, string>());
        var folder = Path.Combine(server, "android");
        var built = new ContentBuilder(content, folder, settings).Build();
        if (package)
        {
            PackageWriter.Write(folder, built, PackagePath, settings);
        }
        Directory.Delete(content, recursive: true);
        return built;
    }

    /// <summary>
    /// One headless phone boot on <paramref name="persistent"/>, stepped without pause until the logic's entry returned
    /// (or <paramref name="limit"/> passed); the time from building the host and the frames it took.
    /// </summary>
    public (TimeSpan Time, int Frames) Boot(string persistent, IReadOnlyDictionary<string, string>? extra = null, TimeSpan? limit = null, Action? eachFrame = null)
    {
        Configure.UpdateMode = false;
        AppLoader.Instance = null;
        Main.Instance = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["AssetBundleEncryptKey"] = Key,
            ["BundleVerifyKey"] = VerifyKey,
        };
        // The package's build settings, as the app reads them (the hash scheme turns on the check of downloads).
        foreach (var (k, v) in AppPackage.ReadBuildSettings(PackagePath))
        {
            values[k] = v;
        }
        foreach (var (k, v) in extra ?? new Dictionary<string, string>())
        {
            values[k] = v;
        }
        var builtins = new BuiltinResources();
        builtins.AddEmbedded(typeof(AppHost).Assembly);
        Timed.Clear();
        var watch = Stopwatch.StartNew();
        using var host = new EngineHost(new HostOptions
        {
            Profile = new PlatformProfile
            {
                Kind = PlatformKind.Android,
                AppVersion = "1.0.0",
                AppDataPath = PackagePath,
                AppPackagePath = PackagePath,
                PersistentDataPath = persistent,
                StreamingAssetsPath = "jar:file://" + PackagePath + "!/assets",
            },
            Settings = new AppSettings(values, new Dictionary<string, string>()),
            Builtins = builtins,
            LogSinks = new ILogSink[] { Sink, new TimedSink(watch, Timed) },
            StoreFilePath = Path.Combine(persistent, "prefs.kv"),
            IdleWait = IdleWait,
        });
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
        ResetSingletons();
        return (took, frames);
    }

    /// <summary>How long a headless frame that would only poll waits for the background, as in the app's --headless run.</summary>
    public static TimeSpan IdleWait => AppHost.HeadlessIdleWait;

    public CaptureLogSink Sink { get; private set; } = new();

    /// <summary>The log lines of the last boot with the time since its host was built, in milliseconds.</summary>
    public List<(double Ms, string Line)> Timed { get; } = new();

    private sealed class TimedSink(Stopwatch watch, List<(double, string)> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add((watch.Elapsed.TotalMilliseconds, message));
    }

    public void NewLog() => Sink = new CaptureLogSink();

    /// <summary>A manager singleton stops adding components once the app quit, for the rest of the process.</summary>
    private static void ResetSingletons()
    {
        foreach (var type in typeof(Game.GameAssembly).Assembly.GetTypes())
        {
            if (type.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(Game.Base.MonoSingleton<>))
            {
                foreach (var name in new[] { "quit", "instance" })
                {
                    b.GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.SetValue(null, name == "quit" ? false : null);
                }
            }
        }
    }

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

    public static string Lines(string versionList) => Encoding.UTF8.GetString(File.ReadAllBytes(versionList));
}
