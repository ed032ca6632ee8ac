/*
 * Tests the bundle service and the bundles it hands out: loading by file, memory and background
 * read, looking up assets, template references and unloading. The service keeps one bundle per
 * stored name and counts its loads, so a second load returns the same object and each load needs
 * its own unload. Background reads post their completion to the main thread, and it takes effect
 * in the next fx.Step(), so the asynchronous tests call AwaitPosted first and then step. Loaded
 * objects are kept by their bundle, and UnloadUnusedAssets sweeps out those that nothing else
 * references.
 */
using System.Runtime.CompilerServices;
using static Sablecove.Engine.Tests.Bundles.BundleFixtures;

namespace Sablecove.Engine.Tests.Bundles;

public sealed class BundleServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own host,
    /// folder, log and counters.
    /// </summary>
    private readonly HostFixture fx = new();

    public BundleServiceTests()
    {
        Service.SetKey(Key);
    }

    private BundleService Service => fx.Host.Bundles;

    public void Dispose() => fx.Dispose();

    private string Write(BundleWriter writer, string? file = null)
    {
        // Names such as "ui/main" contain a slash, which would point into a subfolder; the file
        // becomes "ui_main".
        var path = fx.Folder.File(file ?? writer.Name.Replace('/', '_'));
        File.WriteAllBytes(path, writer.ToArray(TestKey));
        return path;
    }

    /// <summary>Waits (without sleeping) until the background work has posted its completion.</summary>
    private void AwaitPosted()
    {
        // Only waits for the completion to be queued and does not run it. A request stays open
        // until fx.Step().
        Assert.True(SpinWait.SpinUntil(() => fx.Host.MainThread.Pending > 0, TimeSpan.FromSeconds(10)), "nothing was posted");
    }

    [Fact]
    public void LoadFromFile_ListsEntries_AndLoadsByNameAndType()
    {
        var path = Write(Sample());
        var bundle = Service.LoadFromFile(path)!;

        Assert.Equal(("sample", path, false), (bundle.Name, bundle.FilePath, bundle.IsSigned));
        Assert.Same(bundle, Assert.Single(Service.Loaded));
        Assert.True(bundle.Contains("logo.png"));
        // Entry names are case-sensitive.
        Assert.False(bundle.Contains("LOGO.png"));
        Assert.Null(bundle.LoadAsset("none", typeof(object)));
        Assert.Null(bundle.LoadAsset<Texture>("notes.txt"));
        Assert.IsType<TextAsset>(bundle.LoadAsset("notes.txt", typeof(object)));
        var texture = bundle.LoadAsset<Texture>("logo.png")!;
        Assert.Same(texture, bundle.LoadAsset("logo.png", typeof(object)));
        // A texture entry can also be loaded as a sprite covering the whole image, 4 by 3 here.
        // That sprite is made once and shares the texture already loaded.
        var whole = bundle.LoadAsset<Sprite>("logo.png")!;
        Assert.Same(texture, whole.Texture);
        Assert.Equal(new RectF(0, 0, 4, 3), whole.Region);
        Assert.Same(whole, bundle.LoadAsset<Sprite>("logo.png"));
        // The texture counts through its whole-image sprite. The atlas "icons" and the pieces
        // inside it are not included.
        Assert.Equal(new[] { "logo.png", "corner" }, bundle.LoadAllAssets<Sprite>().Select(s => s.Name));
        // One object for each of the nine entries; loading as object does not add the sprite made
        // from "logo.png".
        Assert.Equal(9, bundle.LoadAllAssets(typeof(object)).Length);
        Assert.Empty(fx.Log.Errors);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("nokey")]
    public void LoadFromFile_FailureIsAbsentWithOneErrorLineNamingTheFile(string how)
    {
        // For "missing" nothing is written to this path. The "nokey" case writes a good file but
        // loads it in a host that was never given a key.
        var path = fx.Folder.File("broken.bundle");
        if (how == "garbage")
        {
            File.WriteAllBytes(path, new byte[100]);
        }
        else if (how == "nokey")
        {
            File.WriteAllBytes(path, Sample().ToArray(TestKey));
        }
        using var keyless = new HostFixture();
        var service = how == "nokey" ? keyless.Host.Bundles : Service;
        var log = how == "nokey" ? keyless.Log : fx.Log;

        Assert.Null(service.LoadFromFile(path));
        Assert.Contains(path, Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>Each way of loading a bundle whose name is loaded already.</summary>
    public static TheoryData<string> SecondLoads => new() { "same file", "copy of the file", "memory", "async" };

    [Theory]
    [MemberData(nameof(SecondLoads))]
    public void ASecondLoadOfALoadedBundle_HandsItBack_AndItStaysUntilItsLastLoadIsUnloaded(string how)
    {
        var path = Write(Sample());
        var first = Service.LoadFromFile(path)!;
        // Loaded before the second load, to show later that the bundle's loaded objects outlast
        // the first unload.
        var notes = first.LoadAsset<TextAsset>("notes.txt");
        Bundle? second;
        switch (how)
        {
            case "same file":
                second = Service.LoadFromFile(path);
                break;
            case "copy of the file":
                var copy = fx.Folder.File("copy");
                File.Copy(path, copy);
                second = Service.LoadFromFile(copy);
                break;
            case "memory":
                // The bundle is matched by the name stored inside it, so neither the other path
                // above nor the name given here makes it a different bundle.
                second = Service.LoadFromMemory(File.ReadAllBytes(path), name: "a download");
                break;
            default:
                var request = Service.LoadFromFileAsync(path);
                AwaitPosted();
                fx.Step();
                Assert.True(request.IsDone);
                second = request.Bundle;
                break;
        }

        Assert.Same(first, second);
        Assert.Same(first, Assert.Single(Service.Loaded));
        Assert.Empty(fx.Log.Errors);
        // Gives back one of the two loads, so the bundle must stay usable for the other holder.
        first.Unload(false);
        Assert.True(second, "the second load still holds it");
        Assert.Same(notes, second!.LoadAsset<TextAsset>("notes.txt"));
        second.Unload(false);
        second.Unload(false); // a second unload by the same holder finds it gone
        // The variable still refers to an object. Bundle compares equal to null once it is
        // unloaded, and likewise converts to false in a condition.
        Assert.True(second == null);
        Assert.Empty(Service.Loaded);
        // After the last unload the file is read into a new Bundle; the old object does not come
        // back to life.
        Assert.NotSame(first, Service.LoadFromFile(path));
    }

    [Fact]
    public void LoadFromFileAsync_IsDoneAtTheStartOfTheFrameAfterTheRead()
    {
        var request = Service.LoadFromFileAsync(Write(Sample()));
        AwaitPosted();
        // The read has finished, but its result waits for the main thread.
        Assert.False(request.IsDone);
        bool seenInFrame = false;
        var watcher = new SceneObject("watcher").AddComponent<Probe>();
        // The hook runs inside the frame, so it shows that the request is completed before
        // components are updated and not at the frame's end.
        watcher.FrameHook = _ => seenInFrame = request.IsDone;

        fx.Step();

        Assert.True(request.IsDone && seenInFrame);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("sample", request.Bundle!.Name);
        Assert.Same(request.Bundle, Assert.Single(Service.Loaded));
    }

    [Fact]
    public void ReadingTheBundleEarly_CompletesAtOnce_AndTheLateReadIsDropped()
    {
        var request = Service.LoadFromFileAsync(Write(Sample()));

        // Reading Bundle on an open request finishes the load at once, without a frame.
        var bundle = request.Bundle;

        Assert.True(request.IsDone);
        Assert.NotNull(bundle);
        // The background read still posts its completion. It must neither replace the bundle nor
        // add a second one.
        AwaitPosted();
        fx.Step();
        Assert.Same(bundle, request.Bundle);
        Assert.Same(bundle, Assert.Single(Service.Loaded));
        Assert.Empty(fx.Log.Errors);
    }

    [Fact]
    public void ALoadAskingACrc_IsHandedALoadedBundleOnlyWhenItsFilePassesTheCheck()
    {
        var path = Write(Sample());
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(File.ReadAllBytes(path));
        var first = Service.LoadFromFile(path)!;

        // A wrong checksum gives null even though the bundle is loaded already, and the loaded
        // bundle is left alone, as the next load shows.
        Assert.Null(Service.LoadFromFile(path, crc + 1));
        Assert.Contains(path, Assert.Single(fx.Log.Errors), StringComparison.Ordinal);
        Assert.Same(first, Service.LoadFromFile(path, crc));
        // One plain load, one that failed the check and one that passed it.
        Assert.Equal(3, Service.FilesOpened); // both checked loads read the file
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoadOfABundleBeingReadInTheBackground_TakesThatRead_AndBothHoldTheBundle(bool synchronous)
    {
        var path = Write(Sample());
        var reading = Service.LoadFromFileAsync(path);
        var other = synchronous ? null : Service.LoadFromFileAsync(path);
        // The synchronous load does not open the file a second time. It joins the read already
        // under way, which the count of one opened file below confirms.
        var now = synchronous ? Service.LoadFromFile(path) : null;
        AwaitPosted();
        fx.Step();

        Assert.True(reading.IsDone && (other?.IsDone ?? true));
        var bundle = Assert.Single(Service.Loaded);
        Assert.Same(bundle, reading.Bundle);
        Assert.Same(bundle, now ?? other!.Bundle);
        Assert.Equal(1, Service.FilesOpened);
        Assert.Empty(fx.Log.Errors);
        // Each of the two loads holds the bundle, so the first unload leaves it alive and the
        // second removes it.
        reading.Bundle!.Unload(false);
        Assert.True(bundle);
        bundle.Unload(false);
        Assert.Empty(Service.Loaded);
    }

    [Fact]
    public void LoadsSharingAFailedRead_AreAllAbsent_WithOneErrorLine_AndALaterLoadReadsAgain()
    {
        // Nothing exists at this path yet, so the read shared by both requests fails.
        var path = fx.Folder.File("later");
        var a = Service.LoadFromFileAsync(path);
        var b = Service.LoadFromFileAsync(path);
        AwaitPosted();
        fx.Step();

        Assert.True(a.IsDone && b.IsDone);
        Assert.Null(a.Bundle);
        Assert.Null(b.Bundle);
        Assert.Contains(path, Assert.Single(fx.Log.Errors), StringComparison.Ordinal);
        File.WriteAllBytes(path, Sample().ToArray(TestKey));
        // The failure is not remembered: once the file exists, the same path loads.
        Assert.Equal("sample", Service.LoadFromFile(path)?.Name);
    }

    [Fact]
    public void LoadAssetAsync_IsDoneAtAFrameStart_AndIsTheSameObjectAsTheSyncLoad()
    {
        var bundle = Service.LoadFromFile(Write(Sample()))!;
        var request = bundle.LoadAssetAsync("logo.png", typeof(Texture));
        AwaitPosted();
        Assert.False(request.IsDone);

        fx.Step();

        Assert.True(request.IsDone);
        Assert.Same(bundle.LoadAsset<Texture>("logo.png"), request.Asset);
        var missing = bundle.LoadAssetAsync("none", typeof(object));
        var wrongType = bundle.LoadAssetAsync("notes.txt", typeof(Texture));
        // A request that cannot succeed also waits for the next frame, so callers see the same
        // timing for an absent asset as for a loaded one. There is no background result to wait
        // for here, so a plain step is enough.
        Assert.False(missing.IsDone || wrongType.IsDone);
        fx.Step();
        Assert.True(missing.IsDone && wrongType.IsDone);
        Assert.Null(missing.Asset);
        Assert.Null(wrongType.Asset);

        var early = bundle.LoadAssetAsync("corner", typeof(Sprite));
        // Reading Asset early completes the request at once, and the late background result must
        // not replace the sprite.
        var sprite = early.Asset;
        Assert.True(early.IsDone);
        AwaitPosted();
        fx.Step();
        Assert.Same(sprite, early.Asset);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("corner"));
    }

    [Fact]
    public void LoadAllAssetsAsync_LoadsEveryEntryOfTheType()
    {
        var bundle = Service.LoadFromFile(Write(Sample()))!;
        var request = bundle.LoadAllAssetsAsync(typeof(Sprite));
        AwaitPosted();
        fx.Step();

        Assert.Equal(new[] { "logo.png", "corner" }, request.AllAssets.Cast<Sprite>().Select(s => s.Name));
        // The asynchronous load fills the same store as the synchronous one, so both give one
        // object.
        Assert.Same(bundle.LoadAsset<Sprite>("corner"), request.AllAssets[1]);
    }

    [Fact]
    public void TemplateAssetReferences_ResolveThroughLoadedBundlesByName()
    {
        var ui = new BundleWriter("ui/main");
        ui.AddTemplate("panel.json", TemplateJson);
        var textures = new BundleWriter("textures");
        textures.AddTexture("stone.png", Png(2, 2, 9));
        var panel = Service.LoadFromFile(Write(ui))!.LoadAsset<Template>("panel.json")!;

        // The bundle "textures" was not loaded when the panel was, and still is not, so its
        // reference cannot be found.
        Assert.Throws<TemplateException>(() => panel.Instantiate());
        var stone = Service.LoadFromFile(Write(textures))!.LoadAsset<Texture>("stone.png");
        // The same template works now: a reference not found at load is looked up again when the
        // template is instantiated.
        var copy = panel.Instantiate();

        Assert.Same(stone, copy.GetComponent<RawImageWidget>()!.Texture);
    }

    [Fact]
    public void TemplatesAndScenes_KeepTheAssetsFoundAtLoad_AfterTheirBundlesAreUnloaded()
    {
        // Makes the type name in the JSON below known, so that the component can be created from
        // it.
        ComponentTypes.Register<PrefabHolder>();
        var ui = new BundleWriter("ui/main");
        ui.AddTexture("bar.png", Png(2, 2, 1));
        ui.AddTemplate("panel.json", """
            { "name": "Panel", "components": [ { "type": "RawImageWidget", "fields": { "Texture": { "asset": "stone.png", "bundle": "textures" } } } ],
              "children": [ { "name": "Bar", "components": [ { "type": "ImageWidget", "fields": { "Sprite": { "asset": "bar.png" } } } ] } ] }
            """);
        ui.AddScene("arena.scene", """{ "objects": [ { "name": "Floor", "components": [ { "type": "RawImageWidget", "fields": { "Texture": { "asset": "stone.png", "bundle": "textures" } } } ] } ] }""");
        // A template naming itself is found at each instantiation instead (loading it would load it again, endlessly).
        ui.AddTemplate("self.json", """{ "name": "Self", "components": [ { "type": "PrefabHolder", "fields": { "Prefab": { "asset": "self.json" } } } ] }""");
        var textures = new BundleWriter("textures");
        textures.AddTexture("stone.png", Png(2, 2, 9));
        // Has to be loaded before the templates, because references are found while a template
        // loads and this test wants them found then.
        var texturesBundle = Service.LoadFromFile(Write(textures))!;
        var uiBundle = Service.LoadFromFile(Write(ui))!;
        var panel = uiBundle.LoadAsset<Template>("panel.json")!;
        var arena = uiBundle.LoadAsset<SceneTemplate>("arena.scene")!;
        var self = uiBundle.LoadAsset<Template>("self.json")!;
        var stone = texturesBundle.LoadAsset<Texture>("stone.png");
        var bar = uiBundle.LoadAsset<Sprite>("bar.png");
        // Checked while its bundle is still loaded, since a template that names itself is looked
        // up at instantiation.
        Assert.Same(self, self.Instantiate().GetComponent<PrefabHolder>()!.Prefab);

        // Removes the bundles but not the objects loaded from them. The sweep that follows then
        // drops the objects that nothing references.
        Service.UnloadAll(unloadLoadedObjects: false);
        Service.UnloadUnusedAssets();

        // No bundle is loaded any more, so the copy can only get its assets from what the template
        // has held since its own load.
        var copy = panel.Instantiate();
        Assert.Same(stone, copy.GetComponent<RawImageWidget>()!.Texture);
        Assert.Same(bar, copy.Node.Find("Bar")!.Object.GetComponent<ImageWidget>()!.Sprite);
        Assert.Same(stone, Assert.Single(arena.Instantiate()).GetComponent<RawImageWidget>()!.Texture);
        Assert.Empty(fx.Log.Errors);
    }

    [Fact]
    public void AudioClipsAndAssetsInsideListsAndRecords_AreFoundAtLoad_AndKeptAfterTheirBundlesAreUnloaded()
    {
        ComponentTypes.Register<TemplateShelf>();
        var ui = new BundleWriter("ui/main");
        ui.AddAudio("beep.wav", AudioFormat.Wav, Wav(0.25));
        ui.AddTemplate("shelf.json", """
            { "name": "Shelf", "components": [ { "type": "TemplateShelf", "fields": {
                "Clip": { "asset": "beep.wav" },
                "Slots": [ { "Picture": { "asset": "stone.png", "bundle": "textures" } } ],
                "Pictures": [ null, { "asset": "stone.png", "bundle": "textures" } ] } } ] }
            """);
        var textures = new BundleWriter("textures");
        textures.AddTexture("stone.png", Png(2, 2, 9));
        // Loaded as a sprite, the type the shelf's picture fields take, so the template must find
        // this same whole-image sprite.
        var stone = Service.LoadFromFile(Write(textures))!.LoadAsset<Sprite>("stone.png");
        var uiBundle = Service.LoadFromFile(Write(ui))!;
        var shelf = uiBundle.LoadAsset<Template>("shelf.json");
        Assert.Empty(fx.Log.Errors);
        // Loaded after the shelf, yet it must be the clip the shelf found already, which
        // Assert.Same below checks.
        var clip = uiBundle.LoadAsset<AudioClip>("beep.wav");

        Service.UnloadAll(unloadLoadedObjects: false);
        Service.UnloadUnusedAssets();
        var copy = shelf!.Instantiate().GetComponent<TemplateShelf>()!;

        Assert.Same(clip, copy.Clip);
        Assert.Equal(0.25f, copy.Clip!.Length, 3);
        Assert.Same(stone, copy.Slots![0].Picture);
        // The null in the JSON list stays as an element, so the picture keeps its position.
        Assert.Equal([null, stone], copy.Pictures);
        Assert.Empty(fx.Log.Errors);
    }

    /// <summary>
    /// Not inlined, so the only strong reference lives in this method's own frame and is gone on
    /// return. Inlined, the caller's frame might keep the object alive and the collection checks
    /// would fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndDrop(Bundle bundle, string name) => new(bundle.LoadAsset(name, typeof(object)));

    [Fact]
    public void UnloadUnusedAssets_ReleasesOnlyWhatNothingReferences()
    {
        var bundle = Service.LoadFromFile(Write(Sample()))!;
        var held = bundle.LoadAsset<TextAsset>("notes.txt");
        var dropped = LoadAndDrop(bundle, "flat.shader");
        Service.CollectGarbage();
        // A collection alone frees nothing here, because the bundle still references each object
        // it has loaded.
        Assert.True(dropped.IsAlive, "the bundle holds what it loaded");

        var request = Service.UnloadUnusedAssets();

        Assert.False(dropped.IsAlive);
        // The sweep has already happened inside the call; only the request's completion waits for
        // the next frame.
        Assert.False(request.IsDone);
        fx.Step();
        Assert.True(request.IsDone);
        Assert.Same(held, bundle.LoadAsset<TextAsset>("notes.txt"));
        // A swept object is not lost: the bundle is still loaded and reads the entry again.
        Assert.NotNull(bundle.LoadAsset<Shader>("flat.shader"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_KeepsLoadedObjectsUntilTheSweep_OrLetsGoAtOnce(bool unloadLoadedObjects)
    {
        var bundle = Service.LoadFromFile(Write(Sample()))!;
        var dropped = LoadAndDrop(bundle, "notes.txt");

        bundle.Unload(unloadLoadedObjects);
        Service.CollectGarbage();

        // With false the object outlives its bundle until the sweep below. With true nothing holds
        // it after the unload, so the collection takes it.
        Assert.Equal(!unloadLoadedObjects, dropped.IsAlive);
        Service.UnloadUnusedAssets();
        Assert.False(dropped.IsAlive);
        // The service must not go on counting objects that were swept or released.
        Assert.Equal(0, Service.KeptObjectCount);
    }

    [Fact]
    public void UnloadAll_UnloadsEveryBundle_HoweverOftenItWasLoaded()
    {
        var a = Service.LoadFromFile(Write(Sample("a")))!;
        var b = Service.LoadFromFile(Write(Sample("b")))!;
        // Gives "b" a second load, so that a single Unload would not be enough to remove it.
        Assert.Same(b, Service.LoadFromFile(b.FilePath!));

        Service.UnloadAll(false);

        Assert.True(a == null && b == null);
        Assert.Empty(Service.Loaded);
        Assert.Null(Service.Find("a"));
    }
}

/// <summary>A component holding a template, as an object pool's entry does.</summary>
public sealed class PrefabHolder : Component
{
    /// <summary>
    /// Filled from the JSON field of the same name; "self.json" makes it point back to the template
    /// it came from.
    /// </summary>
    public Template? Prefab;
}
