/*
 * Checks how ResourcesMgr loads and unloads scenes, on a host whose time advances only by counted
 * frames, so that a report can be pinned to a game time. A test makes its own SceneBed, registers
 * scenes by object count, starts a request and then steps the host by hand. A Calls object
 * receives the callbacks and stamps them with the bed's clock. Expected load times are the object
 * count times 0.02 s, and results come later by the wait that the request asks for. The bed owns
 * the host and its temporary folder until it is disposed at the end of the test.
 */
using System.Security.Cryptography;
using System.Text;
using Game.Mgr;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Assets;

/// <summary>
/// A headless host stepping 0.02 s per frame whose scene service builds one object per frame, so a scene of n
/// single-object roots is built in n frames and activates in the frame after: ten roots load in 0.2 s.
/// </summary>
internal sealed class SceneBed : IDisposable
{
    public const double Frame = 0.02;

    /// <summary>
    /// A new GUID for each bed keeps tests from sharing preferences or persistent data under the
    /// temp folder, even when they run side by side.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sablecove-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneBed()
    {
        Host = new EngineHost(new HostOptions
        {
            Profile = HeadlessHost.PhoneProfile(root, "persist"),
            Backend = new NullBackend(Frame),
            LogSinks = [Log],
            StoreFilePath = Path.Combine(root, "prefs.kv"),
            SceneObjectsPerFrame = 1,
        });
        // Eight random bytes become sixteen hex digits. The key differs from bed to bed, so no
        // test can come to depend on one value, and it is in the settings before the managers
        // below are added.
        Host.Settings.Set("AssetBundleEncryptKey", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)));
        // Added by hand: a disposed host has already sent the singletons their quit notice.
        var game = new SceneObject("Game");
        game.AddComponent<WebRequestMgr>();
        game.AddComponent<AssetsBundleMgr>();
        Facade = game.AddComponent<ResourcesMgr>();
    }

    public EngineHost Host { get; }

    public CaptureLogSink Log { get; } = new();

    public ResourcesMgr Facade { get; }

    public float Now => Host.Clock.Time;

    /// <summary>The game time of the frame that just ran (checks between frames see the clock already advanced).</summary>
    public float LastFrame => Host.Clock.Time - (float)Frame;

    /// <summary>Registers a scene of <paramref name="objects"/> roots with one object each.</summary>
    public void Scene(string name, int objects)
    {
        // With two dollar signs a single brace is plain JSON and a double brace inserts a value.
        // Scene("Level", 2) lists "Level-0" and "Level-1"; zero objects give an empty array.
        var json = new StringBuilder($$"""{ "name": "{{name}}", "objects": [""");
        for (int i = 0; i < objects; i++)
        {
            json.Append(i == 0 ? "" : ",").Append($$"""{ "name": "{{name}}-{{i}}" }""");
        }
        Host.Scenes.RegisterBuiltIn(SceneTemplate.Parse(name, json.Append("] }").ToString()));
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    /// <summary>
    /// A scene the host does not know yields null and counts as not loaded, so this can be polled
    /// before a load has begun.
    /// </summary>
    public bool IsLoaded(string name) => Host.Scenes.GetByName(name) is { IsLoaded: true };

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 500) =>
        Assert.True(Host.RunUntil(condition, maxFrames), $"not reached within {maxFrames} frames");

    public void Dispose() => AssetsBed.Close(Host, root);
}

public sealed class SceneLoadingTests
{
    /// <summary>
    /// A twentieth of a frame: wide enough for rounding in the summed float clock, too narrow to
    /// hide a result that is one frame off.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>Notes what a scene request reported, with the game time of each call.</summary>
    private sealed class Calls(SceneBed bed)
    {
        /// <summary>
        /// Callbacks run inside a frame, where Now is still that frame's own time, so these stamps
        /// compare directly with a LastFrame read between frames.
        /// </summary>
        public List<(float At, float Value)> Progress { get; } = new();

        public List<(float At, string? Name)> Results { get; } = new();

        public void OnProgress(float p) => Progress.Add((bed.Now, p));

        public void OnResult(string? name) => Results.Add((bed.Now, name));
    }

