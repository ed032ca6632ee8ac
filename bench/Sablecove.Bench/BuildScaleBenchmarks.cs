using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Sablecove.Engine;
using Sablecove.Tools.Build;

namespace Sablecove.Bench;

/// <summary>
/// The content tool's build at scale: 10,000 tiny bundles (one text asset of 64 to 320 bytes each, every tenth with
/// a template referring to the bundle before it), in 100 folders. Rows: a clean build into an empty folder, and a
/// rebuild of a built folder after one asset changed (the build's state beside the folder, as a user's second
/// build finds it). Baseline: the plain work of the same files, a loop that reads every bundle's assets and writes
/// one file per bundle and one per manifest (as many files as the build writes); also a loop that only reads every
/// asset once (what any rebuild that looks at the content costs at least). Targets: clean build at most 10 s,
/// one-asset rebuild at most 2 s. Each iteration is one build (monitoring job).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class BuildScaleBenchmarks
{
    private const int Bundles = 10_000;

    private string root = null!;
    private string content = null!;
    private AppSettings settings = null!;
    private List<(string Name, string[] Assets)> bundles = null!;
    private string changedAsset = null!;
    private int run;
    private int edits;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        root = Path.Combine(Path.GetTempPath(), "sablecove-bench-build-scale-" + Guid.NewGuid().ToString("N"));
        content = Path.Combine(root, "content");
        var random = new Random(19);
        bundles = new List<(string, string[])>(Bundles);
        var map = new List<object>(Bundles);
        for (int b = 0; b < Bundles; b++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"g{b / 100:D3}/b{b:D5}");
            var text = name + ".txt";
            Write(text, new string((char)('a' + b % 26), random.Next(64, 321)));
            var assets = new List<string> { text };
            if (b % 10 == 9)
            {
                var previous = bundles[b - 1];
                var template = name + ".template.json";
                Write(template, $$"""{ "name": "T{{b}}", "components": [ { "type": "X", "fields": { "F": { "asset": "{{Path.GetFileName(previous.Assets[0])}}", "bundle": "{{previous.Name}}" } } } ] }""");
                assets.Add(template);
            }
            bundles.Add((name, assets.ToArray()));
            map.Add(new { name, assets });
        }
        Write(BundleMap.FileName, JsonSerializer.Serialize(new { bundles = map }));
        changedAsset = bundles[Bundles / 2].Assets[0];
        settings = new AppSettings(new Dictionary<string, string> { [BundleKey.SettingName] = BundleLoadBenchmarks.Key }, new Dictionary<string, string>());

        // The folder the rebuild row works on: built, then built again once the file system's clock has moved on,
        // as a user's next build would find it.
        new ContentBuilder(content, Rebuilt, settings).Build();
        await Task.Delay(100);
        new ContentBuilder(content, Rebuilt, settings).Build();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Rebuilt => Path.Combine(root, "rebuilt");

    /// <summary>The empty folder of a clean operation (with no build state beside it).</summary>
    private string Fresh => Path.Combine(root, "fresh" + run.ToString(CultureInfo.InvariantCulture));

    /// <summary>Each clean operation writes into a folder of its own; the previous one is removed first.</summary>
    [IterationSetup(Targets = new[] { nameof(PlainLoop), nameof(CleanBuild) })]
    public void NextFolder()
    {
        if (Directory.Exists(Fresh))
        {
            Directory.Delete(Fresh, recursive: true);
        }
        File.Delete(BuildState.PathFor(Fresh)!);
        run++;
    }

    /// <summary>Nothing to prepare; an iteration set-up puts the row in the same job (one operation per iteration) as the others.</summary>
    [IterationSetup(Target = nameof(ReadAssets))]
    public void NothingToPrepare()
    {
    }

    [IterationSetup(Target = nameof(RebuildOneAssetChanged))]
    public void ChangeOneAsset()
    {
        edits++;
        Write(changedAsset, "changed " + edits.ToString(CultureInfo.InvariantCulture));
    }

    [Benchmark(Baseline = true, Description = "plain loop: read the assets, write a file per bundle and per manifest (20,001 files)")]
    public int PlainLoop()
    {
        var output = Fresh;
        var manifest = Encoding.UTF8.GetBytes("format: 1\nentries: 1\ndependencies: 0\n");
        int files = 0;
        foreach (var (name, assets) in bundles)
        {
            var path = Path.Combine(output, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = File.Create(path))
            {
                foreach (var asset in assets)
                {
                    file.Write(File.ReadAllBytes(Path.Combine(content, asset)));
                }
            }
            File.WriteAllBytes(path + ".manifest", manifest);
            files += 2;
        }
        File.WriteAllBytes(Path.Combine(output, "version.txt"), manifest);
        return files + 1;
    }

    [Benchmark(Description = "plain loop: read every asset once")]
    public long ReadAssets()
    {
        long bytes = 0;
        foreach (var (_, assets) in bundles)
        {
            foreach (var asset in assets)
            {
                bytes += File.ReadAllBytes(Path.Combine(content, asset)).Length;
            }
        }
        return bytes;
    }

    [Benchmark(Description = "clean build, 10,000 bundles, empty folder")]
    public int CleanBuild() => new ContentBuilder(content, Fresh, settings).Build().Count;

    [Benchmark(Description = "rebuild after one asset changed")]
    public int RebuildOneAssetChanged()
    {
        var builder = new ContentBuilder(content, Rebuilt, settings);
        var built = builder.Build();
        // A rebuild that built more than the changed bundle would not be the incremental one this row measures.
        if (builder.Reused != Bundles - 1 || built.Count(b => b.Changed) != 1)
        {
            throw new InvalidOperationException($"the rebuild took {builder.Reused} bundles from the last build and wrote {built.Count(b => b.Changed)}");
        }
        return built.Count;
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
