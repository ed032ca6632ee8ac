/*
 * Checks how the host turns posted or scripted input into pointer gestures, world events and key
 * states, and how input is recorded and replayed. Most tests build a small UI tree, post events
 * through Frame, which then steps the host once, and compare the strings a PointerLog collected or
 * the events in Host.Input. FrameWatcher looks from the per-frame moment, to show what input a
 * frame has already taken by then. Frame numbers in the expected values count the host's steps
 * from 1, so adding or removing a Step shifts them.
 */
using System.Numerics;
using static Sablecove.Engine.Tests.UI.UiBuild;

namespace Sablecove.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void Press_GoesToTheTopMostTarget_TheWholeGestureStaysWithIt_AndNothingReachesTheWorld()
    {
        using var f = new HostFixture();
        var ui = Root();
        var under = Child(ui, "Under", 0, 0, 400, 400).AddComponent<PointerLog>();
        // Over covers 100 to 200 on both axes and is a later sibling than Under, so a press at
        // 150,150 meets both and goes to Over, while 50,50 meets Under alone.
        var over = Child(ui, "Over", 100, 100, 100, 100).AddComponent<PointerLog>();
        // Drawn above both but hidden or disabled: they take nothing.
        Child(ui, "Hidden", 0, 0, 400, 400).AddComponent<PointerLog>().Object.SetActive(false);
        Child(ui, "Off", 0, 0, 400, 400).AddComponent<PointerLog>().Enabled = false;
        f.Step();

        Frame(f, InputEvent.Down(150, 150));
        // Two moves in one frame stay two drags. Each delta counts from the position before it:
        // 300-150 = 150 on both axes, then 150-300 = -150 and 160-300 = -140.
        Frame(f, InputEvent.Move(300, 300), InputEvent.Move(150, 160));
        Frame(f, InputEvent.Up(150, 160));

        // The first drag lies outside Over and still arrives there. The click follows because the
        // finger is back inside when it lifts.
        Assert.Equal(new[] { "down 150,150", "drag 300,300 by 150,150", "drag 150,160 by -150,-140", "up 150,160", "click 150,160" }, over.Seen);
        Assert.Empty(under.Seen);
        Assert.Empty(f.Host.Input.WorldEvents);

        // Up outside the node: no click. A press beside the top node lands on the one below.
        Frame(f, InputEvent.Down(150, 150), InputEvent.Move(390, 390), InputEvent.Up(390, 390));
        Frame(f, InputEvent.Down(50, 50), InputEvent.Up(50, 50));
        Assert.Equal("up 390,390", over.Seen[^1]);
        // Under holds nothing from the gesture that ended at 390,390, although that point lies
        // inside it: the press decided the target.
        Assert.Equal(new[] { "down 50,50", "up 50,50", "click 50,50" }, under.Seen);
    }

    [Fact]
    public void Press_ThatNoTargetTakes_GoesToTheWorld_WithATapWhenShortAndClose()
    {
        using var f = new HostFixture();
        var ui = Root();
        Fill(Child(ui, "Picture", 0, 0, 1080, 1920), Color.White); // drawn, but does not block
        var panel = Fill(Child(ui, "Panel", 0, 1500, 1080, 420), Color.Black);
        // This flag is what separates the panel from the picture: both are drawn, but the picture
        // lets a press through.
        panel.BlocksPointer = true;
        f.Step();
        var input = f.Host.Input;

        Frame(f, InputEvent.Down(500, 500));
        Assert.Equal(new[] { PointerEventKind.Down }, input.WorldEvents.Select(e => e.Kind));
        // The picture lies under the finger here, yet PointerOverUI stays false, since it does not
        // block.
        Assert.True(input.PointerPressed && input.PointerHeld && !input.PointerOverUI);
        Frame(f, InputEvent.Move(510, 505), InputEvent.Up(510, 505));
        Assert.Equal(new[] { PointerEventKind.Drag, PointerEventKind.Up, PointerEventKind.Tap }, input.WorldEvents.Select(e => e.Kind));
        var tap = input.WorldEvents[^1];
        // The tap carries both ends of the gesture. Its frame is 3: one step for the setup, one
        // for the press, one for the release.
        Assert.Equal((new Vector2(510, 505), new Vector2(500, 500), 3), (tap.Position, tap.PressPosition, tap.Frame));
        // The press was taken in frame 2 and the release in frame 3, so the finger was down for
        // one frame of 1/60 s.
        Assert.Equal(1 / 60f, tap.HeldSeconds, 1e-4f);
        Assert.True(input.PointerReleased && !input.PointerHeld);

        // The blocking panel takes the press: the world sees nothing of that gesture.
        Frame(f, InputEvent.Down(500, 1600), InputEvent.Up(500, 1600));
        // The press at y 1600 is inside the panel, which spans 1500 to 1920. The release still
        // shows in PointerReleased below, although no world event was made.
        Assert.Empty(input.WorldEvents);
        Assert.True(input.PointerReleased);
    }

    [Theory]
    [InlineData(29, 0, 20, true)]    // close and quick
    [InlineData(31, 0, 1, false)]    // too far
    [InlineData(0, 0, 22, false)]    // held too long: 22 frames of 1/60 s
    public void Tap_NeedsDownAndUpCloseInPlaceAndTime(float dx, float dy, int framesHeld, bool tap)
    {
        using var f = new HostFixture();
        f.Step();
        Frame(f, InputEvent.Down(500, 500));
        // The loop steps one frame less than framesHeld, because the Frame call with the release
        // is the last one. For 20 this is 19 empty frames plus the release, 20/60 s in all, which
        // is a tap; 22/60 s is not.
        for (int i = 1; i < framesHeld; i++)
        {
            f.Step();
        }
        Frame(f, InputEvent.Up(500 + dx, 500 + dy));
        Assert.Equal(tap, f.Host.Input.WorldEvents.Any(e => e.Kind == PointerEventKind.Tap));
    }

    [Fact]
    public void PressInTheBars_GoesNowhere_AndAGestureLeavingTheCanvasStopsAtItsEdge()
    {
        using var f = new HostFixture();
        var whole = Child(Root(), "Whole", 0, 0, 1080, 1920).AddComponent<PointerLog>();
        f.Step();
        var input = f.Host.Input;

        // The canvas starts at x 0, so this press is dropped. The move and the release that follow
        // are inside, but without a taken press they start no gesture.
        Frame(f, InputEvent.Down(-1, 500), InputEvent.Move(10, 500), InputEvent.Up(10, 500));
        // The canvas is 1920 high and its upper edge is exclusive: y 1920 is already outside.
        Frame(f, InputEvent.Down(500, 1920));
        Assert.Empty(whole.Seen);
        Assert.False(input.PointerHeld);

        Frame(f, InputEvent.Down(1000, 1900), InputEvent.Move(1200, 2000), InputEvent.Up(-50, -60));
        // Positions are clamped to 0..1080 and 0..1920. The move to 1200,2000 becomes 1080,1920, a
        // drag of 80,20. The release at -50,-60 becomes 0,0, and since that differs from the last
        // position, a drag to it comes before the up. The corner 0,0 is still inside the node, so
        // there is a click.
        Assert.Equal(new[] { "down 1000,1900", "drag 1080,1920 by 80,20", "drag 0,0 by -1080,-1920", "up 0,0", "click 0,0" }, whole.Seen);
    }

    [Theory]
    // Events per frame, then pressed / held / released of Left in each frame.
    [InlineData("key|", "PR;")]
    [InlineData("keydown|keydown|keyup", "PH;H;R")]
    [InlineData("keydown keyup", "PR")]
    [InlineData("keyup|keydown|", ";PH;H")]
    public void Keys_PressedHeldAndReleased_FrameByFrame(string frames, string expected)
    {
        using var f = new HostFixture();
        f.Step();
        var seen = new List<string>();
        // A bar ends a frame and a space separates events within it. An empty part is a frame
        // without input, so "key|" runs two frames, and the second one must show nothing left
        // over: "PR;".
        foreach (var events in frames.Split('|'))
        {
            foreach (var word in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                f.Host.Input.Post(word switch
                {
                    "key" => InputEvent.KeyTap(InputKey.Left),
                    "keydown" => InputEvent.KeyDown(InputKey.Left),
                    _ => InputEvent.KeyUp(InputKey.Left),
                });
            }
            f.Step();
            var i = f.Host.Input;
            // A press and a release in one frame give "PR" without "H", because held describes the
            // end of the frame. A repeated keydown is no second press, and a keyup without an
            // earlier keydown gives nothing.
            seen.Add((i.WasPressed(InputKey.Left) ? "P" : "") + (i.IsHeld(InputKey.Left) ? "H" : "") + (i.WasReleased(InputKey.Left) ? "R" : ""));
            Assert.False(i.WasPressed(InputKey.Right));
        }
        Assert.Equal(expected, string.Join(';', seen));
    }

    [Fact]
    public void Input_IsTakenAfterTheQueueAndBeforeFirstFrames_ScriptStampsAreFrameCounts()
    {
        using var f = new HostFixture();
        var ui = Root();
        var log = Child(ui, "Button").AddComponent<PointerLog>();
        var watcher = new SceneObject("watcher").AddComponent<FrameWatcher>();
        // No step has run yet, so the five steps below are frames 1 to 5 and the stamps 3 and 5
        // fall inside them. The press and the release share frame 3, which is enough for a click.
        f.Host.Input.Play(InputScript.Parse("3 down 50 50\n3 up 50 50\n5 key Space\n"));
        log.OnClick = () => new SceneObject("made").AddComponent<Probe>();
        // Posting from inside the main-thread queue shows the order within a frame: were input
        // taken before the queue is drained, Enter would turn up in frame 2.
        f.Host.MainThread.Post(() => f.Host.Input.Post(InputEvent.KeyTap(InputKey.Enter)));

        f.Step(5);

        // Posted by the queue of frame 1: taken in frame 1's input, after the drain.
        Assert.Equal(new[] { "1:Enter", "3:click", "5:Space" }, watcher.Seen);
        Assert.Equal(3, log.ClickFrame);
        // Made by a pointer moment, before the first-frame step: its first frame is in the same frame.
        Assert.Equal(new[] { "3:made:first" }, HostFixture.Only("first"));
    }

    [Fact]
    public void Target_ThatFailsIsLogged_AndOneHiddenMidGestureGetsOnlyTheUp()
    {
        using var f = new HostFixture();
        var ui = Root();
        var node = Child(ui, "Flaky");
        var broken = node.AddComponent<PointerLog>();
        // The failing target is added to the node first, so the second one's entry shows that the
        // exception did not end the delivery.
        broken.FailOnDown = true;
        var other = node.AddComponent<PointerLog>();
        f.Step();

        Frame(f, InputEvent.Down(50, 50));
        Assert.Contains(f.Log.Errors, l => l.Contains("'Flaky' failed in 'pointer down'", StringComparison.Ordinal));
        Assert.Equal(new[] { "down 50,50" }, other.Seen);

        node.SetActive(false);
        Frame(f, InputEvent.Move(60, 60), InputEvent.Up(60, 60));
        Assert.Equal(new[] { "down 50,50", "up 60,60" }, other.Seen); // no drag, no click, but it saw the finger go
        Assert.Empty(f.Host.Input.WorldEvents); // the rest of a UI gesture does not fall through to the world

        node.SetActive(true);
        Frame(f, InputEvent.Down(50, 50));
        // The node is destroyed while it holds the gesture. The release then has nobody to go to:
        // the last entry stays the press, and the step does not throw.
        SceneObject.DestroyNow(node);
        Frame(f, InputEvent.Up(50, 50));
        Assert.Equal("down 50,50", other.Seen[^1]);
    }

    [Fact]
    public void Recording_WritesWhatTheHostTook_InTheScriptForm_AndReplaysToTheSameRecording()
    {
        // Plays one session on a fresh host and returns what was recorded. The events come either
        // from the calls below or from a script, and both sessions are eight frames long: 1 + 4 +
        // 3 when posting, 1 + 7 when replaying.
        string Run(InputScript? script, bool post)
        {
            using var f = new HostFixture();
            var writer = new StringWriter();
            // Recording starts before the first step, so nothing the host takes can be missed.
            f.Host.Input.RecordTo(writer);
            if (script is not null)
            {
                f.Host.Input.Play(script);
            }
            // This is frame 1, and the dropped press uses up frame 2. That is why the first
            // recorded line is stamped 3.
            f.Step();
            if (post)
            {
                Frame(f, InputEvent.Down(-3, 4)); // in the bars: not taken, not recorded
                Frame(f, InputEvent.Down(100.25f, 200.125f), InputEvent.KeyDown(InputKey.A));
                // The second move repeats the first and is not recorded again. The third is
                // written as it was taken, clamped to 1080 1920.
                Frame(f, InputEvent.Move(1e-3f, 1919.9999f), InputEvent.Move(1e-3f, 1919.9999f), InputEvent.Move(2000, 2000));
                // Thirds have no exact decimal form. They are written with enough digits
                // (0.33333334) to read back as the same float, which the replay below depends on.
                Frame(f, InputEvent.Up(1 / 3f, 2 / 3f), InputEvent.KeyUp(InputKey.A), InputEvent.KeyTap(InputKey.Escape));
            }
            f.Step(post ? 3 : 7);
            return writer.ToString();
        }

        var recorded = Run(null, post: true);
        Assert.Equal(
            "# input recorded by the Sablecove host: FRAME down|move|up X Y (canvas units, y up) or FRAME key|keydown|keyup NAME\n" +
            "3 down 100.25 200.125\n3 keydown A\n4 move 0.001 1919.9999\n4 move 1080 1920\n5 up 0.33333334 0.6666667\n5 keyup A\n5 key Escape\n",
            recorded);
        Assert.Equal(recorded, Run(InputScript.Parse(recorded), post: false));
    }

    /// <summary>
    /// The line number counts blank lines and comments too: in the first case the bad line is the
    /// fourth. A frame number too big for an int is reported as out of range, not as text. A
    /// numeric key such as "3" and the name "None" are refused, though a plain enum parse would
    /// take a number.
    /// </summary>
    [Theory]
    [InlineData("10 down 1 2\n\n# note\nten down 1 2", 4, "the frame 'ten' is not a whole number")]
    [InlineData("0 down 1 2", 1, "must be from 1")]
    [InlineData("99999999999 key A", 1, "must be from 1")]
    [InlineData("5 tap 1 2", 1, "unknown event 'tap'")]
    [InlineData("5 down 1", 1, "down takes X Y")]
    [InlineData("5 up 1 2 3", 1, "up takes X Y")]
    [InlineData("5 move 1,5 2", 1, "two numbers")]
    [InlineData("5 move NaN 2", 1, "two numbers")]
    [InlineData("5 key", 1, "key takes one key name")]
    [InlineData("5 keydown Shift", 1, "unknown key 'Shift'")]
    [InlineData("5 key 3", 1, "unknown key '3'")]
    [InlineData("5 key None", 1, "unknown key 'None'")]
    [InlineData("9 key A\n8 key B", 2, "frame 8 comes after frame 9")]
    [InlineData("7", 1, "expected FRAME EVENT")]
    public void Script_MalformedLine_IsOneErrorNamingItsLine(string text, int line, string says)
    {
        // The second argument names the script in the message; the text itself comes from the
        // first.
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "play.txt"));
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"input script 'play.txt' line {line}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(says, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Script_ReadsEveryForm_CommentsAndSpacing()
    {
        // Mixes line endings, tabs, repeated spaces, a comment after an event, an exponent (-1e1
        // is -10) and key names in lower case. Two lines may share a frame, as both lines for 200
        // do; just going back is an error.
        var script = InputScript.Parse("# a play\r\n\t120   down 540 1600 \n121 move 560.5 -1e1  # drag\n130 up 560 1590\n200 key escape\n200 keydown Digit7\n201 keyup f12\n");
        Assert.Equal(new (int, InputEvent)[]
        {
            (120, InputEvent.Down(540, 1600)),
            (121, InputEvent.Move(560.5f, -10)),
            (130, InputEvent.Up(560, 1590)),
            (200, InputEvent.KeyTap(InputKey.Escape)),
            (200, InputEvent.KeyDown(InputKey.Digit7)),
            (201, InputEvent.KeyUp(InputKey.F12)),
        }, script.Lines.ToArray());
        // Format writes the one plain form: comments and extra spacing are gone, and key names
        // have their declared casing.
        Assert.Equal("120 down 540 1600\n121 move 560.5 -10\n130 up 560 1590\n200 key Escape\n200 keydown Digit7\n201 keyup F12\n", script.Format());
    }

    /// <summary>
    /// Posts the events in order and then steps once, so the host takes them together in one frame.
    /// Events that belong to different frames need separate calls.
    /// </summary>
    private static void Frame(HostFixture f, params InputEvent[] events)
    {
        foreach (var e in events)
        {
            f.Host.Input.Post(e);
        }
        f.Step();
    }

    public sealed class PointerLog : Component, IPointerTarget
    {
        public List<string> Seen { get; } = new();

        public bool FailOnDown { get; set; }

        public Action? OnClick { get; set; }

        public int ClickFrame { get; private set; }

        public void OnPointerDown(in PointerEvent e)
        {
            // Throws before the entry is added, so a failed press leaves no trace in Seen.
            if (FailOnDown)
            {
                throw new InvalidOperationException("down failed");
            }
            Seen.Add($"down {P(e.Position)}");
        }

        public void OnPointerDrag(in PointerEvent e) => Seen.Add($"drag {P(e.Position)} by {P(e.Delta)}");

        public void OnPointerUp(in PointerEvent e) => Seen.Add($"up {P(e.Position)}");

        public void OnPointerClick(in PointerEvent e)
        {
            // The entry and the frame are stored before the callback runs, so they are there even
            // if it throws.
            Seen.Add($"click {P(e.Position)}");
            ClickFrame = Object.Host.Clock.FrameCount;
            OnClick?.Invoke();
        }

        /// <summary>
        /// The invariant culture keeps a decimal point in the text on machines whose culture writes
        /// a comma, where the expected strings would not match.
        /// </summary>
        private static string P(Vector2 v) => FormattableString.Invariant($"{v.X},{v.Y}");
    }

    /// <summary>Notes, in its each-frame moment, what input the frame took.</summary>
    public sealed class FrameWatcher : Component
    {
        public List<string> Seen { get; } = new();

        protected override void OnFrame()
        {
            var input = Object.Host.Input;
            int frame = Object.Host.Clock.FrameCount;
            foreach (var key in new[] { InputKey.Enter, InputKey.Space })
            {
                if (input.WasPressed(key))
                {
                    Seen.Add($"{frame}:{key}");
                }
            }
            // Tells a UI click from a world one by what is missing: a release that belongs to the
            // world would leave an Up in WorldEvents.
            if (input.PointerReleased && !input.PointerOverUI && input.WorldEvents.Count == 0)
            {
                Seen.Add($"{frame}:click");
            }
        }
    }
}