    [Fact]
    public void Single_DefaultWait_SceneOf0_2s_ReportsItsNameAt1_1s_AfterProgressBelow0_9ThenOne()
    {
        using var bed = new SceneBed();
        bed.Scene("Level", 10);
        var calls = new Calls(bed);
        // Minus one means not seen yet, since zero is a valid game time.
        float loadedAt = -1;

        var handle = bed.Facade.LoadScene("Level", calls.OnResult, progressCall: calls.OnProgress);
        bed.StepUntil(() =>
        {
            // The condition runs after each frame, so the guard keeps the first frame that shows
            // the scene loaded and ignores the later ones.
            if (loadedAt < 0 && bed.IsLoaded("Level"))
            {
                loadedAt = bed.LastFrame;
            }
            return calls.Results.Count > 0;
        });
        // Ten more frames would bring a second report to light before the count of results is
        // checked.
        bed.Step(10);

        Assert.InRange(loadedAt, 0.2f - Tolerance, 0.2f + Tolerance);
        var (at, name) = Assert.Single(calls.Results);
        Assert.Equal("Level", name);
        // The scene is ready at 0.2 s, yet the name comes only at 1.1 s: the default wait decides
        // the time here, not the load. One extra frame is allowed because a wait can end only on a
        // frame.
        Assert.InRange(at, 1.1f - Tolerance, 1.1f + SceneBed.Frame + Tolerance);
        Assert.Equal(1f, calls.Progress[^1].Value);
        Assert.All(calls.Progress.SkipLast(1), p => Assert.True(p.Value < 0.9f, $"progress {p.Value} at {p.At}"));
        // Without this, a run that reported zeros and then one would also pass the check above.
        Assert.Contains(calls.Progress, p => p.Value > 0);
        Assert.False(handle.IsLoading());
        Assert.Null(handle.subHandler);
    }

    [Fact]
    public void Additive_NoWait_SceneOf2s_Reports0_1sAfterTheOperationIsDone_AndTheActiveSceneStays()
    {
        using var bed = new SceneBed();
        bed.Scene("Overlay", 100);
        var active = bed.Host.Scenes.ActiveScene;
        var calls = new Calls(bed);
        float loadedAt = -1;

        // With a wait of zero the load itself is the longer part: 100 objects at 0.02 s take 2 s,
        // and the result follows 0.1 s, or five frames, later.
        bed.Facade.LoadScene("Overlay", calls.OnResult, SceneLoadMode.Additive, progressCall: calls.OnProgress, waitShowUI: 0);
        bed.StepUntil(() =>
        {
            if (loadedAt < 0 && bed.IsLoaded("Overlay"))
            {
                loadedAt = bed.LastFrame;
            }
            return calls.Results.Count > 0;
        });

        Assert.InRange(loadedAt, 2f - Tolerance, 2f + Tolerance);
        var (at, name) = Assert.Single(calls.Results);
        Assert.Equal("Overlay", name);
        Assert.InRange(at, loadedAt + 0.1f - Tolerance, loadedAt + 0.1f + Tolerance);
        Assert.Same(active, bed.Host.Scenes.ActiveScene);
        // Unlike the single load above, an additive load ends without a closing report of one, so
        // a progress bar cannot rely on it here.
        Assert.DoesNotContain(calls.Progress, p => p.Value > 0.9f);
    }

    [Fact]
    public void ActivationHeldBack_IsAllowedAtProgress0_9_SoTheSceneActivatesOnTime_AndTheResultFollowsAsUsual()
    {
        using var bed = new SceneBed();
        bed.Scene("Level", 10);
        var calls = new Calls(bed);
        var seen = new List<(float At, bool Loaded)>();

        // Ten objects still activate at 0.2 s, the same time as without holding back, so the flag
        // delays neither the scene nor the result.
        bed.Facade.LoadScene("Level", calls.OnResult, allowSceneActivation: false, progressCall: calls.OnProgress);
        bed.StepUntil(() =>
        {
            seen.Add((bed.LastFrame, bed.IsLoaded("Level")));
            return calls.Results.Count > 0;
        });

        var firstLoaded = seen.First(s => s.Loaded).At;
        Assert.InRange(firstLoaded, 0.2f - Tolerance, 0.2f + Tolerance);
        Assert.InRange(Assert.Single(calls.Results).At, 1.1f - Tolerance, 1.1f + SceneBed.Frame + Tolerance);
    }

    [Theory]
    [InlineData(true)] // the engine is busy with a 2 s load asked for first
    [InlineData(false)] // the engine has no such scene
    public void LoadNotBegunWithinTheWait_IsGivenUp_ResultAbsent_HandleDone(bool busy)
    {
        using var bed = new SceneBed();
        bed.Scene("Big", 100);
        bed.Scene("Level", 10);
        if (busy)
        {
            // The big scene occupies the engine for 2 s, four times the 0.5 s wait below, so
            // "Level" cannot begin in time.
            bed.Host.Scenes.LoadAsync("Big", SceneLoadMode.Additive);
        }
        var calls = new Calls(bed);

        var handle = bed.Facade.LoadScene(busy ? "Level" : "Nowhere", calls.OnResult, progressCall: calls.OnProgress, waitShowUI: 0.5f);
        bed.StepUntil(() => calls.Results.Count > 0);
        bed.Step(5);

        var (at, name) = Assert.Single(calls.Results);
        Assert.Null(name);
        // The lower bound has no tolerance: giving up early would be wrong, while up to one frame
        // late is expected.
        Assert.InRange(at, 0.5f, 0.5f + SceneBed.Frame + Tolerance);
        Assert.False(handle.IsLoading());
        Assert.All(calls.Progress, p => Assert.Equal(0f, p.Value));
    }

