/*
 * Checks the list of draw entries the host builds in a frame: its order, what is left out, and
 * which work is saved when nothing changed. The tests build UI trees, step a HostFixture and read
 * Host.Drawing.List, while counters on the drawing and on the test widgets show how often layout
 * and widgets were run. CachedBuild_MatchesAFreshWalk compares the cached result with FreshWalk, a
 * plain walk without caches, after random changes. A change to the drawing order or to the rules
 * for skipping a widget must therefore be made in FreshWalk as well.
 */
using System.Numerics;
using Sablecove.Engine.Tests.UI;
using static Sablecove.Engine.Tests.UI.UiBuild;

namespace Sablecove.Engine.Tests.Rendering;

public class DrawListTests
{
    private static readonly Color Red = new(1, 0, 0);

    [Fact]
    public void Frame_ListsTheWorldFirstThenTheUiInHierarchyOrder_WhatCannotShowLeftOut()
    {
        var backend = new NullBackend();
        using var f = new HostFixture(backend: backend);
        var world = new TwoSprites();
        f.Host.Drawing.World = world;

        var ui = Root();
        var back = Fill(Stretched(ui, "Back"), Red);
        var panel = Child(ui, "Panel", 100, 200, 300, 400);
        // At 4 by 2 pixels the whole texture is the source rectangle 0,0,4,2 expected for the
        // panel, distinct from the sprite's part of it below.
        var texture = Texture.Solid(4, 2, Color.White, "t");
        panel.AddComponent<RawImageWidget>().Texture = texture;
        var label = Child(panel, "Label", 10, 20, 30, 40).AddComponent<TextWidget>();
        label.Text = "你好 hi";
        label.Alignment = TextAlignment.LowerRight;
        var sprite = new Sprite(texture, new RectF(1, 0, 2, 2));
        Child(panel, "Icon", 0, 0, 50, 50).AddComponent<ImageWidget>().Sprite = sprite;
        // From here each node fails for one reason of its own: inactive, disabled, fully
        // transparent, zero height, no text, no texture. None of their names may appear in the
        // list.
        Child(ui, "Hidden").AddComponent<ImageWidget>();
        ui.Node.Find("Hidden")!.Object.SetActive(false);
        Child(ui, "Off").AddComponent<ImageWidget>().Enabled = false;
        Child(ui, "Clear").AddComponent<ImageWidget>().Color = Color.Clear;
        Child(ui, "Flat", 0, 0, 100, 0).AddComponent<ImageWidget>();
        Child(ui, "NoText").AddComponent<TextWidget>();
        Child(ui, "NoTexture").AddComponent<RawImageWidget>();
        // A plain root is no UI tree, even with UI nodes below it; a second UI root draws after the first.
        var plain = new SceneObject("Plain");
        Fill(Child(plain, "UnderPlain"), Red);
        var top = Fill(Root("Top"), Color.Black);
        // The kept scene draws last, whatever the creation order.
        var kept = Root("Kept");
        SceneObject.KeepAcrossSceneLoads(kept);
        Fill(kept, Color.White);
        // Created after Kept but expected before it, which shows that creation order does not
        // decide between a kept root and the others.
        var late = Fill(Root("Late"), Red);

        f.Step();

        var list = backend.Drawn!;
        // The backend gets the drawing's own list, not a copy. The same object is filled again in
        // the next frame, so the variable can be read again after the second step.
        Assert.Same(f.Host.Drawing.List, list);
        Assert.Equal(2, list.WorldCount);
        // The world's entries come from TwoSprites, which sets no owner, so the first two are
        // labelled by their index instead.
        Assert.Equal(new[] { "w0", "w1", "Back", "Panel", "Label", "Icon", "Top", "Late", "Kept" }, Owners(list).Select((o, i) => i < 2 ? $"w{i}" : o));
        var e = list.Entries;
        Assert.Equal((DrawKind.Fill, new RectF(0, 0, 1080, 1920), Red), (e[2].Kind, e[2].Dest, e[2].Tint));
        Assert.Equal((DrawKind.Image, new RectF(100, 200, 300, 400), texture, new RectF(0, 0, 4, 2)), (e[3].Kind, e[3].Dest, e[3].Texture, e[3].Source));
        // Positions add up along the parents: the panel at 100,200 plus the label's 10,20 gives
        // 110,220. The size 40 is the widget's default, as the test sets none.
        Assert.Equal((DrawKind.Text, new RectF(110, 220, 30, 40), "你好 hi", 40f, TextAlignment.LowerRight), (e[4].Kind, e[4].Dest, e[4].Text, e[4].FontSize, e[4].Alignment));
        // The icon draws the sprite's part of the texture, 1,0,2,2, and not the whole of it.
        Assert.Equal((DrawKind.Image, new RectF(100, 200, 50, 50), new RectF(1, 0, 2, 2)), (e[5].Kind, e[5].Dest, e[5].Source));
        Assert.Same(top.Object, e[6].Owner);
        Assert.Same(late.Object, e[7].Owner);

        // Next frame: the world is asked again, the list holds this frame's state only.
        back.Enabled = false;
        f.Step();
        Assert.Equal(2, world.Calls);
        // The entries of the world are skipped by starting at WorldCount. Back is gone because it
        // was disabled, and the rest keep their order.
        Assert.Equal(new[] { "Panel", "Label", "Icon", "Top", "Late", "Kept" }, Owners(list, list.WorldCount));
    }

