/*
 * Checks how WorldSprite components become draw entries: their order, place, size, rotation, tint
 * and visibility. The Sprite helper builds a node with a sprite component, a camera is placed at
 * the origin, and Draw or Host.Step produces the list to inspect. At zoom 100 a world point (x, y)
 * lands at (540 + 100x, 960 + 100y), which is how the expected rectangles are written. Several
 * tests change nodes and draw again, to show that the next list follows the change.
 */
using System.Numerics;
using static Sablecove.Engine.Tests.World.WorldTestSupport;

namespace Sablecove.Engine.Tests.World;

public class WorldSpriteTests
{
    /// <summary>
    /// The component's own Sprite is left unset, so these draw as plain filled rectangles unless a
    /// test assigns one. The position is set after the parent, so x and y are local to it.
    /// </summary>
    private static WorldSprite Sprite(string name, float x, float y, int order = 0, Node? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Node.SetParent(parent, keepWorld: false);
        }
        obj.Node.LocalPosition = new Vector3(x, y, 0f);
        var sprite = obj.AddComponent<WorldSprite>();
        sprite.SortingOrder = order;
        return sprite;
    }

    [Fact]
    public void HostFrame_PutsTheWorldAheadOfTheUi_WithoutAnyWiring()
    {
        using var f = new HostFixture();
        Camera(0f, 0f, 100f);
        Sprite("ant", 0f, 0f);
        var label = new SceneObject("label", uiRect: true);
        label.AddComponent<TextWidget>().Text = "on top";

        // Only the host is stepped; the test never calls AppendTo, so the frame itself has to put
        // the world entries in front.
        f.Host.Step();

        var list = f.Host.Drawing.List;
        // WorldCount is the number of entries at the front that belong to the world, here just the
        // ant.
        Assert.Equal(1, list.WorldCount);
        Assert.Equal(new[] { "ant", "label" }, Owners(list));
    }

    [Fact]
    public void SpritesAndTileMaps_DrawBySortingOrder_EqualOrdersInCreationOrder()
    {
        using var f = new HostFixture();
        Camera(0f, 0f, 100f);
        Sprite("a", 1f, 0f, order: 2);
        Sprite("b", -1f, 0f, order: 0);
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.Atlas = Atlas();
        map.LoadGrid("0 1");
        map.SortingOrder = 1;
        Sprite("c", 0f, 1f, order: 2);
        Sprite("d", 0f, -1f, order: -5);
        Sprite("e", 2f, 2f, order: 0);

        var list = Draw(f.Host);

        // Orders run -5, 0, 0, 1, 2, 2. The map appears twice because its two tiles are separate
        // entries, and the ties b, e and a, c keep the order they were created in.
        Assert.Equal(new[] { "d", "b", "e", "map", "map", "a", "c" }, Owners(list));
        // Order changes take effect in the next draw.
        f.Host.Scenes.ActiveScene.Roots.Single(o => o.Name == "a").GetComponent<WorldSprite>()!.SortingOrder = -9;
        Assert.Equal(new[] { "a", "d", "b", "e", "map", "map", "c" }, Owners(Draw(f.Host)));
    }

    [Fact]
    public void Entry_IsTheSpriteCentredOnTheNode_SizedByScale_TurnedClockwiseForCounterClockwiseNodes()
    {
        using var f = new HostFixture();
        Camera(0f, 0f, 100f);
        var texture = Texture.Solid(32, 32, Color.White, "ant");
        var grand = new SceneObject("grand");
        var parent = new SceneObject("parent");
        parent.Node.SetParent(grand.Node, keepWorld: false);
        parent.Node.LocalPosition = new Vector3(2f, 1f, 0f);
        parent.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        parent.Node.LocalScale = new Vector3(2f, 2f, 1f);
        var ant = Sprite("ant", 1f, 0f, parent: parent.Node);
        ant.Sprite = new Sprite(texture, new RectF(16, 0, 16, 16));
        ant.Size = new Vector2(1f, 0.5f);
        ant.Tint = new Color(1f, 0f, 0f);

        var e = Draw(f.Host).Entries[0];
        // World centre (2, 1) + the turned, doubled (1, 0): (2, 3); 2 x 1 world units.
        Assert.Equal(DrawKind.Image, e.Kind);
        // The centre (2, 3) maps to (740, 1260), and half of 200 x 100 is taken off for the
        // corner. Dest is the box before turning; the turn is carried by Rotation alone.
        Assert.Equal(new RectF(540f + 200f - 100f, 960f + 300f - 50f, 200f, 100f), Round(e.Dest));
        Assert.Equal(-90f, e.Rotation, 0.001f);
        Assert.Same(texture, e.Texture);
        Assert.Equal(new RectF(16, 0, 16, 16), e.Source);
        Assert.Equal(new Color(1f, 0f, 0f), e.Tint);

        // The grandparent moves: the sprite follows in the next draw; so do scale and size changes.
        grand.Node.Position = new Vector3(-1f, 0f, 0f);
        // The centre moves one unit left, to (1, 3), though neither the ant nor its parent was
        // touched.
        Assert.Equal(new RectF(540f + 100f - 100f, 960f + 300f - 50f, 200f, 100f), Round(Draw(f.Host).Entries[0].Dest));
        // Without the doubling, the ant's offset (1, 0) turns into (0, 1), which puts the centre
        // at (1, 2).
        parent.Node.LocalScale = Vector3.One;
        ant.Size = new Vector2(2f, 2f);
        Assert.Equal(new RectF(540f + 100f - 100f, 960f + 200f - 100f, 200f, 200f), Round(Draw(f.Host).Entries[0].Dest));

        // Taken out to the scene's roots keeping its local values, then under a moving parent again.
        ant.Node.SetParent(null, keepWorld: false);
        // The local position (1, 0) is now the world position, so the centre is at (640, 960).
        Assert.Equal(new RectF(540f + 100f - 100f, 960f - 100f, 200f, 200f), Round(Draw(f.Host).Entries[0].Dest));
        // Keeping the world position (1, 0) under a parent at (-1, 0) makes the local one (2, 0).
        // Moving the parent to -2 then brings the centre to 0.
        ant.Node.SetParent(grand.Node, keepWorld: true);
        grand.Node.Position = new Vector3(-2f, 0f, 0f);
        Assert.Equal(new RectF(540f - 100f, 960f - 100f, 200f, 200f), Round(Draw(f.Host).Entries[0].Dest));
        // The quarter turn came from the old parent, so it is gone now.
        Assert.Equal(0f, Draw(f.Host).Entries[0].Rotation, 0.001f);
    }

    /// <summary>
    /// A quarter turn in floats leaves tiny errors. Rounding to three decimals allows an exact
    /// comparison of rectangles.
    /// </summary>
    private static RectF Round(RectF r) =>
        new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));

    [Fact]
    public void WithoutASprite_FillsItsRectangleWithTheTint()
    {
        using var f = new HostFixture();
        Camera(0f, 0f, 100f);
        var box = Sprite("box", 0f, 0f);
        box.Tint = new Color(0f, 1f, 0f);

        var e = Draw(f.Host).Entries[0];

        // An untouched sprite is 1 x 1 world units, so it covers 100 x 100 around the canvas
        // centre.
        Assert.Equal((DrawKind.Fill, new RectF(490f, 910f, 100f, 100f), new Color(0f, 1f, 0f)), (e.Kind, e.Dest, e.Tint));
        Assert.Null(e.Texture);
    }

    [Fact]
    public void OnlyVisibleLiveActiveEnabledSprites_AreDrawn_LargeOnesReachingInFromOutside()
    {
        using var f = new HostFixture();
        Camera(0f, 0f, 100f); // x from -5.4 to 5.4, y from -9.6 to 9.6
        Sprite("inside", 0f, 0f);
        // One unit wide by default, it starts at x 6.5, past the view's edge at 5.4.
        Sprite("outside", 7f, 0f);
        Sprite("edge", 5.8f, 0f).Size = new Vector2(1f, 1f); // reaches x 5.3
        Sprite("near", 6.5f, 9f).Size = new Vector2(3f, 3f); // radius 2.1, within one cell of the view
        // It spans x 5 to 19, so its left end is in view although its centre is not.
        Sprite("large", 12f, 0f).Size = new Vector2(14f, 1f); // wider than a cell: its centre lies far off
        // This one and the next two lie well inside the view, so only their state can keep them
        // out.
        var off = Sprite("off", 1f, 1f);
        var disabled = Sprite("disabled", 1f, -1f);
        var gone = Sprite("gone", -1f, -1f);
        off.Object.SetActive(false);
        disabled.Enabled = false;
        SceneObject.DestroyNow(gone.Object);

        Assert.Equal(new[] { "inside", "edge", "near", "large" }, Owners(Draw(f.Host)));

        off.Object.SetActive(true);
        disabled.Enabled = true;
        // Switched back on, they take their places by creation order; the destroyed one doesn't
        // return.
        Assert.Equal(new[] { "inside", "edge", "near", "large", "off", "disabled" }, Owners(Draw(f.Host)));
    }

    [Fact]
    public void WithoutAnActiveCamera_TheWorldAddsNothing()
    {
        using var f = new HostFixture();
        Sprite("a", 0f, 0f);
        // A camera exists but is disabled, which must count the same as having none.
        var camera = Camera(0f, 0f, 100f);
        camera.Enabled = false;

        var list = new DrawList();
        // An entry is already in the list before the world's turn. It must survive, and WorldCount
        // ends at 1, covering it although the world added nothing.
        list.Add().Kind = DrawKind.Fill;
        f.Host.World.AppendTo(list);

        Assert.Equal((1, 1), (list.Count, list.WorldCount));
    }
}