    [Theory]
    [InlineData(SceneLoadMode.Single)]
    [InlineData(SceneLoadMode.Additive)]
    public void CancelOnceBegun_StopsBothCallbacks_ButTheSceneStillLoads(SceneLoadMode mode)
    {
        using var bed = new SceneBed();
        bed.Scene("Level", 10);
        var calls = new Calls(bed);

        var handle = bed.Facade.LoadScene("Level", calls.OnResult, mode, progressCall: calls.OnProgress);
        // Positive progress proves that the engine has begun the load. Cancelling then ends only
        // the reporting, not the engine's own operation.
        bed.StepUntil(() => calls.Progress.Any(p => p.Value > 0));
        handle.Cancel();
        int seen = calls.Progress.Count;
        // A hundred frames are 2 s, well past the 1.1 s at which the result would have come
        // without the cancel.
        bed.Step(100);

        Assert.Equal(seen, calls.Progress.Count);
        Assert.Empty(calls.Results);
        Assert.True(bed.IsLoaded("Level"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadScene_OfALoadedAdditiveScene_ReportsProgressThenTheName_AndTheHandleStaysPending(bool withProgress)
    {
        using var bed = new SceneBed();
        bed.Scene("Overlay", 5);
        bed.Host.Scenes.LoadAsync("Overlay", SceneLoadMode.Additive);
        bed.StepUntil(() => bed.IsLoaded("Overlay"));
        var calls = new Calls(bed);

        float start = bed.Now;
        var handle = bed.Facade.UnloadScene("Overlay", calls.OnResult, withProgress ? calls.OnProgress : null);
        bed.StepUntil(() => calls.Results.Count > 0);
        bed.Step(5);

        var (at, name) = Assert.Single(calls.Results);
        Assert.Equal("Overlay", name);
        // One object goes per frame from the next frame on (whose time is already start): the fifth in the fifth.
        Assert.InRange(at, start + (4 * SceneBed.Frame) - Tolerance, start + (4 * SceneBed.Frame) + Tolerance);
        // Without a progress callback nothing is recorded, so the count is checked only for the
        // other case.
        Assert.True(!withProgress || calls.Progress.Count >= 4, string.Join(", ", calls.Progress));
        // Comparing the values with their sorted copy shows that progress never falls; equal
        // neighbours are allowed.
        Assert.Equal(calls.Progress.Select(p => p.Value).Order(), calls.Progress.Select(p => p.Value));
        Assert.False(bed.IsLoaded("Overlay"));
        // Completion does not clear this handle; only the cancel below does, so code must wait for
        // the result callback and not for the handle.
        Assert.True(handle.IsLoading());
        handle.Cancel();
        Assert.False(handle.IsLoading());
    }

    [Fact]
    public void UnloadScene_OfASceneNotLoaded_ReportsNothing_AndTheHandleStaysPending()
    {
        using var bed = new SceneBed();
        var calls = new Calls(bed);

        var handle = bed.Facade.UnloadScene("Nowhere", calls.OnResult, calls.OnProgress);
        // Twenty frames are 0.4 s, far longer than the five frames that unloading a small scene
        // takes above.
        bed.Step(20);

        Assert.Empty(calls.Results);
        Assert.Empty(calls.Progress);
        Assert.True(handle.IsLoading());
    }

    [Fact]
    public void ImmediateUnloadScene_LeavesTheActiveScene_AndUnloadsALoadedOtherOne()
    {
        using var bed = new SceneBed();
        bed.Scene("Overlay", 3);
        bed.Host.Scenes.LoadAsync("Overlay", SceneLoadMode.Additive);
        bed.StepUntil(() => bed.IsLoaded("Overlay"));
        var active = bed.Host.Scenes.ActiveScene;

        // The request for the active scene is ignored without an error in the log, while the one
        // for "Overlay" is carried out within the ten frames below.
        bed.Facade.UnloadScene(active.Name);
        bed.Facade.UnloadScene("Overlay");
        bed.Step(10);

        Assert.True(active.IsLoaded);
        Assert.Same(active, bed.Host.Scenes.ActiveScene);
        Assert.False(bed.IsLoaded("Overlay"));
        Assert.Empty(bed.Log.Errors);
    }
}
