/*
 * Runs UIMgr inside a headless engine host and checks how it finds or builds the UI root, shifts
 * layers for the safe area, and moves or hides content by layer. NewHost must come first, because
 * the manager initialises itself while AddManager adds the component, and by then the screen size
 * and the built-in template have to be in place. The tests read the outcome from the manager's
 * layer fields, the scene objects and the captured log.
 */
using System.Numerics;
using System.Text;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.UI;

public sealed class UIMgrTests
{
    /// <summary>
    /// Anchors on the parent's edges with no size difference give an OffsetMax of zero, so any
    /// other value in a test shows a shift made by Init.
    /// </summary>
    private const string Stretch = """ "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } """;

    private static readonly string UITemplate = $$"""
        { "name": "UI", {{Stretch}}, "children": [
            { "name": "SceneLayer", {{Stretch}} }, { "name": "MainLayer", {{Stretch}} },
            { "name": "JoystickLayer", {{Stretch}} }, { "name": "PanelLayer", {{Stretch}} },
            { "name": "TipsLayer", {{Stretch}} }, { "name": "LoaderLayer", {{Stretch}} } ] }
        """;

    /// <summary>
    /// The caller owns the returned host and must dispose it. A template passed in replaces the
    /// full six-layer one, which is how the failure tests get a broken root.
    /// </summary>
    private static (EngineHost Host, CaptureLogSink Log) NewHost(int width = 1080, int height = 1920, RectF? safeArea = null, string? template = null)
    {
        var log = new CaptureLogSink();
        var host = HeadlessHost.New(log: log);
        host.Screen.Resize(width, height, safeArea);
        host.Builtins.Add("UI.json", Encoding.UTF8.GetBytes(template ?? UITemplate));
        return (host, log);
    }

    // The manager is added by hand: a disposed host has already sent the process-wide quit notice to UIMgr.
    private static UIMgr AddManager() => new SceneObject("Game").AddComponent<UIMgr>();

    [Fact]
    public void Init_PhoneWithInsets_PullsMainAndTipsDownAndLogsTheFigures()
    {
        var (host, log) = NewHost(1080, 2340, new RectF(0, 80, 1080, 2180));
        using var _ = host;

        var ui = AddManager();

        Assert.True(ui.isInited);
        // Half of the 2340 - 2180 = 160 unused pixels is 80, and the expected shift is 1.1 times
        // that, downwards.
        Assert.Equal(new Vector2(0, -88), ui.mainLayer!.OffsetMax);
        Assert.Equal(new Vector2(0, -88), ui.tipsLayer!.OffsetMax);
        foreach (var untouched in new[] { ui.sceneLayer, ui.joystickLayer, ui.panelLayer, ui.loaderLayer })
        {
            Assert.Equal(Vector2.Zero, untouched!.OffsetMax);
        }
        Assert.Contains(
            "======safeArea :x=0,y=80,xMax=1080,yMax=2260,xMin=0,yMin=80,width=1080,height=2180,top=80,bottom=2260,Screen.width=1080,Screen.height=2340",
            log.Infos);
    }

    /// <summary>
    /// The first case has no unused screen and so no shift. The second has unequal gaps of 102 and
    /// 66: half their sum, 84, times 1.1 gives 92.4. The third is landscape, where 132 on each side
    /// shifts X by 132 with no factor.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, 0f, 0f)]
    [InlineData(1170, 2532, 0, 102, 1170, 2364, 0f, -92.4f)]
    [InlineData(2340, 1080, 132, 0, 2076, 1080, 132f, 0f)]
    public void Init_OffsetFollowsTheSafeArea(int w, int h, float x, float y, float sw, float sh, float wantX, float wantY)
    {
        var (host, _) = NewHost(w, h, new RectF(x, y, sw, sh));
        using var _h = host;

        var ui = AddManager();

        Assert.Equal(wantX, ui.mainLayer!.OffsetMax.X);
        // 92.4 has no exact float form, so Y is compared to three decimals.
        Assert.Equal(wantY, ui.mainLayer.OffsetMax.Y, 3);
        Assert.Equal(ui.mainLayer.OffsetMax, ui.tipsLayer!.OffsetMax);
    }

    [Fact]
    public void Init_BuildsFromTheTemplateOnce_OrAdoptsTheSceneRoot()
    {
        var (host, _) = NewHost();
        using (host)
        {
            var ui = AddManager();
            Assert.Equal("UI", ui.uiHost!.Name);
            Assert.Same(ui.uiHost.Node, ui.uiRoot);
            var names = ui.uiRoot!.Children.Select(c => c.Object.Name).ToArray();
            Assert.Equal(new[] { "SceneLayer", "MainLayer", "JoystickLayer", "PanelLayer", "TipsLayer", "LoaderLayer" }, names);

            var main = ui.mainLayer;
            // A rebuild on the second Init would show as a different main layer or as a second
            // root named UI in the kept scene.
            Assert.Same(ui, ui.Init());
            Assert.Same(main, ui.mainLayer);
            Assert.Single(host.Scenes.KeptScene.Roots, r => r.Name == "UI");
        }

        var (second, _) = NewHost();
        using (second)
        {
            // The root must exist under the name UI before the manager is added, since Init looks
            // for it at that moment.
            var existing = Template.Parse("UI", UITemplate).Instantiate();
            existing.Name = "UI";
            var ui = AddManager();
            Assert.Same(existing, ui.uiHost);
        }
    }

