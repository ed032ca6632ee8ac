/*
 * Checks the world camera: its mapping between world and canvas, following a target within bounds,
 * the choice of the active camera, its background and its zoom limits. Zoom is canvas units per
 * world unit on a canvas of 1080 x 1920, so the view measures 1080 / zoom by 1920 / zoom. Tests
 * set up cameras with the shared Camera helper, then read the properties directly or call Draw to
 * see the entries a frame would hold.
 */
using System.Numerics;
using static Sablecove.Engine.Tests.World.WorldTestSupport;

namespace Sablecove.Engine.Tests.World;

public class WorldCameraTests
{
    [Fact]
    public void Mapping_PutsTheCentreMidCanvas_AndCanvasToWorldUndoesWorldToCanvas()
    {
        using var f = new HostFixture();
        var camera = Camera(10f, -4f, 50f);

        Assert.Equal(CanvasCenter, camera.WorldToCanvas(new Vector2(10f, -4f)));
        // Two units right and one down at zoom 50 is +100 and -50 on the canvas: canvas y grows
        // upwards, as world y does.
        Assert.Equal(new Vector2(540f + 100f, 960f - 50f), camera.WorldToCanvas(new Vector2(12f, -5f)));
        Assert.Equal(new Vector2(12f, -5f), camera.CanvasToWorld(new Vector2(640f, 910f)));
        // Half the canvas over the zoom, 540 / 50 = 10.8 and 960 / 50 = 19.2, is the reach from
        // the centre to each edge.
        Near(new Vector2(10f - 10.8f, -4f - 19.2f), camera.CanvasToWorld(Vector2.Zero));
        Near(RectF.FromMinMax(10f - 10.8f, -4f - 19.2f, 10f + 10.8f, -4f + 19.2f), camera.ViewRect);
        Near(new Vector2(21.6f, 38.4f), camera.ViewSize);
        var tap = new Vector2(123.4f, 1789.5f);
        Near(tap, camera.WorldToCanvas(camera.CanvasToWorld(tap)));
    }

    [Fact]
    public void Following_KeepsTheTargetCentred_ThenTheBoundsHoldTheView()
    {
        using var f = new HostFixture();
        var ant = new SceneObject("ant");
        // The sprite gives the target a draw entry, whose place on the canvas can be checked.
        ant.AddComponent<WorldSprite>();
        var camera = Camera(0f, 0f, 100f); // a view of 10.8 x 19.2
        camera.Target = ant;
        camera.TargetOffset = new Vector2(0f, 1f);
        camera.Bounds = new RectF(0f, 0f, 64f, 64f);

        // Inside the bounds: centred on the target (plus the offset); the camera's node goes where it looked.
        ant.Node.Position = new Vector3(30f, 30f, 0f);
        var list = Draw(f.Host);
        Assert.Equal(new Vector2(30f, 31f), camera.Center);
        Assert.Equal(new Vector3(30f, 31f, 0f), camera.Node.Position);
        Assert.Equal(new RectF(490f, 960f - 100f - 50f, 100f, 100f), list.Entries[0].Dest); // a unit below the centre

        // Near a corner: the view's edges stop at the bounds' edges.
        ant.Node.Position = new Vector3(1f, 63f, 0f);
        // The target plus offset asks for (1, 64). Half the view is 5.4 x 9.6, so the centre is
        // held at x 5.4 and y 54.4.
        Draw(f.Host);
        Near(new Vector2(5.4f, 64f - 9.6f), camera.Center);
        Near(new RectF(0f, 64f - 19.2f, 10.8f, 19.2f), camera.ViewRect);

        // Bounds narrower than the view along x: centred along x, clamped along y.
        camera.Bounds = new RectF(0f, 0f, 8f, 64f);
        // Nothing is drawn after the bounds change, so Center has to apply them when it is read. A
        // width of 8 can't hold a view of 10.8, which leaves the middle, x = 4.
        Near(new Vector2(4f, 64f - 9.6f), camera.Center);

        // No target (or a destroyed one): the camera stays at its node, still inside the bounds.
        SceneObject.DestroyNow(ant);
        camera.Node.Position = new Vector3(4f, -50f, 0f);
        Near(new Vector2(4f, 9.6f), camera.Center);
        // The bounds held the centre without moving the node, so its own y of -50 shows again once
        // they are gone.
        camera.Bounds = null;
        Assert.Equal(new Vector2(4f, -50f), camera.Center);
    }

    [Fact]
    public void ActiveCamera_IsTheFirstMainOne_ElseTheFirst_AmongActiveEnabledCameras()
    {
        using var f = new HostFixture();
        Assert.Null(f.Host.World.ActiveCamera);
        var first = Camera(0f, 0f, 1f, "first");
        var second = Camera(0f, 0f, 1f, "second");
        var third = Camera(0f, 0f, 1f, "third");
        // With no camera marked Main, the first one created wins.
        Assert.Same(first, f.Host.World.ActiveCamera);

        third.Main = true;
        Assert.Same(third, f.Host.World.ActiveCamera);
        third.Object.SetActive(false);
        Assert.Same(first, f.Host.World.ActiveCamera);
        first.Enabled = false;
        Assert.Same(second, f.Host.World.ActiveCamera);
        SceneObject.DestroyNow(second.Object);
        // The first is disabled, the third's object is inactive and the second is destroyed, so
        // none is left to choose.
        Assert.Null(f.Host.World.ActiveCamera);
    }

    [Fact]
    public void Background_IsTheFirstWorldEntry_OverTheWholeCanvas()
    {
        using var f = new HostFixture();
        var camera = Camera(0f, 0f, 100f);
        new SceneObject("thing").AddComponent<WorldSprite>();
        camera.Background = new Color(0.1f, 0.2f, 0.3f);

        var entries = Draw(f.Host).Entries.ToArray();

        // The background entry belongs to the camera's object and comes ahead of the sprite.
        Assert.Equal(new[] { "camera", "thing" }, entries.Select(e => e.Owner!.Name));
        Assert.Equal((DrawKind.Fill, new RectF(0f, 0f, 1080f, 1920f)), (entries[0].Kind, entries[0].Dest));
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain test for zero
    /// or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Zoom_MustBePositiveAndFinite(float zoom)
    {
        using var f = new HostFixture();
        var camera = Camera(0f, 0f, 100f);

        Assert.Throws<ArgumentOutOfRangeException>(() => camera.Zoom = zoom);
        // A refused value must leave the earlier zoom in place.
        Assert.Equal(100f, camera.Zoom);
    }
}
