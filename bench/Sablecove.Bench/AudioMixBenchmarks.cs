using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// One second of 48 kHz stereo mixed from 32 playing, looping sources (half of them positional around a listener),
/// moved on by 60 frames of 1/60 s as the host does; baseline: a plain loop doing the same work into one second's
/// buffer: adding the clips' samples, or, with clips at 44.1 kHz, which the mixer resamples, resampling them
/// linearly and adding them (and, for reference, the clips' samples added with vector instructions). Target at both
/// rates: ratio at most 1.5, 0 B allocated (so 0 B per frame).
/// </summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    private const int Sources = 32;
    private const int Rate = 48000;
    private const int Frames = 60;

    private BenchHost bench = null!;
    private AudioMixer mixer = null!;
    private float[][] clips = null!;
    private readonly float[] sum = new float[Rate * 2];

    /// <summary>The clips' rate: the mixer's own, or 44.1 kHz, which the mixer resamples.</summary>
    [Params(48000, 44100)]
    public int ClipRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bench = BenchHost.Create();
        mixer = bench.Host.Audio;
        var random = new Random(7);
        clips = new float[Sources][];
        new SceneObject("listener").AddComponent<AudioListener>();
        for (int i = 0; i < Sources; i++)
        {
            // One second each, so the mixer and the baseline read the same samples.
            var samples = new float[ClipRate * 2];
            for (int k = 0; k < samples.Length; k++)
            {
                samples[k] = (float)(random.NextDouble() - 0.5);
            }
            clips[i] = samples;
            var source = new SceneObject("source" + i).AddComponent<AudioSource>();
            source.Clip = new AudioClip("noise" + i, samples, 2, ClipRate);
            source.Loop = true;
            source.Volume = 0.5f + i / (2f * Sources);
            if (i % 2 == 1)
            {
                source.SpatialBlend = 1f;
                source.Node.Position = new System.Numerics.Vector3(i - Sources / 2, 0, 3);
            }
            source.Play();
            source.Time = i / (float)Sources;
        }
        // Warm up: buffers in place, the JIT settled.
        for (int i = 0; i < 120; i++)
        {
            mixer.Advance(1.0 / 60);
        }
        if (mixer.Voices < Sources)
        {
            throw new InvalidOperationException("the mixer must hear every source");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    /// <summary>
    /// The plain work: with clips at the mixer's rate, add their samples; at another rate, resample each clip linearly
    /// to 48 kHz (a double position, the two neighbouring frames interpolated) and add the result.
    /// </summary>
    [Benchmark(Baseline = true, Description = "plain loop: 32 clips resampled linearly to 48 kHz where needed and added, 1 s")]
    public float PlainLoop()
    {
        var output = sum;
        Array.Clear(output);
        if (ClipRate == Rate)
        {
            int n = Math.Min(output.Length, clips[0].Length);
            foreach (var clip in clips)
            {
                for (int i = 0; i < n; i++)
                {
                    output[i] += clip[i];
                }
            }
            return output[7];
        }
        double step = ClipRate / (double)Rate;
        int outFrames = output.Length / 2;
        foreach (var clip in clips)
        {
            int clipFrames = clip.Length / 2;
            for (int o = 0; o < outFrames; o++)
            {
                double p = o * step;
                int i = (int)p;
                float t = (float)(p - i);
                int j = i + 1 < clipFrames ? i + 1 : 0;
                float l0 = clip[i * 2], r0 = clip[i * 2 + 1];
                output[o * 2] += l0 + (clip[j * 2] - l0) * t;
                output[o * 2 + 1] += r0 + (clip[j * 2 + 1] - r0) * t;
            }
        }
        return output[7];
    }

    /// <summary>The same adds with the machine's vector width: the floor any mixer on this machine can reach.</summary>
    [Benchmark(Description = "vector loop adding 32 clips' samples, 1 s")]
    public float VectorAdd()
    {
        var output = sum.AsSpan();
        output.Clear();
        int n = Math.Min(output.Length, clips[0].Length);
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(output[..n]);
        foreach (var clip in clips)
        {
            var src = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(clip.AsSpan(0, n));
            for (int i = 0; i < src.Length; i++)
            {
                dst[i] += src[i];
            }
        }
        return output[7];
    }

    [Benchmark(Description = "AudioMixer: 32 sources, 60 frames of 1/60 s")]
    public int Mix()
    {
        for (int i = 0; i < Frames; i++)
        {
            mixer.Advance(1.0 / 60);
        }
        return mixer.BufferedFrames;
    }
}
