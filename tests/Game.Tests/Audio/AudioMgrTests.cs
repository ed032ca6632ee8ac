/*
 * Exercises AudioMgr and the AudioClipAgent value through a host that mixes sound only when
 * stepped, so that 60 frames are one second and ends, fades and pauses fall on known frames. xUnit
 * builds a new instance for each test, which gives it its own host, log and manager. Music and
 * single sounds each have one source under the manager's node, pooled sounds add sources there as
 * needed, and a world sound puts its source on the target object. Tests start sounds through the
 * manager, step the host and then read those sources directly, because the manager's properties
 * hold channel settings and not the state of one source.
 */
using System.Numerics;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Audio;

/// <summary>The audio manager on a headless host at 60 frames per second, stepped frame by frame.</summary>
public sealed class AudioMgrTests : IDisposable
{
    /// <summary>
    /// Collects what the host logs, so a test can assert that nothing failed behind a call that
    /// returned normally.
    /// </summary>
    private readonly CaptureLogSink log = new();
    private readonly EngineHost host;
    private readonly AudioMgr audio;

    public AudioMgrTests()
    {
        host = HeadlessHost.New(log: log);
        // Added by hand: a disposed host has already sent the process-wide quit notice to the manager type.
        audio = new SceneObject("Game").AddComponent<AudioMgr>();
        // That frame stops whatever the channels play, so it is used up here; otherwise a sound
        // started by a test would be cut off at its first step.
        Step(1); // the manager's first frame
    }

