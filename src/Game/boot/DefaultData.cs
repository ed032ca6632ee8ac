using Game.Base;
using Game.Utils;
using Sablecove.Engine;

/// <summary>
/// The default interface sounds, set on the component in the scene, and the user's settings read from the local
/// data store: whether battles shake the view, and the two mute switches, which go to the audio manager.
/// </summary>
public class DefaultData : MonoSingleton<DefaultData>
{
    public AudioClip? uiClick;
    public AudioClip? hitSound;
    public AudioClip? buildingUpLvSound;
    public AudioClip? openTileSound;

    /// <summary>Whether battles shake the view; loaded by <see cref="Init"/>.</summary>
    public bool shakeBattle = true;

    /// <summary>
    /// Reads "shakeBattle" (missing: 1), "audio_mute" and "audio_bgmute" (missing: 0); only a stored 1 counts as
    /// on. The two mute switches go to the audio manager's <see cref="AudioMgr.Mute"/> and <see cref="AudioMgr.bgMute"/>.
    /// </summary>
    public override DefaultData? Init()
    {
        shakeBattle = LocalData.GetInt("shakeBattle", 1) == 1;
        var audio = AudioMgr.Instance;
        if (audio != null)
        {
            audio.Mute = LocalData.GetInt("audio_mute", 0) == 1;
            audio.bgMute = LocalData.GetInt("audio_bgmute", 0) == 1;
        }
        return base.Init();
    }

    public override void Dispose() => base.Dispose();
}
