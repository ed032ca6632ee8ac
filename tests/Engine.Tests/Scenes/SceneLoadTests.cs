/*
 * Checks how scene loads and unloads spread their work over frames, when a scene becomes active,
 * and how asset references resolve. Each test creates a SceneHost with a limit of objects per
 * frame, registers scene data or a bundle, asks for a load and steps the host until the request is
 * done. SceneProbe components in that data write their lifecycle moments to one static journal,
 * from which the tests read order and frame numbers. Creating a SceneHost clears the journal, so
 * it has to come before anything a test wants recorded.
 */
using System.Collections;
using System.Text;

namespace Sablecove.Engine.Tests.Scenes;

/// <summary>Notes its created and first-frame moments with the frame number; holds an asset field.</summary>
public sealed class SceneProbe : Component
{
    /// <summary>
    /// Static because the scene loader creates the probes and tests have no instance to ask.
    /// Entries read "frame:name:moment", such as "7:Level0:create", and tests split them at the
    /// colons, so object names must not contain one.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Filled by field name from the "fields" part of the scene data; stays null when the asset
    /// cannot be resolved.
    /// </summary>
    public Sprite? Picture;
    public Sprite? Other;

    protected override void OnCreate() => Journal.Add($"{Object.Host.Clock.FrameCount}:{Name}:create");

    protected override void OnFirstFrame() => Journal.Add($"{Object.Host.Clock.FrameCount}:{Name}:first");

    protected override void OnDestroy() => Journal.Add($"{Object.Host.Clock.FrameCount}:{Name}:destroy");
}

/// <summary>Runs an action in its each-frame moment once, then stays quiet.</summary>
public sealed class FrameAction : Component
{
    public Action? Once;

    protected override void OnFrame()
    {
        // The field is emptied before the call, so an action may set Once again and have that run
        // in a later frame; clearing it afterwards would lose the new action.
        var run = Once;
        Once = null;
        run?.Invoke();
    }
}

/// <summary>Serves the assets of one bundle from a table.</summary>
internal sealed class TableResolver(string bundle, Dictionary<string, object> assets) : ITemplateAssetResolver
{
    /// <summary>
    /// Other bundle names, and a reference without one, are left to other resolvers.
    /// </summary>
    public bool Serves(string? name) => name == bundle;

    /// <summary>
    /// An unknown asset gives null instead of an exception, which is how a served bundle reports a
    /// missing entry. The field type plays no part in the lookup.
    /// </summary>
    public object? Resolve(string? name, string asset, Type fieldType) => assets.GetValueOrDefault(asset);
}

internal sealed class SceneHost : IDisposable
{
    /// <summary>
    /// Lets scene data name "SceneProbe" as a component type; a static initialiser runs once,
    /// however many hosts the tests create.
    /// </summary>
    private static readonly int Registered = ComponentTypes.RegisterAssembly(typeof(SceneProbe).Assembly);
    private readonly TempFolder folder = new();

    public SceneHost(int objectsPerFrame)
    {
        // Without a static constructor, the initialiser is only guaranteed to run before a static
        // field is first read, so this read makes sure the registration has happened.
        _ = Registered;
        // Drops entries left by earlier tests, including destroy entries written while an earlier
        // host was shut down.
        SceneProbe.Journal.Clear();
        Host = new EngineHost(new HostOptions
        {
            Profile = HostFixture.Profile(folder.Path),
            LogSinks = new ILogSink[] { Log },
            StoreFilePath = folder.File("prefs.kv"),
            SceneObjectsPerFrame = objectsPerFrame,
        });
    }

    public EngineHost Host { get; }

    public SceneService Scenes => Host.Scenes;

    /// <summary>
    /// Property initialisers run before the constructor body, so the sink already exists when it is
    /// handed to HostOptions.
    /// </summary>
    public CaptureLogSink Log { get; } = new();

    public int Frame => Host.Clock.FrameCount;

