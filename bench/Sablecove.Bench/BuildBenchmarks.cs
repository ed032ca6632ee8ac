/*
 * Compares ContentBuilder with a bare read, encrypt and write loop over the same input. Setup
 * writes seeded random assets and a bundle map into a temporary content folder and keeps the file
 * names in a list for the plain loop, while the builder gets only the two folders and the
 * settings. FreshOutput has to run before each measured operation, because both rows write to
 * Output, whose path follows the run counter it advances.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Sablecove.Engine;
using Sablecove.Tools.Build;

namespace Sablecove.Bench;

/// <summary>
/// The content tool's build of 200 bundles holding 64 MiB of assets (four 82 KiB files each) into an empty folder,
/// against a plain loop that reads the same files, encrypts them with AES-GCM and writes one file per bundle.
/// Target: ratio at most 3.
/// </summary>
[MemoryDiagnoser]
public class BuildBenchmarks
{
    private const int Bundles = 200;
    private const int AssetsPerBundle = 4;
    /// <summary>
    /// Integer division: 67,108,864 / 800 gives 83,886 bytes, so the files together come to 64
    /// bytes less than 64 MiB.
    /// </summary>
    private const int AssetSize = (64 << 20) / (Bundles * AssetsPerBundle);

    private string root = null!;
    private string content = null!;
    private AppSettings settings = null!;
    private byte[] key = null!;
    private List<(string Name, string[] Files)> bundles = null!;
    private int run;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "sablecove-bench-build-" + Guid.NewGuid().ToString("N"));
        content = Path.Combine(root, "content");
        var random = new Random(11);
        bundles = new List<(string, string[])>();
        var map = new List<object>();
        for (int b = 0; b < Bundles; b++)
        {
            var name = "pack" + b.ToString("D3", CultureInfo.InvariantCulture);
            var files = new string[AssetsPerBundle];
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                // Relative to the content folder; the same string goes into the bundle map and
                // into the list the plain loop reads from.
                files[a] = $"{name}/data{a}.bin";
                var path = Path.Combine(content, files[a]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var bytes = new byte[AssetSize];
                random.NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
            }
            bundles.Add((name, files));
            map.Add(new { name, kind = "1", assets = files });
        }
        File.WriteAllText(Path.Combine(content, BundleMap.FileName), JsonSerializer.Serialize(new { bundles = map }));
        settings = new AppSettings(new Dictionary<string, string> { [BundleKey.SettingName] = BundleLoadBenchmarks.Key }, new Dictionary<string, string>());
        key = RandomNumberGenerator.GetBytes(32);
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

    /// <summary>Each operation writes into a folder of its own; the previous one is removed first.</summary>
    [IterationSetup]
    public void FreshOutput()
    {
        var old = Path.Combine(root, "out" + run.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(old))
        {
            Directory.Delete(old, recursive: true);
        }
        // Output is computed from this counter, so the old path must be taken before the
        // increment: with run at 3, out3 is deleted and out4 created.
        run++;
        Directory.CreateDirectory(Output);
    }

    private string Output => Path.Combine(root, "out" + run.ToString(CultureInfo.InvariantCulture));

    [Benchmark(Baseline = true, Description = "plain loop: read, AES-GCM, write (64 MiB, 200 files)")]
    public long PlainLoop()
    {
        long written = 0;
        using var gcm = new AesGcm(key, 16);
        var nonce = new byte[12];
        foreach (var (name, files) in bundles)
        {
            // Each file's ciphertext is followed by its 16-byte tag, so a bundle takes 4 * (83,886
            // + 16) = 335,608 bytes and is filled exactly.
            var sealedBytes = new byte[AssetsPerBundle * (AssetSize + 16)];
            int at = 0;
            foreach (var f in files)
            {
                var plain = File.ReadAllBytes(Path.Combine(content, f));
                // The first two bytes form a counter, low byte first, so the 800 encryptions of
                // one call get different nonces: the 255th uses 255, 0 and the 256th wraps to 0
                // and carries, giving 0, 1.
                nonce[0]++;
                nonce[1] += nonce[0] == 0 ? (byte)1 : (byte)0;
                gcm.Encrypt(nonce, plain, sealedBytes.AsSpan(at, plain.Length), sealedBytes.AsSpan(at + plain.Length, 16));
                at += plain.Length + 16;
            }
            File.WriteAllBytes(Path.Combine(Output, name), sealedBytes);
            written += sealedBytes.Length;
        }
        return written;
    }

    /// <summary>
    /// The builder is constructed inside the measured call, so its set-up cost counts towards this
    /// row.
    /// </summary>
    [Benchmark(Description = "build 200 bundles, 64 MiB")]
    public int Build() => new ContentBuilder(content, Output, settings).Build().Count;
}
