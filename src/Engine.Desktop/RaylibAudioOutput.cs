using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sablecove.Engine.Desktop;

/// <summary>
/// Sends the host's mix to the sound card through a raylib audio stream of 32-bit float stereo, one chunk at a
/// time from the main thread (no audio-thread callback). Without a sound device it logs one line and stays silent;
/// the mixer keeps running either way, so the game behaves the same with or without sound.
/// </summary>
public sealed class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per stream buffer: about 43 ms at 48 kHz; raylib plays one while the other is refilled.</summary>
    public const int ChunkFrames = 2048;

    private readonly float[] chunk = new float[ChunkFrames * 2];
    private AudioStream stream;
    private bool deviceOpen;
    private bool streamOpen;

    /// <summary>True while the stream plays on a sound device.</summary>
    public bool IsRunning => streamOpen;

    /// <summary>Frames handed to the sound device so far.</summary>
    public long FramesSent { get; private set; }

    /// <summary>Opens the default sound device and the stream at the mixer's rate.</summary>
    public void Start(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (deviceOpen)
        {
            return;
        }
        // Without a sound card ALSA writes dozens of lines to the terminal and raylib one more; the line below says it.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            host.Log.Info("no sound device: the game runs silent");
            return;
        }
        deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        stream = Raylib.LoadAudioStream((uint)host.Audio.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            host.Log.Info("the sound device refused the audio stream: the game runs silent");
            Raylib.CloseAudioDevice();
            deviceOpen = false;
            return;
        }
        Raylib.PlayAudioStream(stream);
        streamOpen = true;
    }

    /// <summary>Refills every stream buffer the device has finished with, while the mixer holds a whole chunk.</summary>
    public unsafe void Pump(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!streamOpen)
        {
            return;
        }
        var mixer = host.Audio;
        while (mixer.BufferedFrames >= ChunkFrames && Raylib.IsAudioStreamProcessed(stream))
        {
            mixer.Read(chunk);
            fixed (float* data = chunk)
            {
                Raylib.UpdateAudioStream(stream, data, ChunkFrames);
            }
            FramesSent += ChunkFrames;
        }
    }

    /// <summary>
    /// Gives ALSA (which raylib's audio opens on Linux) an error handler that writes nothing, in place of its default
    /// that prints every failed lookup of a sound card to standard error. Where there is no ALSA this does nothing.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }
        // Kept loaded: the handler stays installed for the process.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            _ = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
        }
    }

    /// <summary>ALSA's error handler is variadic; the fixed arguments are all it reads here, and it reads none.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    public void Dispose()
    {
        if (streamOpen)
        {
            Raylib.UnloadAudioStream(stream);
            streamOpen = false;
        }
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
