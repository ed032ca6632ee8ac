/*
 * Checks which stored settings DefaultData applies while its component is being added. The first
 * test writes the given values to the host's store, builds an AudioMgr and then adds DefaultData,
 * so both the values and their target must exist by then. Results are read from the two components
 * and from the manager's audio sources. The second test leaves the manager out and shows that the
 * shake setting is still read.
 */
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Audio;

public sealed class DefaultDataTests
{
    [Theory]
    [InlineData(null, null, null, false, false, true)]
    [InlineData(1, 1, 0, true, true, false)]
    [InlineData(1, 0, 1, true, false, true)]
    [InlineData(0, 1, null, false, true, true)]
    [InlineData(2, -1, 2, false, false, false)] // only a stored 1 counts as on
    public void Init_AppliesTheStoredMuteSwitchesAndShakeSetting(int? mute, int? bgMute, int? shake, bool wantMute, bool wantBgMute, bool wantShake)
    {
        // A null argument leaves its key unwritten, so the first row shows the defaults: both
        // mutes off and shake on.
        using var host = HeadlessHost.New();
        if (mute is { } m)
        {
            host.Store.SetInt("audio_mute", m);
        }
        if (bgMute is { } b)
        {
            host.Store.SetInt("audio_bgmute", b);
        }
        if (shake is { } s)
        {
            host.Store.SetInt("shakeBattle", s);
        }
        // Added by hand: a disposed host has already sent the process-wide quit notice to both manager types.
        var game = new SceneObject("Game");
        var audio = game.AddComponent<AudioMgr>();

        var data = game.AddComponent<DefaultData>();

        Assert.Equal((wantMute, wantBgMute, wantShake), (audio.Mute, audio.bgMute, data.shakeBattle));
        Assert.True(data.isInited);
        var music = audio.Node.Find("BackgroundAudio")!.Object.GetComponent<AudioSource>()!;
        var single = audio.Node.Find("SingleAudio")!.Object.GetComponent<AudioSource>()!;
        // The two switches cross over to different sources: Mute drives SingleAudio and bgMute
        // drives BackgroundAudio. Stored 1 and 0 therefore silence the single source and leave the
        // music audible.
        Assert.Equal((wantMute, wantBgMute), (single.Mute, music.Mute));
    }

    [Fact]
    public void Init_WithoutAnAudioManager_StillReadsTheShakeSetting()
    {
        using var host = HeadlessHost.New();
        host.Store.SetInt("shakeBattle", 0);
        host.Store.SetInt("audio_mute", 1);

        // No object "Game" and no audio manager anywhere: the mute switches have nowhere to go.
        var data = new SceneObject("Settings").AddComponent<DefaultData>();

        Assert.Equal((false, true), (data.shakeBattle, data.isInited));
        Assert.True(SceneObject.FindFirst<AudioMgr>() == null);
    }
}
