/*
 * Measures how fast AudioClip.Decode turns a three-minute OGG and a three-minute MP3, both held in
 * memory, into clips. Setup has a bash script write the two files into a temporary folder, loads
 * their bytes and checks that each decodes to about the expected length, so the benchmark rows
 * time decoding without file reads. RealTimeConfig adds a RealTimeColumn to the summary, which
 * divides the MusicSeconds constant by each row's mean time. Cleanup deletes the folder at the
 * end.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// Decoding a 3-minute piece (44.1 kHz stereo; OGG Vorbis quality 4, MP3 128 kbit/s) to a clip. The piece is made
/// in the set-up by tests/Engine.Tests/Audio/Fixtures/make-fixtures.sh (needs sox, lame and vorbis-tools). The
/// "real-time factor" column is the music's length over the decoding time: how many times faster than playback.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RealTimeConfig))]
public class AudioDecodeBenchmarks
{
    /// <summary>
    /// Both the length Setup demands of the decoded clips and the numerator of the real-time
    /// factor, so it has to match what the script makes for --long.
    /// </summary>
    public const double MusicSeconds = 180;

    private string folder = null!;
    private byte[] ogg = null!;
    private byte[] mp3 = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "sablecove-bench-audio-" + Guid.NewGuid().ToString("N"));
        var script = Path.Combine(FindRepository(), "tests", "Engine.Tests", "Audio", "Fixtures", "make-fixtures.sh");
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add("--long");
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        // Standard error is drained before the wait, because a script that filled the pipe while
        // nobody read it would block and never exit.
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"make-fixtures.sh --long failed ({process.ExitCode}): {error}");
        }
        ogg = File.ReadAllBytes(Path.Combine(folder, "long.ogg"));
        mp3 = File.ReadAllBytes(Path.Combine(folder, "long.mp3"));
        foreach (var (bytes, format) in new[] { (ogg, AudioFormat.Ogg), (mp3, AudioFormat.Mp3) })
        {
            var clip = AudioClip.Decode(bytes, format, "long") ?? throw new InvalidOperationException($"the long {format} does not decode");
            // A clip under 179.5 s or over 180.5 s stops the run, since the column would work out
            // its factor from the wrong length.
            if (Math.Abs(clip.Length - MusicSeconds) > 0.5)
            {
                throw new InvalidOperationException($"the long {format} lasts {clip.Length} s");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Description = "AudioClip.Decode, OGG, 3 min")]
    public AudioClip? Ogg() => AudioClip.Decode(ogg, AudioFormat.Ogg, "long.ogg");

    [Benchmark(Description = "AudioClip.Decode, MP3, 3 min")]
    public AudioClip? Mp3() => AudioClip.Decode(mp3, AudioFormat.Mp3, "long.mp3");

    private static string FindRepository()
    {
        // Climbs from the folder of the running binaries to the nearest one holding Sablecove.sln;
        // above the root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sablecove.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository (Sablecove.sln) is not above " + AppContext.BaseDirectory);
    }

    private sealed class RealTimeConfig : ManualConfig
    {
        public RealTimeConfig() => AddColumn(new RealTimeColumn());
    }

    /// <summary>Music seconds per second of decoding.</summary>
    private sealed class RealTimeColumn : IColumn
    {
        public string Id => nameof(RealTimeColumn);

        public string ColumnName => "Real-time factor";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "music length / mean decoding time";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            // Mean is in nanoseconds, so dividing by 1e9 gives seconds: a mean of 450,000,000 ns
            // is 0.45 s, and 180 / 0.45 shows as 400.0x. A row without statistics shows a dash.
            return stats is null ? "-" : (MusicSeconds / (stats.Mean / 1e9)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "x";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