    [Fact]
    public void Layout_IsComputedAgainOnlyForWhatChanged_ItsDescendants_OrAfterAResize()
    {
        using var f = new HostFixture();
        var drawing = f.Host.Drawing;
        var ui = Root();
        var a = Child(ui, "A", 0, 0, 500, 500);
        var a1 = Child(a, "A1", 10, 10, 100, 100);
        Child(a1, "A11", 1, 1, 10, 10);
        var b = Child(ui, "B", 600, 0, 100, 100);
        foreach (var node in new[] { "A", "A/A1", "A/A1/A11", "B" })
        {
            Fill(ui.Node.Find(node)!.Object, Red);
        }
        f.Step();
        // Returns the layouts computed since the last call and moves the mark on, so each
        // assertion counts just the steps after the one before it.
        long Since(ref long mark)
        {
            long n = drawing.LayoutsComputed - mark;
            mark = drawing.LayoutsComputed;
            return n;
        }
        // Taken after the first step, which lays out the whole tree and would otherwise be
        // counted.
        long mark = drawing.LayoutsComputed;

        f.Step();
        Assert.Equal(0, Since(ref mark));

        a1.RectNode!.AnchoredPosition = new Vector2(20, 10);
        f.Step();
        Assert.Equal(2, Since(ref mark)); // A1 and A11
        // A1 now stands at 20,10 and A11 is 1,1 inside it, which gives 21,11. The parent A starts
        // at 0,0 and adds nothing.
        Assert.Equal(new RectF(21, 11, 10, 10), ui.Node.Find("A/A1/A11")!.Object.RectNode!.CanvasRect);

        b.RectNode!.AnchoredPosition = new Vector2(600, 0); // the same value: nothing to do
        b.GetComponent<ImageWidget>()!.Color = Color.Black; // not layout
        f.Step();
        Assert.Equal(0, Since(ref mark));

        a.RectNode!.SizeDelta = new Vector2(400, 400);
        a.RectNode.SizeDelta = new Vector2(450, 400); // twice before a frame: laid out once
        f.Step();
        // Three nodes: A itself, A1 and A11. B is a sibling and keeps its rectangle.
        Assert.Equal(3, Since(ref mark));

        // With keepWorld false the node keeps its position relative to the parent, 20,10, so under
        // B at 600,0 it lands at 620,10. It is laid out again with its child A11, hence 2.
        a1.Node.SetParent(b.Node, keepWorld: false);
        f.Step();
        Assert.Equal(2, Since(ref mark));
        Assert.Equal(new RectF(620, 10, 100, 100), a1.RectNode.CanvasRect);

        f.Host.Screen.Resize(1080, 2340);
        f.Step();
        Assert.Equal(5, Since(ref mark)); // every node, the root too
        Assert.Equal(new RectF(0, 0, 1080, 2340), ui.RectNode!.CanvasRect);

        // A query between frames sees the change at once.
        b.RectNode.AnchoredPosition = new Vector2(700, 0);
        // No step has run since B moved. Reading the rectangle of its child has to bring the
        // layout up to date by itself: 700 + 20 = 720.
        Assert.Equal(new RectF(720, 10, 100, 100), a1.RectNode.CanvasRect);
    }

