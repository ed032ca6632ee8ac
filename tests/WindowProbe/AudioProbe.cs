using System.Runtime.InteropServices;
using System.Text.Json;
using Sablecove.Engine;
using Sablecove.Engine.Desktop;

namespace Sablecove.WindowProbe;

/// <summary>
/// Plays a 0.5 s tone through the window backend's sound output at 60 frames per second until it ends, and prints
/// one JSON line: whether the stream ran, the frames sent to the device, the frames the tone played for, the clock's
/// unscaled time when it stopped and the lines logged. An ALSA configuration file given on the command line replaces the system's (a null device in CI).
/// </summary>
public static class AudioProbe
{
    public static int Run(string screenshot, string? alsaConfig)
    {
        if (alsaConfig is not null && OperatingSystem.IsLinux())
        {
            // The sound library reads the native environment, which Environment.SetEnvironmentVariable does not change.
            _ = SetEnv("ALSA_CONFIG_PATH", Path.GetFullPath(alsaConfig), 1);
        }
        var data = Directory.CreateTempSubdirectory("audioprobe-");
        try
        {
            var log = new CaptureLogSink();
            var backend = new RaylibBackend(new RaylibBackendOptions { ScreenshotOnClose = screenshot });
            var host = new EngineHost(new HostOptions
            {
                Profile = new PlatformProfile
                {
                    Kind = PlatformKind.Android,
                    AppVersion = "1.0.0",
                    AppDataPath = data.FullName,
                    PersistentDataPath = data.FullName,
                    StreamingAssetsPath = data.FullName,
                },
                Backend = backend,
                LogSinks = new ILogSink[] { log },
            });
            host.Clock.TargetFrameRate = 60;
            int rate = host.Audio.SampleRate;
            var tone = new float[rate / 2];
            for (int i = 0; i < tone.Length; i++)
            {
                tone[i] = 0.25f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
            }
            new SceneObject("camera").AddComponent<AudioListener>();
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.Clip = new AudioClip("tone", tone, 1, rate);
            source.Play();

            int frames = 0;
            while (source.IsPlaying && frames < 600)
            {
                host.Step();
                frames++;
            }
            float stoppedAt = host.Clock.UnscaledTime;
            // Let the stream take the tail of the tone.
            for (int i = 0; i < 15; i++)
            {
                host.Step();
            }
            var report = new
            {
                running = backend.Audio.IsRunning,
                framesSent = backend.Audio.FramesSent,
                playedFrames = frames,
                stoppedAt,
                ended = !source.IsPlaying,
                errors = log.Errors,
                infos = log.Infos,
            };
            host.Dispose();
            Console.WriteLine(JsonSerializer.Serialize(report));
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
