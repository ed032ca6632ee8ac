using Game.Data;
using Sablecove.App;
using Sablecove.Engine;

namespace Sablecove.EndToEnd.Tests;

/// <summary>
/// One start of the app on a phone profile, headless: the app's own start scene and built-in templates, the world's
/// package, settings in memory. Frames are stepped by the test; <see cref="Screens"/> records every distinct
/// (message line, bar value) seen at the end of a frame.
/// </summary>
public sealed class BootRun : IDisposable
{
    private readonly CaptureLogSink log = new();
    private readonly List<(string Message, float Progress)> screens = new();

    internal BootRun(BootWorld world, IReadOnlyDictionary<string, string>? extra, bool desktop)
    {
        PhoneBoot.ResetProcessState();
        Host = new EngineHost(PhoneBoot.Options(world, extra, new ILogSink[] { log }, desktop));
        StartScene.Load(Host);
    }

    public EngineHost Host { get; }

    public IReadOnlyList<string> Infos => log.Infos;

    public IReadOnlyList<string> Errors => log.Errors;

    public IReadOnlyList<(string Message, float Progress)> Screens => screens;

    public int Frames => Host.Clock.FrameCount;

    /// <summary>The loading screen's message line now.</summary>
    public string Message => AppLoader.Instance?.progressTxt?.Text ?? string.Empty;

    /// <summary>True once the probe logic (or any logic) reported from its entry point.</summary>
    public bool LogicEntered => Infos.Any(l => l.StartsWith("probe Main:", StringComparison.Ordinal));

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, the boot stopped (no routine left to run after the first
    /// frames) or the wall-clock limit passed; yields to the thread pool now and then so transfers can land.
    /// </summary>
    public async Task<bool> RunUntil(Func<BootRun, bool> done, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        int idle = 0;
        while (DateTime.UtcNow < deadline)
        {
            if (done(this))
            {
                return true;
            }
            Host.Step();
            Record();
            idle = Host.Routines.Count == 0 ? idle + 1 : 0;
            if (idle > 200)
            {
                return done(this);
            }
            if (Host.Clock.FrameCount % 16 == 0)
            {
                await Task.Delay(1);
            }
        }
        return done(this);
    }

    /// <summary>Runs until the logic was entered or the boot stopped.</summary>
    public Task<bool> RunToLogic(int seconds = 30) => RunUntil(r => r.LogicEntered, seconds);

    private void Record()
    {
        if (AppLoader.Instance is not { } loader || loader.progressTxt is null || loader.progress is null)
        {
            return;
        }
        var now = (loader.progressTxt.Text, loader.progress.Value);
        if (screens.Count == 0 || screens[^1] != now)
        {
            screens.Add(now);
        }
    }

    public void Dispose()
    {
        // The bundle manager's tables (loaded bundles, the manifest and its catalogue) are process-wide too: a later
        // run must read its own world's manifest, not find this one's still "loaded".
        if (!Host.IsShutDown)
        {
            Game.Mgr.AssetsBundleMgr.ClearAllAB(true);
            Host.Shutdown();
        }
        Host.Dispose();
        // The quit left the singletons refusing new components: later tests of this process start fresh too.
        PhoneBoot.ResetProcessState();
    }
}