    [Fact]
    public void Widgets_AreAskedAgainOnlyWhenTheirLookOrRectangleChanged_AndEveryChangeIsDrawn()
    {
        using var f = new HostFixture();
        var ui = Root();
        var a = Child(ui, "A", 0, 0, 100, 100).AddComponent<CountedWidget>();
        var b = Child(ui, "B", 200, 0, 100, 100).AddComponent<CountedWidget>();
        var image = Fill(Child(ui, "Image", 0, 300, 50, 50), Red);
        var text = Child(ui, "Text", 0, 400, 50, 50).AddComponent<TextWidget>();
        text.Text = "one";
        var game = Child(ui, "Game").AddComponent<RedrawnEveryFrame>();
        // One look value means one entry, as the widget adds Look % 3 of them. At its default of 0
        // it would draw nothing and be missing from the owner list below.
        game.Look = 1;
        f.Step();
        f.Step();
        // Two frames have run. The two widgets that keep their entries were asked in the first
        // alone, the other one in both.
        Assert.Equal((1, 1, 2), (a.Asked, b.Asked, game.Asked));

        a.Shade = 0.5f;
        f.Step();
        // Changing A's shade asks A again but not its sibling B.
        Assert.Equal((2, 1, 3), (a.Asked, b.Asked, game.Asked));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), f.Host.Drawing.List.Entries[0].Tint);
        // Moving a widget asks it again too, because its kept entry holds the old rectangle.
        b.Object.RectNode!.AnchoredPosition = new Vector2(250, 0);
        f.Step();
        Assert.Equal((2, 2), (a.Asked, b.Asked));

        // Each change of look alone shows in the next frame; the one that empties a text drops its entry.
        image.Color = Color.Black;
        f.Step();
        // Index 2 is the image: A and B each add one entry before it.
        Assert.Equal(Color.Black, f.Host.Drawing.List.Entries[2].Tint);
        image.Sprite = Sprite;
        f.Step();
        Assert.Equal((DrawKind.Image, Sprite.Texture), (f.Host.Drawing.List.Entries[2].Kind, f.Host.Drawing.List.Entries[2].Texture));
        text.Text = "";
        f.Step();
        // An empty text adds no entry, so the list gets shorter and Game moves up to the place of
        // Text.
        Assert.Equal(new[] { "A", "B", "Image", "Game" }, Owners(f.Host.Drawing.List));
        text.Text = "two";
        text.FontSize = 20;
        f.Step();
        // The second step draws from the kept entries, so the values below must survive a frame in
        // which the text was not changed.
        f.Step();
        Assert.Equal(("two", 20f), (f.Host.Drawing.List.Entries[3].Text, f.Host.Drawing.List.Entries[3].FontSize));
        Assert.Equal(new RectF(250, 0, 100, 100), f.Host.Drawing.List.Entries[1].Dest);
    }

    [Fact]
    public void Widget_ThatFailsToDraw_IsLogged_AndTheOthersStillDraw()
    {
        using var f = new HostFixture();
        var ui = Root();
        Fill(Child(ui, "Before"), Red);
        Child(ui, "Broken").AddComponent<BrokenWidget>();
        Fill(Child(ui, "After"), Red);

        f.Step();

        // The broken widget throws before it adds an entry, so its place in the list is simply
        // absent.
        Assert.Equal(new[] { "Before", "After" }, Owners(f.Host.Drawing.List));
        Assert.Contains(f.Log.Errors, l => l.Contains("'Broken' failed in 'draw'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cached build (flat widget list, cached rectangles) against a fresh walk of the scenes that lays out every
    /// node from the canvas, after random changes of every kind that alters what is drawn or where.
    /// </summary>
    [Fact]
    public void CachedBuild_MatchesAFreshWalk_AfterRandomChanges()
    {
        using var f = new HostFixture();
        // The fixed seed repeats the same changes on each run, so the round number in a failure
        // message can be reached again.
        var random = new Random(1234);
        var objects = new List<SceneObject>();
        var scenes = new List<Scene> { f.Host.Scenes.ActiveScene };
        var ui = Root();
        objects.Add(ui);
        // Needs at least one object in the list, because indexing an empty one throws. The refill
        // at the top of each round sees to that.
        SceneObject Pick() => objects[random.Next(objects.Count)];
        var fresh = new DrawList();
        int rebuildsBefore = f.Host.Drawing.WidgetListBuilds;

        for (int round = 0; round < 400; round++)
        {
            // Objects destroyed in an earlier round, directly or along with a parent or a scene,
            // compare equal to null and are dropped here, before Pick can return one.
            objects.RemoveAll(o => o == null);
            if (objects.Count == 0)
            {
                objects.Add(Root("again"));
            }
            switch (random.Next(20))
            {
                case 0 or 1:
                    // A width or height of 0 can come up, and about a third of the fills have
                    // alpha 0, so nodes that must not be drawn turn up regularly.
                    var child = Child(Pick(), $"n{round}", random.Next(-50, 500), random.Next(-50, 900), random.Next(0, 300), random.Next(0, 300));
                    Fill(child, new Color(1, 0, 0, random.Next(3) == 0 ? 0 : 1));
                    objects.Add(child);
                    break;
                case 2:
                    Pick().SetActive(random.Next(2) == 0);
                    break;
                case 3:
                    if (Pick().GetComponent<UIWidget>() is { } w)
                    {
                        w.Enabled = !w.Enabled;
                    }
                    break;
                case 4:
                    var moved = Pick();
                    var under = Pick();
                    // Putting a node below one of its own descendants would make a cycle, so such
                    // a pair is passed over and the round changes nothing.
                    if (!under.Node.IsChildOf(moved.Node))
                    {
                        // In about a quarter of the moves the parent is null, which turns the node
                        // into a root and changes its place in the root order.
                        moved.Node.SetParent(random.Next(4) == 0 ? null : under.Node, keepWorld: random.Next(2) == 0);
                    }
                    break;
                case 5:
                    Pick().Node.SetAsLastSibling();
                    break;
                case 6 or 7:
                    if (Pick().RectNode is { } r)
                    {
                        r.AnchoredPosition += new Vector2(random.Next(-20, 20), random.Next(-20, 20));
                        if (random.Next(3) == 0)
                        {
                            // Moving the anchor ties the size of the rectangle to its parent, so
                            // later changes to the parent have to reach this node.
                            r.AnchorMax = new Vector2(random.NextSingle(), random.NextSingle());
                        }
                    }
                    break;
                case 8:
                    Pick().RectNode?.Stretch();
                    break;
                case 9:
                    if (random.Next(2) == 0)
                    {
                        SceneObject.DestroyNow(Pick());
                    }
                    else
                    {
                        SceneObject.Destroy(Pick());
                    }
                    break;
                case 10:
                    var text = Pick().AddComponent<TextWidget>();
                    text.Text = random.Next(2) == 0 ? "" : "t";
                    break;
                case 11:
                    if (Pick().GetComponent<UIWidget>() is { } gone)
                    {
                        // Removes the widget and leaves its object, so the children must go on
                        // being drawn without it.
                        SceneObject.DestroyNow(gone);
                    }
                    break;
                case 12:
                    // Copies a node with what hangs below it. The copy goes under a random node
                    // or, with null, becomes a root.
                    objects.Add(Template.FromObject(Pick()).Instantiate(random.Next(2) == 0 ? Pick().Node : null));
                    break;
                case 13:
                    f.Host.Screen.Resize(random.Next(2) == 0 ? 1080 : 720, random.Next(2) == 0 ? 1920 : 2340);
                    break;
                case 14:
                    if (random.Next(3) == 0)
                    {
                        SceneObject.KeepAcrossSceneLoads(Pick());
                    }
                    else if (random.Next(2) == 0)
                    {
                        var scene = f.Host.Scenes.AddScene($"s{round}");
                        scenes.Add(scene);
                        f.Host.Scenes.SetActive(scene);
                    }
                    else if (scenes.Count > 1)
                    {
                        // One scene is left at least, because of the check on the count. Objects
                        // of the unloaded scene stay in the list until the next round removes
                        // them.
                        var scene = scenes[random.Next(scenes.Count)];
                        scenes.Remove(scene);
                        f.Host.Scenes.Unload(scene);
                    }
                    break;
                case 15:
                    objects.Add(Root($"r{round}"));
                    break;
                case 16 or 17:
                    // Looks that change what is drawn, the number of entries included (a text emptied, a clear colour).
                    foreach (var widget in Pick().Components.OfType<UIWidget>())
                    {
                        switch (widget)
                        {
                            case TextWidget t:
                                t.Text = random.Next(2) == 0 ? "" : $"t{round}";
                                break;
                            case ImageWidget i:
                                i.Sprite = random.Next(2) == 0 ? null : Sprite;
                                break;
                        }
                        widget.Color = new Color(random.NextSingle(), 0, 0, random.Next(4) == 0 ? 0 : 1);
                    }
                    break;
                case 18:
                    // An object can receive several of these. Depending on the round a new one
                    // adds 0, 1 or 2 entries, for example 2 in round 200.
                    Pick().AddComponent<RedrawnEveryFrame>().Look = round;
                    break;
                case 19:
                    // The look goes up without any notice to the drawing, and the number of
                    // entries changes with it. The result is right only if these widgets are asked
                    // again in the next frame.
                    foreach (var every in objects.SelectMany(o => o.Components.OfType<RedrawnEveryFrame>()))
                    {
                        every.Look++;
                    }
                    break;
            }
            // A frame is drawn in about one round out of three, so several changes of different
            // kinds can pile up before the cache has to take them in together.
            if (random.Next(3) == 0)
            {
                f.Step();
                // The walk comes after the step, so both lists describe the same state. It clears
                // the list it is given, which is why one list serves all rounds.
                FreshWalk(f.Host, fresh);
                var cached = f.Host.Drawing.List;
                Assert.True(cached.Count == fresh.Count, $"round {round}: {cached.Count} entries, a fresh walk has {fresh.Count}");
                for (int i = 0; i < fresh.Count; i++)
                {
                    var (c, e) = (cached.Entries[i], fresh.Entries[i]);
                    // Owner and texture must be the same objects, the other values equal. The
                    // rectangle alone has a tolerance, since the two ways of computing it may
                    // round differently.
                    Assert.True(ReferenceEquals(c.Owner, e.Owner) && c.Kind == e.Kind && Near(c.Dest, e.Dest) && c.Tint == e.Tint
                        && c.Text == e.Text && ReferenceEquals(c.Texture, e.Texture),
                        $"round {round}, entry {i}: {c.Owner?.Name} {c.Kind} {c.Dest} {c.Tint} {c.Text}, a fresh walk has {e.Owner?.Name} {e.Kind} {e.Dest} {e.Tint} {e.Text}");
                }
            }
        }
        // Frames with no change of shape kept their list.
        Assert.True(f.Host.Drawing.WidgetListBuilds - rebuildsBefore < 400);
    }

    /// <summary>
    /// Allows less than 0.01 canvas units in each of the four numbers, far below a change the test
    /// makes to a position, which is a whole unit at least.
    /// </summary>
    private static bool Near(RectF a, RectF b) =>
        Math.Abs(a.X - b.X) < 0.01f && Math.Abs(a.Y - b.Y) < 0.01f && Math.Abs(a.Width - b.Width) < 0.01f && Math.Abs(a.Height - b.Height) < 0.01f;

    /// <summary>The reference: every UI tree walked and laid out from the canvas, without any cache.</summary>
    private static void FreshWalk(EngineHost host, DrawList list)
    {
        list.Clear();
        var canvas = UICanvas.CanvasRect(host.Screen);
        foreach (var scene in host.Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                // A root without a rectangle node starts no UI tree, so what lies below it is not
                // walked even if it holds UI nodes. The entries are compared by index, so scenes
                // and roots have to come in drawing order.
                if (root.Node is UIRectNode && root.ActiveInHierarchy)
                {
                    Walk(root, canvas, list);
                }
            }
        }
    }

    private static void Walk(SceneObject obj, RectF canvas, DrawList list)
    {
        // An inactive object hides its whole subtree, so the walk stops here and does not look at
        // the children.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.RectNode is { } rect)
        {
            foreach (var c in obj.Components)
            {
                if (c is UIWidget { Enabled: true } w && w)
                {
                    // The rectangle is worked out from the canvas for this node anew, not from a
                    // stored parent rectangle, so a stale cache cannot get into the reference.
                    w.AddDrawEntries(list, rect.RectIn(canvas));
                }
            }
        }
        // Children come after the object's own widgets and are therefore drawn on top. A node
        // without a rectangle adds nothing itself, but its children are still visited.
        foreach (var child in obj.Node.Children)
        {
            Walk(child.Object, canvas, list);
        }
    }

    private sealed class TwoSprites : IWorldDrawer
    {
        public int Calls { get; private set; }

        public void AppendTo(DrawList list)
        {
            Calls++;
            for (int i = 0; i < 2; i++)
            {
                // Add returns a reference to the new entry, so the fields are written into the
                // list itself. Without ref they would go into a copy and be lost.
                ref var e = ref list.Add();
                e.Kind = DrawKind.Fill;
                e.Dest = new RectF(i, i, 1, 1);
                e.Tint = Color.White;
            }
        }
    }

    private static readonly Sprite Sprite = new(Texture.Solid(2, 2, Color.White, "s"));

    /// <summary>A widget that keeps its entries and says when its look changes; counts how often it is asked.</summary>
    public sealed class CountedWidget : UIWidget
    {
        private float shade = 1f;

        public int Asked { get; private set; }

        public float Shade
        {
            get => shade;
            // SetLook stores the value and reports the change. Writing the field directly would
            // leave the kept entry in its old shade.
            set => SetLook(ref shade, value);
        }

        /// <summary>
        /// Allows the drawing to reuse the entries of an earlier frame. It holds only as long as
        /// whatever AddDrawEntries reads is changed through SetLook or the layout.
        /// </summary>
        protected internal override bool KeepsEntries => true;

        protected internal override void AddDrawEntries(DrawList list, in RectF rect)
        {
            Asked++;
            AddFill(list, rect, new Color(shade, shade, shade));
        }
    }

    /// <summary>A widget of the game's kind, which does not say when its look changes: asked every frame.</summary>
    public sealed class RedrawnEveryFrame : UIWidget
    {
        public int Look { get; set; }

        public int Asked { get; private set; }

        protected internal override void AddDrawEntries(DrawList list, in RectF rect)
        {
            Asked++;
            // The number of entries depends on the look, to exercise lists that grow and shrink:
            // Look 8 adds two fills with red 1/7, and Look 9 adds none.
            for (int i = 0; i < Look % 3; i++)
            {
                AddFill(list, rect, new Color(Look % 7 / 7f, 0, 0));
            }
        }
    }

    public sealed class BrokenWidget : UIWidget
    {
        /// <summary>
        /// Throws before touching the list, so there is no half-written entry for the failure test
        /// to account for.
        /// </summary>
        protected internal override void AddDrawEntries(DrawList list, in RectF rect) => throw new InvalidOperationException("no paint");
    }
}