    [Fact]
    public void AddTo_PutsNodesUnderLayersWithTheLayersLayout()
    {
        var (host, _) = NewHost();
        using var _h = host;
        var ui = AddManager();
        var outer = new SceneObject("Outer", uiRect: true);
        // The 300 offset makes the two ways of reparenting differ: keeping the world position
        // would change the panel's own 10, 20.
        outer.RectNode!.AnchoredPosition = new Vector2(300, 300);
        var panel = new SceneObject("Panel", uiRect: true);
        panel.Node.SetParent(outer.Node, keepWorld: false);
        panel.RectNode!.AnchoredPosition = new Vector2(10, 20);

        ui.AddToMain(panel.Node);
        Assert.Same(ui.mainLayer, panel.Node.Parent);
        // Not kept in world space: the local layout values stay and now apply inside the main layer.
        Assert.Equal(new Vector2(10, 20), panel.RectNode.AnchoredPosition);

        ui.AddTo(panel.Node, UILayer.None);
        Assert.Same(ui.uiRoot, panel.Node.Parent);

        // Values that match no layer are ignored without an error, so the panel stays where None
        // put it, directly under the root.
        ui.AddTo(panel.Node, (UILayer)7);
        ui.AddTo(panel.Node, (UILayer)(-1));
        Assert.Same(ui.uiRoot, panel.Node.Parent);

        ui.AddToLoader(panel.Node);
        Assert.Same(ui.loaderLayer, panel.Node.Parent);
    }

    [Fact]
    public void ShowLayer_HidesALayerOrTheWholeRoot()
    {
        var (host, _) = NewHost();
        using var _h = host;
        var ui = AddManager();
        var dialog = new SceneObject("Dialog", uiRect: true);
        ui.AddToPanel(dialog.Node);

        ui.ShowLayer(UILayer.Panel, false);
        // The dialog's own state is not touched; it goes inactive because the layer above it does.
        Assert.False(dialog.ActiveInHierarchy);
        Assert.True(ui.mainLayer!.Object.ActiveInHierarchy);

        ui.ShowLayer(UILayer.Panel, true);
        ui.ShowLayer((UILayer)9, false);
        Assert.True(dialog.ActiveInHierarchy);

        ui.ShowLayer(UILayer.None, false);
        Assert.False(ui.uiHost!.ActiveSelf);
        Assert.False(dialog.ActiveInHierarchy);
    }

    [Fact]
    public void Root_SurvivesSceneLoads_AndGoesWithTheManager()
    {
        var (host, _) = NewHost();
        using var _h = host;
        var ui = AddManager();
        var root = ui.uiHost!;

        host.Scenes.LoadSync("Elsewhere");
        // An engine object converts to bool and is true while it lives. The variable stays
        // non-null after destruction, so the later False check tests the object's life, not the
        // reference.
        Assert.True(root);
        Assert.True(ui);

        // Destroying just the component must take the root along, although the root is a separate
        // scene object.
        SceneObject.DestroyNow(ui);
        Assert.False(root);
        Assert.Null(ui.uiHost);
        Assert.Null(SceneObject.Find("UI"));
    }

    [Fact]
    public void Init_RootThatIsNotARect_FailsBeforeAnyLayer()
    {
        // Without a rect entry the root becomes a plain node. MainLayer is present, yet mainLayer
        // stays null below, because the root is checked before layers are looked up.
        var (host, log) = NewHost(template: """{ "name": "UI", "children": [ { "name": "MainLayer" } ] }""");
        using var _h = host;

        var ui = AddManager();

        // The failure does not leave AddComponent as an exception; it shows in isInited and in the
        // error log.
        Assert.False(ui.isInited);
        Assert.Null(ui.uiRoot);
        Assert.Null(ui.mainLayer);
        Assert.Contains(log.Errors, e => e.Contains("the UI root \"UI\" is not a UI rect node", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_MissingMainLayer_FailsWithTheLayersName()
    {
        var (host, log) = NewHost(template: $$"""{ "name": "UI", {{Stretch}}, "children": [ { "name": "TipsLayer", {{Stretch}} } ] }""");
        using var _h = host;

        var ui = AddManager();

        Assert.False(ui.isInited);
        Assert.Contains(log.Errors, e => e.Contains("no layer \"MainLayer\"", StringComparison.Ordinal));
        // The manager still exists after a failed Init, but adding to a layer throws rather than
        // leaving the node quietly unparented.
        Assert.Throws<InvalidOperationException>(() => ui.AddToPanel(new SceneObject("x", uiRect: true).Node));
    }
}
