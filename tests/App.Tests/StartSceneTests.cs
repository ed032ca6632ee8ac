/*
 * Checks the start scene at two levels: the embedded UI template on its own, then the scene that a
 * headless host builds and steps once. Both tests compare against the same list of layer names, so
 * a layer added, renamed or moved has to be changed there too.
 */
using System.Numerics;
using Sablecove.Engine;

namespace Sablecove.App.Tests;

public class StartSceneTests
{
    /// <summary>
    /// Order matters: both tests compare it with the children's order as a sequence.
    /// </summary>
    private static readonly string[] Layers = { "SceneLayer", "MainLayer", "JoystickLayer", "PanelLayer", "TipsLayer", "LoaderLayer" };

    [Fact]
    public void UITemplate_HasAUIRectRoot_WithTheSixLayersInOrder_EachStretchedOverIt()
    {
        var builtins = new BuiltinResources();
        builtins.AddEmbedded(typeof(AppHost).Assembly);

        var template = builtins.LoadTemplate("UI")!;

        Assert.Equal("UI", template.Root.Name);
        Assert.True(template.Root.Node.IsUIRect);
        Assert.Equal(Layers, template.Root.Children.Select(c => c.Name));
        foreach (var layer in template.Root.Children)
        {
            var n = layer.Node;
            Assert.True(n.IsUIRect && layer.Active, layer.Name);
            // Anchors from (0,0) to (1,1) with no offset and no size difference make a layer
            // exactly as large as its parent.
            Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (n.AnchorMin, n.AnchorMax, n.AnchoredPosition, n.SizeDelta));
            Assert.Empty(layer.Components);
            Assert.Empty(layer.Children);
        }
    }

    [Fact]
    public void StartScene_HoldsTheUIRootNamedUI_AndTheGameHostWithTheBoot()
    {
        var data = Directory.CreateTempSubdirectory("sablecove-start-").FullName;
        try
        {
            // Disposed at the end of this block, before the finally clause deletes the data folder
            // it uses.
            using (var host = AppHost.Create(new AppOptions { Headless = true, DataDirectory = data }))
            {
                Assert.Equal(StartScene.Name, host.Scenes.ActiveScene.Name);
                Assert.Equal(new[] { "UI", "Game" }, host.Scenes.ActiveScene.Roots.Select(r => r.Name));
                // The boot keeps both across scene loads at its first frame.
                host.Step();

                var ui = SceneObject.Find("UI")!;
                var canvas = ui.RectNode!.CanvasRect;
                Assert.Equal(Layers, ui.Node.Children.Select(c => c.Object.Name));
                // Equal canvas rectangles show that the stretching holds in the live scene as
                // well.
                Assert.All(ui.Node.Children, layer => Assert.Equal(canvas, ((UIRectNode)layer).CanvasRect));
                var game = SceneObject.Find("Game")!;
                Assert.Null(game.RectNode);
                // IsType wants exactly this type, and as the object's first component.
                Assert.IsType<global::Main>(game.Components[0]);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