    public void Dispose() => host.Dispose();

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
        }
    }

    /// <summary>A silent clip of <paramref name="seconds"/> at the mixer's rate.</summary>
    private static AudioClip Clip(double seconds, string name = "clip", float value = 0f) =>
        new(name, Enumerable.Repeat(value, (int)Math.Round(seconds * 48000)).ToArray(), 1, 48000);

    private AudioSource Channel(string child) => audio.Node.Find(child)!.Object.GetComponent<AudioSource>()!;

    private AudioSource Background => Channel("BackgroundAudio");

    private AudioSource Single => Channel("SingleAudio");

    /// <summary>
    /// Looks through the children anew on each read, in child order, so index 0 is the oldest pool
    /// source. A test that must compare before and after a change keeps the array it read first.
    /// </summary>
    private AudioSource[] Pool => audio.Node.Children
        .Where(n => n.Object.Name == "MultipleAudio" && n.Object != null)
        .Select(n => n.Object.GetComponent<AudioSource>()!)
        .ToArray();

    [Fact]
    public void Init_GivesEachChannelItsPriorityVolumeAndPlacement()
    {
        var target = new SceneObject("target");
        // Pool and world sources do not exist until a sound needs them, so both channels must play
        // once before their settings can be read.
        audio.PlayMultipleSound(Clip(1));
        audio.PlayWorldSound(target, Clip(1));
        var world = target.GetComponent<AudioSource>()!;

        var sources = new[] { Background, Single, Pool[0], world };
        Assert.Equal(new[] { 0, 10, 20, 30 }, sources.Select(s => s.Priority));
        Assert.Equal(new[] { 0.6f, 1f, 1f, 1f }, new[] { Background.Volume, Single.Volume, audio.MultipleVolume, audio.WorldVolume });
        // Only the world source is fully spatial; the other three are heard the same wherever the
        // listener stands.
        Assert.Equal(new[] { 0f, 0f, 0f, 1f }, sources.Select(s => s.SpatialBlend));
        Assert.All(sources, s => Assert.False(s.PlayOnAwake));
        Assert.All(new[] { Background, Single, Pool[0] }, s => Assert.Same(audio.Node, s.Node.Parent));
        Assert.Same(target, world.Object);
        Assert.True(audio.isInited);
    }

    /// <summary>
    /// Values set in a template must be in place before the manager sets up its channels, or the
    /// sources would show the built-in 0, 10, 20, 30 and 0.6 instead of the numbers given here.
    /// </summary>
    [Fact]
    public void Init_AppliesTheDefaultFieldsSetOnTheComponent()
    {
        // The template names the component by its type name, so the type is registered before the
        // text is parsed and instantiated.
        ComponentTypes.Register<AudioMgr>();
        var made = Template.Parse("Sound", """
            { "name": "Sound", "components": [ { "type": "AudioMgr", "fields": {
                "MuteDefault": true,
                "BackgroundPriorityDefault": 5, "SinglePriorityDefault": 6, "MultiplePriorityDefault": 7, "WorldPriorityDefault": 8,
                "BackgroundVolumeDefault": 0.2, "SingleVolumeDefault": 0.3, "MultipleVolumeDefault": 0.4, "WorldVolumeDefault": 0.5 } } ] }
            """).Instantiate().GetComponent<AudioMgr>()!;
        var target = new SceneObject("target");
        made.PlayMultipleSound(Clip(5));
        made.PlayWorldSound(target, Clip(5));

        // The order matches the rising numbers in the template: background 5 and 0.2, single 6 and
        // 0.3, multiple 7 and 0.4, world 8 and 0.5.
        var sources = new[] { "BackgroundAudio", "SingleAudio", "MultipleAudio" }
            .Select(n => made.Node.Find(n)!.Object.GetComponent<AudioSource>()!)
            .Append(target.GetComponent<AudioSource>()!)
            .ToArray();
        // One default field sets both mute switches, the one for effects and the one for music.
        Assert.Equal((true, true), (made.Mute, made.bgMute));
        Assert.All(sources, s => Assert.True(s.Mute));
        Assert.Equal(new[] { 5, 6, 7, 8 }, sources.Select(s => s.Priority));
        Assert.Equal(new[] { 0.2f, 0.3f, 0.4f, 0.5f }, sources.Select(s => s.Volume));
        Assert.Equal(new[] { 0.2f, 0.3f, 0.4f, 0.5f }, new[] { made.BackgroundVolume, made.SingleVolume, made.MultipleVolume, made.WorldVolume });
    }

    /// <summary>
    /// Public because the public theory methods take it as a parameter, which C# does not allow for
    /// a less accessible type.
    /// </summary>
    public enum Channels
    {
        Background,
        Single,
        Multiple,
        World,
    }

    [Theory]
    [InlineData(Channels.Background, true, 0.6f, 0)]
    [InlineData(Channels.Single, false, 1f, 10)]
    [InlineData(Channels.Multiple, false, 1f, 20)]
    [InlineData(Channels.World, false, 1f, 30)]
    public void Play_WithDefaults_LoopsOnlyTheMusic_AndAFactorScalesTheChannelVolume(Channels channel, bool loops, float volume, int priority)
    {
        var target = new SceneObject("target");
        // Plays on the chosen channel and returns the source that took the clip. Without a speed
        // the call uses the manager's defaults; with one, a factor must be given too, since it is
        // read without a check.
        AudioSource Play(AudioClip clip, float? speed = null, float? factor = null)
        {
            switch (channel)
            {
                case Channels.Background:
                    if (speed is null) { audio.PlayBackgroundMusic(clip); } else { audio.PlayBackgroundMusic(clip, false, speed.Value, factor!.Value); }
                    return Background;
                case Channels.Single:
                    if (speed is null) { audio.PlaySingleSound(clip); } else { audio.PlaySingleSound(clip, false, speed.Value, factor!.Value); }
                    return Single;
                case Channels.Multiple:
                    // Stopping the pool first makes its source idle, so the second play reuses it
                    // and index 0 is still the source under test.
                    audio.StopAllMultipleSound();
                    if (speed is null) { audio.PlayMultipleSound(clip); } else { audio.PlayMultipleSound(clip, false, speed.Value, factor!.Value, playPriority: 3); }
                    return Pool[0];
                default:
                    if (speed is null) { audio.PlayWorldSound(target, clip); } else { audio.PlayWorldSound(target, clip, false, speed.Value, factor!.Value, playPriority: 3); }
                    return target.GetComponent<AudioSource>()!;
            }
        }

        var clip = Clip(1);
        var source = Play(clip);
        Assert.Equal((true, loops, 1f, volume), (source.IsPlaying, source.Loop, source.Pitch, source.Volume));
        Assert.Same(clip, source.Clip);

        source = Play(Clip(1), speed: 2f, factor: 0.5f);
        // The factor multiplies the channel volume: music gives 0.6 × 0.5 = 0.3, the other
        // channels 1 × 0.5 = 0.5.
        Assert.Equal((2f, volume * 0.5f), (source.Pitch, source.Volume));
        Assert.Equal(priority, source.Priority); // a play priority is not applied
    }

    [Fact]
    public void PlayBackgroundMusic_ANewTrackReplacesTheCurrentOneFromItsStart()
    {
        var first = Clip(2, "first");
        var second = Clip(2, "second");
        audio.PlayBackgroundMusic(first);
        // Half a second into the first track, so a position carried over to the second one would
        // show as 0.5 and not 0.
        Step(30);

        audio.PlayBackgroundMusic(second);

        Assert.Same(second, Background.Clip);
        Assert.Equal(0f, Background.Time);
        Step(30);
        Assert.Equal(0.5f, Background.Time, 4);
        Assert.True(audio.IsPlayingBackgroundMusic);
        audio.StopBackgroundMusic();
        Assert.False(audio.IsPlayingBackgroundMusic);
    }

    /// <summary>
    /// Sounds started between adding a manager and its first frame are lost. Callers that play at
    /// start-up have to wait for that frame.
    /// </summary>
    [Fact]
    public void FirstFrame_StopsWhatTheChannelsPlay()
    {
        var target = new SceneObject("target");
        var fresh = new SceneObject("Game2").AddComponent<AudioMgr>(); // the second manager is not registered: it keeps its own channels
        fresh.PlayBackgroundMusic(Clip(1));
        fresh.PlaySingleSound(Clip(1));
        fresh.PlayMultipleSound(Clip(1));
        fresh.PlayWorldSound(target, Clip(1));

        Step(1);

        var sources = fresh.Node.Children.Select(n => n.Object.GetComponent<AudioSource>()!).Append(target.GetComponent<AudioSource>()!).ToArray();
        // Three sources under the manager and one on the target. The count makes sure that the
        // check below does not pass on an empty or short list.
        Assert.Equal(4, sources.Length);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }

    /// <summary>
    /// The manager notices the end by looking at the source once per frame. A clip of 0.5 s lasts
    /// 30 frames, the source is found stopped in frame 31, and the event fires there.
    /// </summary>
    [Fact]
    public void SingleSound_EndEventFiresOnceInTheFrameAfterTheSoundEnds()
    {
        int ends = 0;
        audio.SingleSoundEndOfPlayEvent = () => ends++;

        audio.PlaySingleSound(Clip(0.5));
        Step(30);
        Assert.False(Single.IsPlaying);
        Assert.Equal(0, ends);
        Step(1);
        Assert.Equal(1, ends);
        // Another second of silence shows that the end is reported once and not on each frame in
        // which the source is idle.
        Step(60);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void SingleSound_ReplacedSoundFiresNothing_TheOneThatEndsFiresOnce()
    {
        int ends = 0;
        audio.SingleSoundEndOfPlayEvent = () => ends++;
        var second = Clip(0.5, "second");

        audio.PlaySingleSound(Clip(0.5, "first"));
        Step(10);
        audio.PlaySingleSound(second);
        // The first sound would have ended at frame 30 and this brings the count to 40, so an
        // event for the replaced sound would have shown by now. The second sound has just ended
        // and is reported one frame later.
        Step(30);
        Assert.Equal(0, ends);
        Step(1);
        Assert.Equal(1, ends);
        Step(60);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Stopping and pausing both count as the end of the sound, and the event waits for the next
    /// frame instead of running inside the call. A handler may therefore run for a sound that is
    /// only paused.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SingleSound_StopOrPauseRightAfterPlay_FiresOnTheNextFrameOnce(bool pause)
    {
        int ends = 0;
        audio.SingleSoundEndOfPlayEvent = () => ends++;

        audio.PlaySingleSound(Clip(2));
        if (pause)
        {
            audio.PauseSingleSound(isGradual: false);
        }
        else
        {
            audio.StopSingleSound();
        }
        Assert.Equal(0, ends);
        Step(1);
        Assert.Equal(1, ends);
        audio.UnPauseSingleSound(isGradual: false);
        // The clip lasts 120 frames, so after a resume it plays out well within these 200, and
        // even that real end raises no second event.
        Step(200);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// A play takes the first source that is not playing and adds one only if there is none, so the
    /// pool grows to the largest number of sounds heard at once and shrinks only when cleared.
    /// </summary>
    [Fact]
    public void MultipleSounds_PoolGrowsWhileAllPlay_ReusesAFinishedSource_ClearKeepsThePlayingOne()
    {
        var shortClip = Clip(0.5);
        for (int i = 0; i < 3; i++)
        {
            audio.PlayMultipleSound(shortClip);
        }
        var pool = Pool;
        Assert.Equal(3, pool.Length);
        Assert.All(pool, s => Assert.True(s.IsPlaying));

        Step(30);
        Assert.All(pool, s => Assert.False(s.IsPlaying));
        var longClip = Clip(5);
        // The three sources are idle again, so the long clip goes to the first of them and the
        // pool stays at three.
        audio.PlayMultipleSound(longClip);
        Assert.Equal(3, Pool.Length);
        Assert.Same(longClip, pool[0].Clip);

        audio.ClearIdleMultipleAudioSource();
        // Removed sources go away with the next frame, so the pool is read only after one.
        Step(1);
        Assert.Equal(new[] { pool[0] }, Pool);
        Assert.True(pool[0].IsPlaying);
        // The array still holds both references; the engine's own equality treats a destroyed
        // object as null, which a plain reference check would miss.
        Assert.True(pool[1] == null && pool[2] == null);
    }

    [Fact]
    public void MultipleSounds_APausedSourceIsIdle_StopByClipStopsOnlyThatClip()
    {
        var a = Clip(5, "a");
        var b = Clip(5, "b");
        audio.PlayMultipleSound(a);
        audio.PlayMultipleSound(b);
        audio.PlayMultipleSound(a);

        // Sources 0 and 2 hold this clip and stop; source 1 holds the other clip and plays on.
        audio.StopMultipleSound(a);
        var pool = Pool;
        Assert.Equal(new[] { false, true, false }, pool.Select(s => s.IsPlaying));

        // Paused directly on the source. Idle means not playing, so the three plays below fill all
        // three sources, and the paused sound is lost as its source takes the new clip.
        pool[1].Pause();
        audio.PlayMultipleSound(a);
        audio.PlayMultipleSound(a);
        audio.PlayMultipleSound(a);
        Assert.Equal(3, Pool.Length);
        Assert.Same(a, pool[1].Clip);
        audio.StopAllMultipleSound();
        Assert.All(Pool, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void MultipleSounds_APoolSourceDestroyedElsewhereIsPassedOver()
    {
        audio.PlayMultipleSound(Clip(0.1));
        var lost = Pool[0];
        // Destroyed at once and without the manager's knowledge, which leaves a dead entry in its
        // pool. Playing and clearing must both get past it.
        SceneObject.DestroyNow(lost.Object);

        audio.PlayMultipleSound(Clip(5));

        Assert.True(Assert.Single(Pool).IsPlaying);
        audio.ClearIdleMultipleAudioSource();
        // The remaining source is still busy with its 5 s clip, so this play has to add a second
        // one.
        audio.PlayMultipleSound(Clip(5));
        Assert.Equal(2, Pool.Length);
    }

    [Fact]
    public void Mute_SilencesTheEffectChannelsOnly_AndNewPoolSourcesStartMuted()
    {
        var target = new SceneObject("target");
        audio.PlayBackgroundMusic(Clip(5, value: 0.5f));
        audio.PlaySingleSound(Clip(5));
        audio.PlayMultipleSound(Clip(5));
        audio.PlayWorldSound(target, Clip(5));

        audio.Mute = true;
        // The first pool source is busy, so this creates a new one after the mute was set; it has
        // to take over the switch and not start audible.
        audio.PlayMultipleSound(Clip(5));
        Step(1);

        Assert.All(Pool.Append(Single).Append(target.GetComponent<AudioSource>()!), s => Assert.True(s.Mute));
        Assert.Equal(2, Pool.Length);
        Assert.False(Background.Mute);
        Assert.True(Background.IsAudible);
        Assert.True(audio.IsPlayingBackgroundMusic);

        audio.Mute = false;
        // Music has its own switch, and setting it leaves the effect channels as they are.
        audio.bgMute = true;
        Assert.True(Background.Mute);
        Assert.All(Pool.Append(Single), s => Assert.False(s.Mute));
    }

    [Fact]
    public void Volumes_SetEverySourceOfTheChannelToExactlyTheNewValue()
    {
        var target = new SceneObject("target");
        audio.PlayMultipleSound(Clip(5), volume: 0.2f);
        audio.PlayMultipleSound(Clip(5));
        audio.PlayWorldSound(target, Clip(5), volume: 0.3f);
        audio.PlayBackgroundMusic(Clip(5), volume: 0.5f);

        // Assigning a channel volume overwrites the factor of each play: the source started at 0.2
        // goes to 0.5, not to 0.5 × 0.2 = 0.1.
        audio.MultipleVolume = 0.5f;
        audio.WorldVolume = 0.25f;
        audio.BackgroundVolume = 0.8f;

        Assert.All(Pool, s => Assert.Equal(0.5f, s.Volume));
        Assert.Equal(0.25f, target.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(0.8f, Background.Volume);
        // About the same value: nothing changes, the per-play factor stays.
        audio.PlayBackgroundMusic(Clip(5), volume: 0.5f);
        audio.BackgroundVolume = 0.8000001f;
        // The play above set the source to 0.8 × 0.5 = 0.4. The setter takes the tiny difference
        // for no change, so that product is not replaced by 0.8.
        Assert.Equal(0.4f, Background.Volume, 6);
    }

    /// <summary>
    /// The property takes the channel volume into account, so false does not prove that the source
    /// has stopped.
    /// </summary>
    [Fact]
    public void BackgroundVolumeZero_MusicPlaysButDoesNotCountAsPlaying()
    {
        audio.PlayBackgroundMusic(Clip(5));
        audio.BackgroundVolume = 0f;

        Assert.True(Background.IsPlaying);
        Assert.False(audio.IsPlayingBackgroundMusic);
    }

    [Fact]
    public void Priorities_ApplyToEverySourceOfTheChannel()
    {
        var target = new SceneObject("target");
        audio.PlayMultipleSound(Clip(5));
        audio.PlayWorldSound(target, Clip(5));

        audio.BackgroundPriority = 1;
        audio.SinglePriority = 2;
        audio.MultiplePriority = 3;
        audio.WorldPriority = 4;
        // Played after the change, so the new pool source shows that later sources start with the
        // new priority as well.
        audio.PlayMultipleSound(Clip(5));

        Assert.Equal(new[] { 1, 2, 3, 3, 4 }, new[] { Background, Single, Pool[0], Pool[1], target.GetComponent<AudioSource>()! }.Select(s => s.Priority));
    }

    /// <summary>
    /// A setter given the value the manager already holds does nothing, so a source's own value survives it; the
    /// pool and world priorities are the two setters without that check and apply again.
    /// </summary>
    [Theory]
    [InlineData("Mute", false)]
    [InlineData("bgMute", false)]
    [InlineData("BackgroundPriority", false)]
    [InlineData("SinglePriority", false)]
    [InlineData("MultiplePriority", true)]
    [InlineData("WorldPriority", true)]
    [InlineData("BackgroundVolume", false)]
    [InlineData("SingleVolume", false)]
    [InlineData("MultipleVolume", false)]
    [InlineData("WorldVolume", false)]
    public void Setters_GivenTheCurrentValue_TouchNoSource_ExceptThePoolAndWorldPriorities(string setter, bool applies)
    {
        var target = new SceneObject("target");
        audio.PlayMultipleSound(Clip(5));
        audio.PlayWorldSound(target, Clip(5));
        var world = target.GetComponent<AudioSource>()!;
        // Picks a source that the named setter would change; the last arm serves both world
        // setters.
        var source = setter switch
        {
            "bgMute" or "BackgroundPriority" or "BackgroundVolume" => Background,
            "Mute" or "SinglePriority" or "SingleVolume" => Single,
            "MultiplePriority" or "MultipleVolume" => Pool[0],
            _ => world,
        };
        // Written straight to the source, past the manager, and different from each value it
        // holds, so any write by the setter becomes visible. 0.125 is exact in binary, so it can
        // be compared without a tolerance.
        source.Mute = true;
        source.Priority = 99;
        source.Volume = 0.125f;

        switch (setter)
        {
            case "Mute": audio.Mute = audio.Mute; break;
            case "bgMute": audio.bgMute = audio.bgMute; break;
            case "BackgroundPriority": audio.BackgroundPriority = audio.BackgroundPriority; break;
            case "SinglePriority": audio.SinglePriority = audio.SinglePriority; break;
            case "MultiplePriority": audio.MultiplePriority = audio.MultiplePriority; break;
            case "WorldPriority": audio.WorldPriority = audio.WorldPriority; break;
            case "BackgroundVolume": audio.BackgroundVolume = audio.BackgroundVolume; break;
            case "SingleVolume": audio.SingleVolume = audio.SingleVolume; break;
            case "MultipleVolume": audio.MultipleVolume = audio.MultipleVolume; break;
            default: audio.WorldVolume = audio.WorldVolume; break;
        }

        // Mute and volume keep the planted values in each case. Only the two setters that apply
        // again bring the priority back, to 20 for the pool and 30 for world sounds.
        Assert.Equal((true, applies ? (setter == "MultiplePriority" ? 20 : 30) : 99, 0.125f), (source.Mute, source.Priority, source.Volume));
    }

    /// <summary>
    /// A gradual pause does not fade out: the volume drops to zero inside the call, the source runs
    /// on unheard for a second, and only then is it paused and its volume restored for the next
    /// play.
    /// </summary>
    [Fact]
    public void GradualPause_SilentAtOnce_PausedOneSecondLaterWithTheChannelVolumeBack()
    {
        audio.PlayBackgroundMusic(Clip(10));
        Step(5);

        audio.PauseBackgroundMusic();

        Assert.Equal(0f, Background.Volume);
        int frames = 0;
        // The limit of 100 frames ends the loop if the pause never comes.
        while (Background.IsPlaying && frames < 100)
        {
            Step(1);
            frames++;
            // Checked after each frame, so the volume may come back only together with the pause;
            // any earlier and the sound would be heard again for a moment.
            Assert.True(Background.IsPlaying ? Background.Volume == 0f : Background.Volume == 0.6f);
        }
        // The volume reaches its end after one second of frame time; the pause follows in the next frame.
        Assert.InRange(frames, 60, 61);
        Assert.Equal(0.6f, Background.Volume);
    }

    [Fact]
    public void PauseNotGradual_PausesAtOnceKeepingTheVolume()
    {
        audio.PlaySingleSound(Clip(10));

        audio.PauseSingleSound(isGradual: false);

        Assert.False(Single.IsPlaying);
        Assert.Equal(1f, Single.Volume);
    }

    [Fact]
    public void GradualUnPause_RisesFromZeroToTheChannelVolumeOverOneSecond()
    {
        audio.PlayBackgroundMusic(Clip(10));
        audio.PauseBackgroundMusic(isGradual: false);
        Step(3);

        audio.UnPauseBackgroundMusic();

        Assert.True(Background.IsPlaying);
        Assert.Equal(0.6f / 60, Background.Volume, 4); // the first step runs inside the call
        // Each frame adds 0.6 / 60 = 0.01. With the step inside the call this makes 30 steps,
        // hence 0.3.
        Step(29);
        Assert.Equal(0.3f, Background.Volume, 3);
        // One step more than the 60 needed, which shows that the volume stops exactly at the
        // channel volume and does not overshoot.
        Step(31);
        Assert.Equal(0.6f, Background.Volume);
        Assert.True(Background.IsPlaying);
    }

    /// <summary>
    /// The channel volumes differ from each other and from their defaults, so a fade that used
    /// another channel's volume would end on a wrong number.
    /// </summary>
    [Theory]
    [InlineData(Channels.Background)]
    [InlineData(Channels.Single)]
    [InlineData(Channels.World)]
    public void GradualPauseAndResume_UseTheChannelsOwnVolume(Channels channel)
    {
        var target = new SceneObject("target");
        audio.BackgroundVolume = 0.3f;
        audio.SingleVolume = 0.4f;
        audio.WorldVolume = 0.5f;
        var clip = Clip(10);
        AudioSource source;
        float volume;
        Action pause;
        Action resume;
        switch (channel)
        {
            case Channels.Background:
                // The factor starts the source at 0.3 × 0.5 = 0.15, a value that must not come
                // back after the pause.
                audio.PlayBackgroundMusic(clip, volume: 0.5f);
                (source, volume, pause, resume) = (Background, 0.3f, () => audio.PauseBackgroundMusic(), () => audio.UnPauseBackgroundMusic());
                break;
            case Channels.Single:
                audio.PlaySingleSound(clip, volume: 0.5f);
                (source, volume, pause, resume) = (Single, 0.4f, () => audio.PauseSingleSound(), () => audio.UnPauseSingleSound());
                break;
            default:
                audio.PlayWorldSound(target, clip, volume: 0.5f);
                (source, volume, pause, resume) = (target.GetComponent<AudioSource>()!, 0.5f, () => audio.PauseWorldSound(target), () => audio.UnPauseWorldSound(target));
                break;
        }

        pause();
        Assert.Equal((true, 0f), (source.IsPlaying, source.Volume));
        // Enough for the 60 or 61 frames that the pause takes.
        Step(62);
        Assert.Equal((false, volume), (source.IsPlaying, source.Volume)); // the channel volume, not the per-play factor

        resume();
        Assert.Equal(volume / 60, source.Volume, 4);
        Step(61);
        Assert.Equal((true, volume), (source.IsPlaying, source.Volume));
    }

    /// <summary>
    /// The fade belongs to the source and not to the sound, so a clip started before it ends is
    /// caught by it as well. Code that pauses gradually and plays at once will lose the new sound.
    /// </summary>
    [Fact]
    public void GradualPause_ASoundStartedDuringTheFadeIsSilencedAndThenPaused()
    {
        audio.PlaySingleSound(Clip(10, "first"));
        audio.PauseSingleSound();
        Step(10);
        var second = Clip(10, "second");

        audio.PlaySingleSound(second);
        // Starting the clip does not end the fade, whose next step sets the volume back to zero.
        Step(1);
        Assert.Equal((true, 0f), (Single.IsPlaying, Single.Volume));
        // With the 11 frames before, this makes 63 since the pause began, past its end at 60 or
        // 61.
        Step(52);

        Assert.Same(second, Single.Clip);
        Assert.Equal((false, 1f), (Single.IsPlaying, Single.Volume));
    }

    [Fact]
    public void DOFade_WithoutAnAudioManager_FailsWithAMessage()
    {
        var source = new SceneObject("loose").AddComponent<AudioSource>();
        // A fade needs a living manager even for a source that is not its own, so with the manager
        // destroyed the call throws at once instead of leaving the volume unchanged without a
        // word.
        SceneObject.DestroyNow(audio.Object);

        var error = Assert.Throws<InvalidOperationException>(() => source.DOFade(1f, 2f));
        Assert.Contains("audio manager", error.Message);
    }

    [Fact]
    public void GradualUnPause_WithTheTimeScaleAtZero_StaysSilent()
    {
        audio.PlayBackgroundMusic(Clip(10));
        audio.PauseBackgroundMusic(isGradual: false);
        host.Clock.TimeScale = 0f;
        // The fade takes its first step inside the call, so a frame with zero scaled time has to
        // pass first; otherwise that step could still use the previous frame's time.
        Step(1);

        audio.UnPauseBackgroundMusic();
        // Five times the normal length of the fade. It follows scaled time, so in a paused game
        // the music runs but is not heard.
        Step(300);

        Assert.Equal(0f, Background.Volume);
        Assert.True(Background.IsPlaying);
    }

    /// <summary>
    /// With a duration of zero the callback runs inside the call and the target volume of 0.1 is
    /// not applied. A caller that wants that volume has to set it itself.
    /// </summary>
    [Fact]
    public void DOFade_WithNoTime_OnlyRunsTheResult()
    {
        audio.PlayBackgroundMusic(Clip(10));
        bool done = false;

        Background.DOFade(0.1f, 0f, () => done = true);

        Assert.True(done);
        Assert.Equal(0.6f, Background.Volume);
    }

    [Fact]
    public void WorldSound_OneSourcePerTarget_ASecondPlayReusesIt()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var first = Clip(5, "first");
        var second = Clip(5, "second");

        audio.PlayWorldSound(a, first);
        var source = a.GetComponent<AudioSource>()!;
        Step(10);
        // The target's existing source takes the new clip from its start, so one target plays one
        // world sound at a time, while the other target gets a source of its own.
        audio.PlayWorldSound(a, second);
        audio.PlayWorldSound(b, first);

        Assert.Single(a.Components.OfType<AudioSource>());
        Assert.Same(second, source.Clip);
        Assert.Equal(0f, source.Time);
        Assert.NotSame(source, b.GetComponent<AudioSource>());
        Assert.Same(first, b.GetComponent<AudioSource>()!.Clip);
    }

    [Fact]
    public void WorldSound_IsHeardFromItsTarget()
    {
        new SceneObject("camera").AddComponent<AudioListener>();
        var right = new SceneObject("right");
        right.Node.Position = new Vector3(2, 0, 0);

        audio.PlayWorldSound(right, Clip(5, value: 1f));
        Step(1);

        // Two floats per frame, left then right, with room for a full buffer.
        var mix = new float[host.Audio.BufferCapacity * 2];
        int frames = host.Audio.Read(mix);
        // Reads the last mixed frame. The clip is at full level and two units to the right, so the
        // left side is silent and the right one comes out at 0.5.
        Assert.Equal((0f, 0.5f), (mix[frames * 2 - 2], mix[frames * 2 - 1]));
    }

    [Fact]
    public void WorldSound_PauseAndResumeOfAnUnknownTargetDoNothing_ClearKeepsTheTargets()
    {
        var stranger = new SceneObject("stranger");
        var playing = new SceneObject("playing");
        var idle = new SceneObject("idle");
        audio.PlayWorldSound(playing, Clip(5));
        audio.PlayWorldSound(idle, Clip(0.1));

        // Pausing and resuming only look the target up; neither gives it a source, as the null
        // check below shows.
        audio.PauseWorldSound(stranger);
        audio.UnPauseWorldSound(stranger, isGradual: false);
        Assert.Null(stranger.GetComponent<AudioSource>());

        // Ten frames are about 0.17 s, so the 0.1 s clip is over and the 5 s clip is not.
        Step(10);
        audio.ClearIdleWorldAudioSource();
        Step(1);
        Assert.True(idle.GetComponent<AudioSource>() == null);
        // Clearing removes the source component only. The target belongs to the caller and must
        // survive.
        Assert.False(idle.IsDestroyed);
        Assert.True(playing.GetComponent<AudioSource>()!.IsPlaying);

        // The cleared target gets a fresh source; stopping all stops it and the other.
        audio.PlayWorldSound(idle, Clip(5));
        // Not gradual, so the result can be read without stepping through a fade.
        audio.PauseWorldSound(idle, isGradual: false);
        Assert.False(idle.GetComponent<AudioSource>()!.IsPlaying);
        audio.UnPauseWorldSound(idle, isGradual: false);
        audio.StopAllWorldSound();
        Assert.False(playing.GetComponent<AudioSource>()!.IsPlaying || idle.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void WorldSound_ASourceDestroyedElsewhereIsReplaced()
    {
        var target = new SceneObject("target");
        audio.PlayWorldSound(target, Clip(5));
        // The manager still remembers this target with a source that is gone, so the next play
        // must notice that and add a new one.
        SceneObject.DestroyNow(target.GetComponent<AudioSource>());

        audio.PlayWorldSound(target, Clip(5));

        Assert.True(target.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Init is not guarded against a second call. It adds new channel sources and directs later
    /// plays to them, while the old pair stays under the manager's node, silent.
    /// </summary>
    [Fact]
    public void Init_Again_MakesASecondPairOfChannelSources_AndLeavesTheFirstUnused()
    {
        var firstMusic = Background;
        var firstSingle = Single;

        audio.Init();
        var clip = Clip(5);
        audio.PlayBackgroundMusic(clip);
        audio.PlaySingleSound(clip);

        // Filters the children instead of finding one by name, because two now share each name;
        // they come in child order, the first pair ahead.
        AudioSource[] Named(string name) => audio.Node.Children.Where(n => n.Object.Name == name).Select(n => n.Object.GetComponent<AudioSource>()!).ToArray();
        var musics = Named("BackgroundAudio");
        var singles = Named("SingleAudio");
        Assert.Equal(2, musics.Length);
        Assert.Equal(2, singles.Length);
        Assert.Equal((firstMusic, firstSingle), (musics[0], singles[0]));
        Assert.Equal((false, false, true, true), (musics[0].IsPlaying, singles[0].IsPlaying, musics[1].IsPlaying, singles[1].IsPlaying));
        Assert.Equal((0, 0.6f, 10), (musics[1].Priority, musics[1].Volume, singles[1].Priority));
    }

    /// <summary>
    /// Covers the same rule as the theory above, but with the literal defaults and with the sources
    /// of all channels marked at once, so a setter that touched another channel would show too.
    /// </summary>
    [Fact]
    public void Setters_WithTheCurrentValue_LeaveTheSourcesAlone_ButPoolAndWorldPrioritiesApplyAgain()
    {
        var target = new SceneObject("target");
        audio.PlayMultipleSound(Clip(5));
        audio.PlayWorldSound(target, Clip(5));
        var sources = new[] { Background, Single, Pool[0], target.GetComponent<AudioSource>()! };
        foreach (var s in sources)
        {
            (s.Mute, s.Priority, s.Volume) = (true, 99, 0.1f);
        }

        audio.Mute = false;
        audio.bgMute = false;
        (audio.BackgroundPriority, audio.SinglePriority, audio.MultiplePriority, audio.WorldPriority) = (0, 10, 20, 30);
        (audio.BackgroundVolume, audio.SingleVolume, audio.MultipleVolume, audio.WorldVolume) = (0.6f, 1f, 1f, 1f);

        Assert.All(sources, s => Assert.True(s.Mute));
        Assert.Equal(new[] { 99, 99, 20, 30 }, sources.Select(s => s.Priority));
        Assert.All(sources, s => Assert.Equal(0.1f, s.Volume));
    }

    [Fact]
    public void Dispose_KeepsTheManagerRegistered()
    {
        // The call neither clears the static instance nor resets the initialised flag, so code
        // that reaches the manager through Instance still finds it.
        audio.Dispose();

        Assert.Same(audio, AudioMgr.Instance);
        Assert.True(audio.isInited);
    }

    [Fact]
    public void ClipAgent_EndsOnceTheGameTimeIsPastItsLength_SwitchReleasesTheOldClip()
    {
        // Moves the clock to 0.5 s first, so the test fails if the end were measured from time
        // zero and not from the moment the agent is made.
        Step(30);
        var old = Clip(2);
        var agent = new AudioClipAgent(old, 0.5f, 1f, false, 3);

        Assert.False(agent.IsEnd());
        // The clip lasts 120 frames. The checks fall at 119 and 121, which avoids the exact
        // boundary where float rounding would decide.
        Step(119);
        Assert.False(agent.IsEnd());
        Step(2);
        Assert.True(agent.IsEnd());

        // Assignment copies the agent's values. The switch below renews the start time of one copy
        // only, so the other still reports its end.
        var copy = agent;
        agent.Switch(Clip(1), 1f, 1f, true, 0);
        // The switch destroyed the clip it replaced, so an agent owns its clip and the caller must
        // not go on using it elsewhere.
        Assert.True(old == null);
        Assert.False(agent.IsEnd());
        Assert.True(copy.IsEnd());
        Assert.Throws<ArgumentNullException>(() => new AudioClipAgent(null!, 1f, 1f, false, 0));
    }

    [Fact]
    public void ClipAgent_SwitchToTheSameClipOrToNone_KeepsTheHeldClipAlive()
    {
        var held = Clip(2);
        var agent = new AudioClipAgent(held, 1f, 1f, false, 0);

        // The clip is both old and new here, so releasing the old one as usual would destroy the
        // clip about to play. Only the settings change.
        agent.Switch(held, 0.5f, 1f, true, 0);
        Assert.True(held != null);
        Assert.Equal((0.5f, true), (agent.volume, agent.loop));

        // The argument is rejected before the held clip is released, so a failed switch leaves the
        // agent usable.
        Assert.Throws<ArgumentNullException>(() => agent.Switch(null!, 1f, 1f, false, 0));
        Assert.True(held != null);
        Assert.Same(held, agent.clip);
    }
}
