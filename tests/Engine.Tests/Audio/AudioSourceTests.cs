/*
 * Plays clips through AudioSource in a headless host and checks the mixer's output and each
 * source's state frame by frame. Host must be called before Source, because a SceneObject is given
 * no host and joins the one just made. Each Step at 60 frames per second mixes 800 stereo frames
 * at 48 kHz, so expected times and sample positions follow from counting steps. Clips of one
 * constant value make gains readable straight from the mix, which LastMixed or Audio.Read takes
 * out of the buffer.
 */
using System.Numerics;

namespace Sablecove.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CaptureLogSink log = new();
    private EngineHost? host;

    /// <summary>
    /// The host is null if a test failed before making one. It goes before the folder, which holds
    /// its preference store.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        folder.Dispose();
    }

    /// <summary>A headless host at 60 frames per second with a 48 kHz mixer of <paramref name="voices"/> voices.</summary>
    private EngineHost Host(int voices = 32)
    {
        // The field keeps just one host for Dispose, so a test should call this once.
        host = new EngineHost(new HostOptions
        {
            Profile = HostFixture.Profile(folder.Path),
            LogSinks = new ILogSink[] { log },
            StoreFilePath = folder.File("prefs.kv"),
            Audio = new AudioOptions { SampleRate = 48000, Voices = voices },
        });
        return host;
    }

    /// <summary>A clip holding one constant value, so the mix shows each source's gains directly.</summary>
    private static AudioClip Constant(double seconds, float value = 0.5f, int rate = 48000, int channels = 1) =>
        new("constant", Enumerable.Repeat(value, (int)Math.Round(seconds * rate) * channels).ToArray(), channels, rate);

    /// <summary>
    /// Plays at once by default. Volume, priority and position set afterwards still count, as
    /// nothing is mixed before the next Step.
    /// </summary>
    private static AudioSource Source(AudioClip clip, string name = "s", bool play = true)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        if (play)
        {
            s.Play();
        }
        return s;
    }

    private static void Step(EngineHost h, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            h.Step();
        }
    }

    /// <summary>The last stereo frame mixed.</summary>
    private static (float L, float R) LastMixed(EngineHost h)
    {
        // Room for a full buffer at two floats a frame, so one Read empties it. Read returns
        // frames, not floats, which puts the last frame's left value at frames * 2 - 2.
        var buffer = new float[h.Audio.BufferCapacity * 2];
        int frames = h.Audio.Read(buffer);
        Assert.True(frames > 0, "nothing was mixed");
        return (buffer[frames * 2 - 2], buffer[frames * 2 - 1]);
    }

    /// <summary>
    /// Steps are the clip's 0.5 s divided by the pitch, times 60: 30 at pitch 1, 15 at 2, 60 at
    /// 0.5. The clip's own rate must not change them.
    /// </summary>
    [Theory]
    [InlineData(48000, 1f, 30)]   // 0.5 s at the mixer's rate
    [InlineData(22050, 1f, 30)]   // resampled
    [InlineData(48000, 2f, 15)]   // twice as fast
    [InlineData(44100, 0.5f, 60)]
    public void Play_StopsPlayingAfterTheClipsLengthOfFrames(int rate, float pitch, int frames)
    {
        var h = Host();
        var s = Source(Constant(0.5, rate: rate));
        s.Pitch = pitch;
        s.Play();

        // One step short of the end it still plays, and the next step ends it and rewinds the time
        // to zero.
        Step(h, frames - 1);
        Assert.True(s.IsPlaying);
        Step(h, 1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Mix_ResamplesByLinearInterpolation(int channels)
    {
        var h = Host();
        // A ramp at half the mixer's rate (the right channel falling): every other output frame falls half way.
        var ramp = new float[2400 * channels];
        for (int i = 0; i < 2400; i++)
        {
            ramp[i * channels] = i * 1e-4f;
            // In a mono clip channels - 1 is 0, so this writes the same value to the same place
            // again.
            ramp[i * channels + channels - 1] = channels == 2 ? -i * 1e-4f : i * 1e-4f;
        }
        var s = Source(new AudioClip("ramp", ramp, channels, 24000));
        // Starts at source frame 240, which is 0.01 s at 24 kHz. Three steps then use 1200 source
        // frames, so the mix stays inside the ramp of 2400.
        s.Time = 0.01f;

        Step(h, 3);

        var mixed = new float[4800 * 2];
        Assert.Equal(2400, h.Audio.Read(mixed));
        // An odd stride visits both even outputs, which fall on a source frame, and odd ones,
        // which fall between two. Output 7 is source position 243.5, so 0.02435 is expected.
        for (int k = 0; k < 2400; k += 7)
        {
            float want = (240 + k / 2f) * 1e-4f;
            Assert.Equal(want, mixed[k * 2], 5);
            Assert.Equal(channels == 2 ? -want : want, mixed[k * 2 + 1], 5);
        }
    }

    [Fact]
    public void Loop_KeepsPlayingAndWrapsItsTime()
    {
        var h = Host();
        var s = Source(Constant(0.5));
        s.Loop = true;
        s.Play();

        // 45 steps are 0.75 s, one pass of 0.5 s and 0.25 s of the next.
        Step(h, 45);

        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 4);
    }

    [Fact]
    public void PauseHoldsThePosition_UnPauseGoesOn_StopRewinds()
    {
        var h = Host();
        var s = Source(Constant(0.5));
        Step(h, 12);

        s.Pause();
        Assert.False(s.IsPlaying);
        // 100 steps would end the clip three times over if the pause did not hold it at 12 steps,
        // or 0.2 s.
        Step(h, 100);
        Assert.Equal(0.2f, s.Time, 4);
        // Silence is mixed as well: the buffer gets frames even when nothing plays, or LastMixed
        // would fail.
        Assert.Equal((0f, 0f), LastMixed(h));

        s.UnPause();
        Assert.True(s.IsPlaying);
        // 18 of the clip's 30 steps are left after the pause, so it ends on the last of 17 + 1.
        Step(h, 17);
        Assert.True(s.IsPlaying);
        Step(h, 1);
        Assert.False(s.IsPlaying);

        s.Play();
        Step(h, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void TimeScale_DoesNotSlowSoundDown()
    {
        var h = Host();
        // Stops scaled time altogether, yet the clip must end after its usual 30 steps.
        h.Clock.TimeScale = 0f;
        var s = Source(Constant(0.5));

        Step(h, 30);

        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// The clip's value is 0.5 and distance gain is 1 / distance from 1 m on, so 4 m gives 0.125.
    /// Spatial blend mixes gain and pan separately: at 0.5 and 4 m the gain is halfway between 1
    /// and 0.25, or 0.625, giving 0.3125 on the right, and the left pan is halfway between 1 and 0,
    /// giving 0.15625. At 1000 m the distance counts as 500, so 0.5 / 500 = 0.001.
    /// </summary>
    public static TheoryData<float, float, Vector3, float, float> Placements() => new()
    {
        // volume, spatial blend, source position (listener at the origin, facing +z, +x to its right) → left, right
        { 1f, 0f, new Vector3(10, 0, 0), 0.5f, 0.5f },       // plain stereo ignores the position
        { 0.5f, 0f, Vector3.Zero, 0.25f, 0.25f },
        { 1f, 1f, new Vector3(0, 0, 0.5f), 0.5f, 0.5f },     // inside the min distance, straight ahead
        { 1f, 1f, new Vector3(4, 0, 0), 0f, 0.125f },        // a quarter at 4 m, hard right
        { 1f, 1f, new Vector3(-2, 0, 0), 0.25f, 0f },        // half at 2 m, hard left
        { 1f, 0.5f, new Vector3(4, 0, 0), 0.15625f, 0.3125f }, // half way between both
        { 1f, 1f, new Vector3(0, 0, 1000), 0.001f, 0.001f }, // no quieter beyond the max distance (500)
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Mix_AppliesVolumeDistanceAndPan(float volume, float blend, Vector3 position, float left, float right)
    {
        var h = Host();
        new SceneObject("camera").AddComponent<AudioListener>();
        var s = Source(Constant(1));
        s.Volume = volume;
        s.SpatialBlend = blend;
        s.Node.Position = position;

        Step(h, 1);

        var (l, r) = LastMixed(h);
        Assert.Equal(left, l, 5);
        Assert.Equal(right, r, 5);
    }

    [Fact]
    public void Mix_FollowsTheListenersPlaceAndTurn()
    {
        var h = Host();
        var ears = new SceneObject("camera").AddComponent<AudioListener>();
        ears.Node.Position = new Vector3(10, 0, 0);
        // Turned half round: what lies at -x of it is now on its right.
        ears.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The source is 2 m from the listener, not 8: half the clip's 0.5 is left, all of it on
        // the right.
        var s = Source(Constant(1));
        s.SpatialBlend = 1f;
        s.Node.Position = new Vector3(8, 0, 0);

        Step(h, 1);

        var (l, r) = LastMixed(h);
        Assert.Equal(0f, l, 5);
        Assert.Equal(0.25f, r, 5);
    }

    [Fact]
    public void Mix_SumsSourcesAndMixesStereoClipsChannelByChannel()
    {
        var h = Host();
        // Even entries are left and odd ones right. Adding the mono 0.2 to both sides gives 0.3
        // and 0.5; the muted 0.4 would show in either sum.
        var stereo = new AudioClip("lr", Enumerable.Range(0, 9600).Select(i => i % 2 == 0 ? 0.1f : 0.3f).ToArray(), 2, 48000);
        Source(stereo);
        Source(Constant(1, 0.2f));
        var muted = Source(Constant(1, 0.4f));
        muted.Mute = true;

        Step(h, 1);

        var (l, r) = LastMixed(h);
        Assert.Equal(0.3f, l, 5);
        Assert.Equal(0.5f, r, 5);
        Assert.True(muted.IsPlaying);
        Assert.False(muted.IsAudible);
    }

    [Fact]
    public void VoiceLimit_HearsTheLowestPriorityNumbers_TheRestPlayOnUnheard()
    {
        var h = Host(voices: 2);
        // The clip values tell who is heard: 0.1 and 0.01 sum to 0.11, and the third source would
        // add 1.
        var low = Source(Constant(0.5, 0.1f), "low");
        low.Priority = 5;
        var top = Source(Constant(0.5, 0.01f), "top");
        top.Priority = 0;
        var least = Source(Constant(0.5, 1f), "least");
        least.Priority = 9;

        Step(h, 1);

        Assert.Equal((true, true, false), (top.IsAudible, low.IsAudible, least.IsAudible));
        Assert.Equal(0.11f, LastMixed(h).L, 5);
        // With the first step this makes 30, the clip's whole length: a source without a voice
        // still moves on and ends on time.
        Step(h, 29);
        Assert.False(least.IsPlaying);
    }

    [Fact]
    public void VoiceLimit_AmongEqualPriorities_TheLatestStartedIsHeard()
    {
        var h = Host(voices: 1);
        var first = Source(Constant(1), "first");
        // A step between the two starts makes one clearly later than the other; with equal
        // priorities the later one takes the only voice.
        Step(h, 1);
        var second = Source(Constant(1), "second");

        Step(h, 1);

        Assert.Equal((false, true), (first.IsAudible, second.IsAudible));
        Assert.True(first.IsPlaying);
    }

    [Fact]
    public void ReleasedClip_StopsItsSource_AndPlayWithoutAClipDoesNothing()
    {
        var h = Host();
        var clip = Constant(1);
        var s = Source(clip);
        Step(h, 2);

        clip.Release();
        // The source notices the released clip when the next frame is mixed. Playing it again, or
        // playing with no clip set, does nothing and logs no error.
        Step(h, 1);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);

        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void InactiveObject_HoldsItsSource_DestroyedSourceLeavesTheMixer()
    {
        var h = Host();
        var s = Source(Constant(0.5));
        Step(h, 6);
        s.Object.SetActive(false);
        // Inactive for longer than the whole clip, yet the time stays at the 6 steps, or 0.1 s,
        // played before; 24 more steps then reach the end.
        Step(h, 60);
        Assert.Equal(0.1f, s.Time, 4);
        s.Object.SetActive(true);
        Step(h, 24);
        Assert.False(s.IsPlaying);

        // No step follows, so the source must leave the mixer during the call itself.
        SceneObject.DestroyNow(s.Object);
        Assert.Equal(0, h.Audio.SourceCount);
    }

    [Fact]
    public void Buffer_HoldsSoundSilenceAndSoundInTheirOrder()
    {
        var h = Host();
        var s = Source(Constant(0.1, 0.5f));
        // Six steps of sound fill frames 0 to 4799 and six of silence 4800 to 9599; the second
        // clip's step then fills 9600 to 10399. The indexes checked below are the first and last
        // frame of each stretch.
        Step(h, 12);
        s.Clip = Constant(1, 0.25f);
        s.Play();
        Step(h, 1);

        var mixed = new float[h.Audio.BufferCapacity * 2];
        int frames = h.Audio.Read(mixed);

        Assert.Equal(13 * 800, frames);
        Assert.Equal(new[] { 0.5f, 0.5f, 0f, 0f, 0.25f, 0.25f },
            new[] { 0, 4799, 4800, 9599, 9600, 10399 }.Select(i => mixed[i * 2 + 1]));
        Assert.Equal(0, h.Audio.BufferedFrames);
    }

    [Fact]
    public void Buffer_KeepsTheLatestSoundWhenNobodyReads()
    {
        var h = Host();
        var s = Source(Constant(10));
        s.Loop = true;

        // Two seconds, or 96000 frames, with no reader: more than the buffer keeps, so it stays at
        // its capacity and does not grow.
        Step(h, 120);

        Assert.Equal(h.Audio.BufferCapacity, h.Audio.BufferedFrames);
        Assert.Equal(0.5f, LastMixed(h).L, 5);
        Assert.Equal(0, h.Audio.BufferedFrames);
    }
}