    /// <summary>Scene data of <paramref name="roots"/> roots "P0".. each with <paramref name="children"/> children, every object with a probe.</summary>
    public static SceneTemplate Data(string name, int roots, int children)
    {
        // In these raw strings a single brace is JSON text and a double brace inserts a value.
        // Data("Level", 6, 2) gives roots Level0 to Level5, each with children such as Level0.0
        // and Level0.1, so 6 × 3 = 18 objects.
        var json = new StringBuilder($$"""{ "name": "{{name}}", "objects": [""");
        for (int r = 0; r < roots; r++)
        {
            // The comma goes before every root but the first, which keeps the JSON valid for one
            // root or many; with zero children the array simply closes empty.
            json.Append(r == 0 ? "" : ",").Append($$"""{ "name": "{{name}}{{r}}", "components": [ { "type": "SceneProbe" } ], "children": [""");
            for (int c = 0; c < children; c++)
            {
                json.Append(c == 0 ? "" : ",").Append($$"""{ "name": "{{name}}{{r}}.{{c}}", "components": [ { "type": "SceneProbe" } ] }""");
            }
            json.Append("] }");
        }
        return SceneTemplate.Parse(name, json.Append("] }").ToString());
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    public void Dispose()
    {
        // The host goes first because its store file lies in the folder that is removed next.
        Host.Dispose();
        folder.Dispose();
    }
}

public sealed class SceneLoadTests
{
    /// <summary>
    /// Building fills progress up to 0.9, in proportion to the objects built, and activation adds
    /// the rest. One root is 3 of 18 objects, so 0.15. Roots are built whole, and another starts
    /// while the frame's count is below the limit: with 4, one root leaves the count at 3, a second
    /// brings it to 6, and the frame ends at 0.3, the same as with 6.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0.9f })] // no limit: one building frame
    [InlineData(3, new[] { 0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f })] // a root (3 objects) per frame
    [InlineData(4, new[] { 0.3f, 0.6f, 0.9f })] // the second root of a frame runs over the budget
    [InlineData(6, new[] { 0.3f, 0.6f, 0.9f })]
    [InlineData(100, new[] { 0.9f })]
    public void LoadAsync_BuildsUnderTheBudget_ThenActivatesTheFrameAfter(int budget, float[] building)
    {
        using var h = new SceneHost(budget);
        h.Scenes.RegisterBuiltIn(SceneHost.Data("Level", roots: 6, children: 2));
        var starter = new SceneObject("starter").AddComponent<FrameAction>();
        // This load replaces the current scene, so without being kept the starter would be
        // destroyed at activation and its waiting routine could not be seen to resume.
        SceneObject.KeepAcrossSceneLoads(starter.Object);
        int resumedAt = -1;
        IEnumerator Wait(SceneLoadRequest r)
        {
            yield return r;
            resumedAt = h.Frame;
        }

        var request = h.Scenes.LoadAsync("Level");
        starter.StartRoutine(Wait(request));
        int asked = h.Frame; // asked after frame N: the first building step is in frame N+1
        Assert.Equal(0f, request.Progress);
        var seen = new List<float>();
        while (!request.IsDone)
        {
            h.Step();
            // Turns a load that never finishes into a failure instead of an endless loop.
            Assert.True(h.Frame - asked < 20, "the load does not end");
            if (!request.IsDone)
            {
                // Only unfinished frames are recorded, so the list holds the building frames and
                // not the activating one.
                seen.Add(request.Progress);
                // Built but not part of any scene: nothing runs and nothing is found.
                Assert.False(request.Scene!.IsLoaded);
                Assert.Same(request.Scene, h.Scenes.GetByName("Level"));
                Assert.Null(SceneObject.Find("Level0"));
                Assert.Empty(SceneProbe.Journal);
            }
        }

        Assert.Equal(building, seen.ToArray(), new ToleranceComparer());
        // With a limit of 3 there are six building frames, asked + 1 to asked + 6, and activation
        // follows in asked + 7.
        int activated = asked + building.Length + 1;
        Assert.Equal(1f, request.Progress);
        Assert.True(request.Scene!.IsLoaded);
        Assert.Same(request.Scene, h.Scenes.ActiveScene);
        Assert.Equal(6, request.Scene.Roots.Count);
        // The colon after the frame number keeps frame 1 from also matching 12. All 18 objects are
        // created in this one frame, however many frames the building took.
        Assert.Equal(18, SceneProbe.Journal.Count(e => e.StartsWith($"{activated}:", StringComparison.Ordinal) && e.EndsWith(":create", StringComparison.Ordinal)));
        Assert.Equal("Level0", SceneProbe.Journal[0].Split(':')[1]); // created moments in tree order
        Assert.Equal("Level0.0", SceneProbe.Journal[1].Split(':')[1]);
        // First-frame moments must come in the activating frame as well, not one frame later.
        Assert.Equal(18, SceneProbe.Journal.Count(e => e.StartsWith($"{activated}:", StringComparison.Ordinal) && e.EndsWith(":first", StringComparison.Ordinal)));
        Assert.Equal(activated, resumedAt); // a routine waiting on the request goes on in that frame
    }

