using System.Collections;
using Sablecove.Engine;

/// <summary>Volume ramps on audio sources, run as routines of the audio manager.</summary>
public static class ExAudioSource
{
    /// <summary>
    /// Ramps the source's volume from 0 up to <paramref name="volume"/> over one second of scaled frame time (for any
    /// positive <paramref name="time"/>), then runs <paramref name="result"/> in the following frame. The first step
    /// runs inside this call. Fades are neither cancelled nor merged; with a <paramref name="time"/> of 0 or less
    /// only <paramref name="result"/> runs.
    /// </summary>
    public static void DOFade(this AudioSource self, float volume, float time, Action? result = null)
    {
        ArgumentNullException.ThrowIfNull(self);
        var manager = AudioMgr.Instance ?? throw new InvalidOperationException("no audio manager to run the fade on");
        manager.StartRoutine(Fade(self, volume, time, result));
    }

    private static IEnumerator Fade(AudioSource audioSource, float volume, float time, Action? result)
    {
        if (time <= 0f)
        {
            result?.Invoke();
            yield break;
        }
        float t = 0f;
        float level = 0f;
        while (level != time)
        {
            t += EngineHost.Current.Clock.DeltaTime;
            level = time * Math.Clamp(t, 0f, 1f);
            audioSource.Volume = level / time * volume;
            yield return null;
        }
        result?.Invoke();
    }
}