    [Fact]
    public void AllowActivationFalse_HoldsAtPointNine_ThenActivatesTheFrameAfterThePermission()
    {
        using var h = new SceneHost(objectsPerFrame: 3);
        h.Scenes.RegisterBuiltIn(SceneHost.Data("Level", roots: 2, children: 2));
        var request = h.Scenes.LoadAsync("Level", SceneLoadMode.Additive);
        request.AllowActivation = false;

        // Six objects at three per frame are built after two steps, so the remaining steps show
        // the load waiting and not still building.
        h.Step(10);
        Assert.Equal(0.9f, request.Progress);
        Assert.False(request.IsDone);
        Assert.False(request.Scene!.IsLoaded);
        Assert.Empty(SceneProbe.Journal);

        int permitted = -1;
        // Gives the permission from inside a frame. Activation belongs to the start of a frame,
        // which has already passed by then, so it can happen in the next frame at the earliest.
        new SceneObject("gate").AddComponent<FrameAction>().Once = () =>
        {
            permitted = h.Frame;
            request.AllowActivation = true;
        };
        h.Step(); // the gate's first frame, then the permission in the each-frame pass
        // Proves that the action ran during the step just taken, so the load is still unfinished
        // because of timing and not because permission was missing.
        Assert.Equal(h.Frame, permitted);
        Assert.False(request.IsDone);
        h.Step();

        Assert.True(request.IsDone);
        var created = SceneProbe.Journal.Where(e => e.EndsWith(":create", StringComparison.Ordinal)).ToArray();
        Assert.Equal(6, created.Length);
        Assert.All(created, e => Assert.StartsWith($"{permitted + 1}:", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Additive_KeepsWhatIsLoaded_Single_UnloadsAllButTheKeptScene()
    {
        // No limit, so each scene here is fully built in a single frame.
        using var h = new SceneHost(objectsPerFrame: 0);
        var start = h.Scenes.ActiveScene;
        var old = new SceneObject("old");
        var kept = new SceneObject("kept");
        SceneObject.KeepAcrossSceneLoads(kept);
        // A source comes before the built-in scene of the same name.
        h.Scenes.RegisterBuiltIn(SceneHost.Data("Side", roots: 1, children: 0));
        // The source gives two roots where the built-in scene has one, so the root count checked
        // below tells which was used. Its null for other names lets "Next" be found among the
        // built-in scenes.
        h.Scenes.AddSceneSource(name => name == "Side" ? SceneHost.Data("Side", roots: 2, children: 0) : null);
        h.Scenes.RegisterBuiltIn(SceneHost.Data("Next", roots: 1, children: 1));

        var side = h.Scenes.LoadAsync("Side", SceneLoadMode.Additive);
        Assert.True(h.Host.RunUntil(() => side.IsDone, 5));
        // A scene object converts to bool and counts as true until it is destroyed.
        Assert.True(old);
        Assert.Same(start, h.Scenes.ActiveScene);
        Assert.Equal(new[] { start.Name, "Side", SceneService.KeptSceneName }, h.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(2, side.Scene!.Roots.Count);
        Assert.Same(side.Scene, SceneObject.Find("Side1")!.Scene);

        // Removes the entries from loading Side, so the comparison below starts with the teardown.
        // That comparison also skips the first-frame entries and cuts the frame number, turning
        // "7:Side0:destroy" into "Side0:destroy".
        SceneProbe.Journal.Clear();
        var next = h.Scenes.LoadAsync("Next");
        // One step builds all of Next but does not activate it, so the old scenes must still be
        // whole.
        h.Step();
        Assert.True(old && SceneObject.Find("Side0")); // nothing goes before the activation
        Assert.True(h.Host.RunUntil(() => next.IsDone, 5));

        // The variable still holds a reference; the object's own equality treats a destroyed
        // object as null, which Assert.Null would not see.
        Assert.True(old == null);
        Assert.True(kept);
        Assert.False(side.Scene.IsLoaded);
        Assert.False(start.IsLoaded);
        Assert.Same(next.Scene, h.Scenes.ActiveScene);
        Assert.Equal(new[] { "Next", SceneService.KeptSceneName }, h.Scenes.Loaded.Select(s => s.Name));
        // The old scene's objects are gone before the new ones are created.
        Assert.Equal(new[] { "Side0:destroy", "Side1:destroy", "Next0:create", "Next0.0:create" },
            SceneProbe.Journal.Where(e => !e.EndsWith(":first", StringComparison.Ordinal)).Select(e => e[(e.IndexOf(':', StringComparison.Ordinal) + 1)..]));

        // The synchronous switch leaves no stand-in scene behind either.
        h.Scenes.LoadSync("Side");
        // No frame is stepped in between, so LoadSync has to finish the whole switch before it
        // returns.
        Assert.Equal(new[] { "Side", SceneService.KeptSceneName }, h.Scenes.Loaded.Select(s => s.Name));
    }

    /// <summary>
    /// A has 6 objects, B has 3 and C has 1, with 3 allowed per frame. A therefore uses the full
    /// limit for two frames before B gets a turn, and C follows B.
    /// </summary>
    [Fact]
    public void LoadsInFlight_ShareTheBudgetInTheOrderAsked_AndAHeldLoadHoldsUpNoOther()
    {
        using var h = new SceneHost(objectsPerFrame: 3);
        h.Scenes.RegisterBuiltIn(SceneHost.Data("A", roots: 2, children: 2));
        h.Scenes.RegisterBuiltIn(SceneHost.Data("B", roots: 1, children: 2));
        h.Scenes.RegisterBuiltIn(SceneHost.Data("C", roots: 1, children: 0));
        var a = h.Scenes.LoadAsync("A", SceneLoadMode.Additive);
        var b = h.Scenes.LoadAsync("B", SceneLoadMode.Additive);
        var c = h.Scenes.LoadAsync("C", SceneLoadMode.Additive);
        a.AllowActivation = false;

        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            h.Step();
            // The invariant culture keeps the decimal point, so the texts match on machines that
            // write a comma.
            seen.Add(string.Join(" ", new[] { a, b, c }.Select(r => r.IsDone ? "done" : r.Progress.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        }

        // Frame 1 builds half of A and frame 2 the rest. In frame 3 A only waits and costs
        // nothing, so B is built. In frame 4 B activates and C is built, ready to activate in
        // frame 5.
        Assert.Equal(new[] { "0.45 0.00 0.00", "0.90 0.00 0.00", "0.90 0.90 0.00", "0.90 done 0.90" }, seen);
        h.Step();
        Assert.True(c.IsDone && !a.IsDone);
        a.AllowActivation = true;
        h.Step();
        Assert.True(a.IsDone);
        // Scenes are listed in the order of activation, not of asking, so A comes last. Skip and
        // SkipLast drop the starting scene in front and the kept scene at the end.
        Assert.Equal(new[] { "B", "C", "A" }, h.Scenes.Loaded.Skip(1).SkipLast(1).Select(s => s.Name));
    }

    [Fact]
    public void UnloadAsync_DestroysUnderTheBudget_ThenRemovesTheScene()
    {
        using var h = new SceneHost(objectsPerFrame: 6);
        h.Scenes.RegisterBuiltIn(SceneHost.Data("Side", roots: 6, children: 2));
        var load = h.Scenes.LoadAsync("Side", SceneLoadMode.Additive);
        Assert.True(h.Host.RunUntil(() => load.IsDone, 10));
        var scene = load.Scene!;

        var unload = h.Scenes.UnloadAsync("Side");
        Assert.Equal(0f, unload.Progress);
        h.Step();
        // Two roots of 3 objects fill the limit of 6, so each frame destroys 6 of 18 and four
        // roots remain after the first.
        Assert.Equal(1 / 3f, unload.Progress, 3);
        Assert.Equal(4, scene.Roots.Count);
        // A scene that is partly destroyed still counts as loaded until its last root is gone.
        Assert.True(scene.IsLoaded);
        h.Step();
        Assert.Equal(2 / 3f, unload.Progress, 3);
        // The third step destroys the last two roots and also removes the scene; unlike a load, an
        // unload takes no extra frame to finish.
        h.Step();

        Assert.True(unload.IsDone);
        Assert.Equal(1f, unload.Progress);
        Assert.False(scene.IsLoaded);
        Assert.Null(h.Scenes.GetByName("Side"));
        Assert.Equal(18, SceneProbe.Journal.Count(e => e.EndsWith(":destroy", StringComparison.Ordinal)));

        // A scene that is not loaded: an error line, done in the next frame with nothing done.
        var again = h.Scenes.UnloadAsync("Side");
        h.Step();
        Assert.True(again.IsDone);
        Assert.Null(again.Scene);
        Assert.Equal(0f, again.Progress);
        Assert.Contains(h.Log.Errors, e => e.Contains("'Side'", StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownName_FailsWithAnErrorLine_AndIsDoneInTheNextFrame()
    {
        using var h = new SceneHost(objectsPerFrame: 10);
        var owner = new SceneObject("owner").AddComponent<FrameAction>();
        var before = h.Scenes.ActiveScene;
        bool resumed = false;
        IEnumerator Wait(SceneLoadRequest r)
        {
            yield return r;
            resumed = true;
        }

        var request = h.Scenes.LoadAsync("Nowhere");
        owner.StartRoutine(Wait(request));

        // The error is logged inside the LoadAsync call, before any frame runs, while the request
        // itself still reports not done.
        var error = Assert.Single(h.Log.Errors);
        Assert.Contains("'Nowhere'", error, StringComparison.Ordinal);
        Assert.False(request.IsDone); // done flags change at the start of a frame only
        h.Step();
        // A failed request is done as well, so a routine waiting on it goes on instead of hanging.
        Assert.True(request.IsDone && request.Failed && resumed);
        Assert.Null(request.Scene);
        Assert.Equal(0f, request.Progress);
        // The load was asked to replace the current scene, but one that fails must leave that
        // scene and its objects in place.
        Assert.Same(before, h.Scenes.ActiveScene);
        Assert.True(owner);
    }

    [Fact]
    public void MissingBundle_LeavesTheReferencesEmpty_WithOneErrorLinePerBundle()
    {
        using var h = new SceneHost(objectsPerFrame: 1);
        var hero = new Sprite(Texture.Solid(2, 2, Color.White, "hero"), name: "hero");
        // This bundle is served but holds only hero.png, so the data below can tell a missing
        // bundle ("gone") from a missing asset in a present one ("nothere.png").
        h.Scenes.AddAssetResolver(new TableResolver("art", new Dictionary<string, object> { ["hero.png"] = hero }));
        var data = SceneTemplate.Parse("Field", """
            { "name": "Field", "objects": [
              { "name": "A", "components": [ { "type": "SceneProbe", "fields": {
                  "Picture": { "asset": "hero.png", "bundle": "art" }, "Other": { "asset": "x.png", "bundle": "gone" } } } ] },
              { "name": "B", "components": [ { "type": "SceneProbe", "fields": {
                  "Picture": { "asset": "y.png", "bundle": "gone" }, "Other": { "asset": "nothere.png", "bundle": "art" } } } ] } ] }
            """);
        h.Scenes.RegisterBuiltIn(data);

        var request = h.Scenes.LoadAsync("Field");
        Assert.True(h.Host.RunUntil(() => request.IsDone, 10));

        // Unresolved references are no reason to fail: the scene loads with those fields null.
        Assert.False(request.Failed);
        var a = SceneObject.Find("A")!.GetComponent<SceneProbe>()!;
        var b = SceneObject.Find("B")!.GetComponent<SceneProbe>()!;
        Assert.Same(hero, a.Picture);
        Assert.Null(a.Other);
        Assert.Null(b.Picture);
        Assert.Null(b.Other);
        // Three references fail but only two lines appear: x.png and y.png share the line for
        // 'gone', which names x.png as the first one met, and nothere.png gets a line of its own.
        Assert.Equal(2, h.Log.Errors.Count);
        Assert.Single(h.Log.Errors, e => e.Contains("bundle 'gone'", StringComparison.Ordinal) && e.Contains("x.png", StringComparison.Ordinal));
        Assert.Single(h.Log.Errors, e => e.Contains("'nothere.png'", StringComparison.Ordinal) && e.Contains("not found", StringComparison.Ordinal));
        // Written back, the resolved reference keeps its bundle.
        Assert.Contains("\"bundle\": \"art\"", SceneTemplate.FromScene(request.Scene!).ToJson(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Progress comes from float division, so values such as 0.45 may differ from the literal in
    /// the last digits.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

public sealed class SceneFromBundleTests
{
    /// <summary>
    /// Covers the three kinds of reference: hero.png names no bundle and comes from the scene's
    /// own, stone.png names "art", and the two of B name "gone", which the test does not load.
    /// </summary>
    private const string FieldJson = """
        { "name": "Field", "objects": [
          { "name": "A", "components": [ { "type": "SceneProbe", "fields": {
              "Picture": { "asset": "hero.png" }, "Other": { "asset": "stone.png", "bundle": "art" } } } ] },
          { "name": "B", "components": [ { "type": "SceneProbe", "fields": {
              "Picture": { "asset": "x.png", "bundle": "gone" }, "Other": { "asset": "y.png", "bundle": "gone" } } } ] } ] }
        """;

    /// <summary>
    /// Passes the writer's name on as the bundle's name, since that is what a "bundle" entry in the
    /// scene data is matched against.
    /// </summary>
    private static Bundle Load(EngineHost host, BundleWriter writer) =>
        host.Bundles.LoadFromMemory(writer.ToArray(Bundles.BundleFixtures.TestKey), name: writer.Name)!;

    [Theory]
    [InlineData("scenes/field.scene.json")] // the entry name
    [InlineData("field")] // the file name without folders and ".scene.json"
    [InlineData("Field")] // the scene's own name
    public void SceneOfALoadedBundle_LoadsByName_WithAssetsFromItsOwnAndOtherBundles(string name)
    {
        using var h = new SceneHost(objectsPerFrame: 1);
        h.Host.Bundles.SetKey(Bundles.BundleFixtures.Key);
        var scenes = new BundleWriter("scenes/field");
        scenes.AddScene("scenes/field.scene.json", FieldJson);
        scenes.AddTexture("hero.png", Bundles.BundleFixtures.Png(2, 2, 1));
        var art = new BundleWriter("art");
        art.AddTexture("stone.png", Bundles.BundleFixtures.Png(2, 2, 2));
        var home = Load(h.Host, scenes);
        // Loaded before the scene is asked for, so that stone.png can be found when the reference
        // to "art" is resolved.
        var other = Load(h.Host, art);

        var request = h.Scenes.LoadAsync(name, SceneLoadMode.Additive);
        Assert.True(h.Host.RunUntil(() => request.IsDone, 10));

        Assert.Equal("Field", request.Scene!.Name);
        var a = SceneObject.Find("A")!.GetComponent<SceneProbe>()!;
        var b = SceneObject.Find("B")!.GetComponent<SceneProbe>()!;
        // Same instead of Equal: asking the bundle again must return the very sprite the scene
        // received, not a second copy of it.
        Assert.Same(home.LoadAsset<Sprite>("hero.png"), a.Picture);
        Assert.Same(other.LoadAsset<Sprite>("stone.png"), a.Other);
        Assert.Null(b.Picture);
        Assert.Null(b.Other);
        // Both references of B point to 'gone', yet a single line reports it.
        var error = Assert.Single(h.Log.Errors);
        Assert.Contains("bundle 'gone' is not loaded", error, StringComparison.Ordinal);

        // Once its bundle is unloaded the scene is found no more.
        home.Unload(unloadLoadedObjects: false);
        // The scene loaded earlier is still there, as it was added and not removed; only the
        // lookup by name fails, under each of the three names.
        var again = h.Scenes.LoadAsync(name, SceneLoadMode.Additive);
        // As with an unknown name, the failure shows on the request only after the next frame has
        // begun.
        h.Step();
        Assert.True(again.Failed);
    }
}
