/*
 * Plays pointer events against one screen of interactive widgets and checks what gets drawn and
 * which events are raised. Build instantiates the PlayScreen template, Widget fetches a component
 * by its path, Frame posts events and runs one step, and Entry and Drawn read the resulting draw
 * list. Because input is handled and drawing done within that step, assertions straight after
 * Frame see the effect of the events just posted. Presses that no widget takes are expected in the
 * host's WorldEvents, which Pilot reads to act as the game. Play and Describe turn whole runs into
 * text lines so that replays can be compared frame by frame.
 */
using System.Numerics;

namespace Sablecove.Engine.Tests.UI;

/// <summary>The interactive widgets, set up from a template and played with input events on the headless host.</summary>
public class InteractiveWidgetTests
{
    /// <summary>
    /// Static initializers run in textual order, so the atlas has to stay above the two sprites
    /// built on it. The sprites take separate 4 by 4 regions, which lets a drawn entry's Source
    /// tell which of them was used.
    /// </summary>
    private static readonly Texture Atlas = Texture.Solid(8, 8, Color.White, "atlas");
    private static readonly Sprite Up = new(Atlas, new RectF(0, 0, 4, 4), "up");
    private static readonly Sprite Down = new(Atlas, new RectF(4, 0, 4, 4), "down");
    /// <summary>
    /// These two equal the Color and PressedColor of Fire in the template below; change them
    /// together.
    /// </summary>
    private static readonly Color Blue = Color.FromBytes(0x33, 0x66, 0xCC);
    private static readonly Color DarkBlue = Color.FromBytes(0x11, 0x22, 0x44);

    // Lower-left anchored rectangles: x, y, w, h in canvas units.
    private static string At(float x, float y, float w, float h) => FormattableString.Invariant(
        $"\"rect\": {{ \"anchorMin\": [0, 0], \"anchorMax\": [0, 0], \"pivot\": [0, 0], \"anchoredPosition\": [{x}, {y}], \"sizeDelta\": [{w}, {h}] }}");

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces interpolate. The
    /// "ref" values are paths from the screen's root, the same form that Widget takes. The
    /// rectangles don't overlap, and the expected numbers in the tests are worked out from them, so
    /// moving one means recalculating those.
    /// </summary>
    private static readonly string PlayScreen = $$"""
        {
          "name": "Play", "rect": { },
          "children": [
            { "name": "Fire", {{At(800, 200, 200, 100)}},
              "components": [ { "type": "ButtonWidget", "fields": {
                "Color": "#3366CC", "PressedColor": "#112244", "Sprite": { "asset": "up" }, "PressedSprite": { "asset": "down" } } } ] },
            { "name": "Stick", {{At(0, 0, 540, 960)}},
              "components": [ { "type": "JoystickWidget", "fields": {
                "Radius": 100, "DeadZone": 0.2, "BaseRect": { "ref": "Stick/Base" }, "KnobRect": { "ref": "Stick/Base/Knob" } } } ],
              "children": [
                { "name": "Base", "rect": { "sizeDelta": [200, 200] },
                  "components": [ { "type": "ImageWidget", "fields": { "Color": "#FFFFFF80" } } ],
                  "children": [
                    { "name": "Knob", "rect": { "sizeDelta": [80, 80] },
                      "components": [ { "type": "ImageWidget", "fields": { "Color": "#FF0000" } } ] } ] } ] },
            { "name": "Sound", {{At(800, 1700, 100, 100)}},
              "components": [ { "type": "ToggleWidget", "fields": {
                "Color": "#444444", "OnColor": "#44CC44", "IsOn": false, "Checkmark": { "ref": "Sound/Tick" } } } ],
              "children": [ { "name": "Tick", "rect": { "sizeDelta": [50, 50] }, "components": [ { "type": "ImageWidget" } ] } ] },
            { "name": "Volume", {{At(100, 1500, 800, 40)}},
              "components": [
                { "type": "ImageWidget", "fields": { "Color": "#202020" } },
                { "type": "SliderWidget", "fields": {
                  "MaxValue": 10, "Value": 5, "Draggable": true, "FillRect": { "ref": "Volume/Fill" }, "HandleRect": { "ref": "Volume/Handle" } } } ],
              "children": [
                { "name": "Fill", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "ImageWidget", "fields": { "Color": "#00FF00" } } ] },
                { "name": "Handle", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "sizeDelta": [40, 60] },
                  "components": [ { "type": "ImageWidget" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Fire covers x 800 to 1000 and y 200 to 300, so 900,250 and 950,260 are inside it while
    /// 700,250 is left of it.
    /// </summary>
    [Fact]
    public void Button_PressedShowsItsPressedLook_AndAClickRaisesOnce_TheWorldSeesNothing()
    {
        using var f = new HostFixture();
        var screen = Build(f);
        var fire = Widget<ButtonWidget>(screen, "Fire");
        int clicks = 0;
        fire.Clicked += () => clicks++;

        Frame(f, InputEvent.Down(900, 250));
        var drawn = Entry(f, "Fire");
        // The source rectangle is the region of the "down" sprite, so this checks both the sprite
        // swap and the tint.
        Assert.Equal((DrawKind.Image, new RectF(800, 200, 200, 100), new RectF(4, 0, 4, 4), DarkBlue), (drawn.Kind, drawn.Dest, drawn.Source, drawn.Tint));
        Assert.True(fire.IsPressed);

        // Dragged off the button it looks normal, back on pressed again; the finger going up inside clicks.
        Frame(f, InputEvent.Move(700, 250));
        Assert.Equal((Up.Region, Blue), (Entry(f, "Fire").Source, Entry(f, "Fire").Tint));
        Frame(f, InputEvent.Move(950, 260));
        Assert.Equal(DarkBlue, Entry(f, "Fire").Tint);
        Frame(f, InputEvent.Up(950, 260));
        // Leaving and coming back during one press must still give a single click.
        Assert.Equal(1, clicks);
        Assert.Equal((Up.Region, Blue), (Entry(f, "Fire").Source, Entry(f, "Fire").Tint));
        Assert.Empty(f.Host.Input.WorldEvents);

        // Up outside: no click. Not interactable: drawn dimmed, no click, and the press still stops there.
        Frame(f, InputEvent.Down(900, 250), InputEvent.Move(100, 100), InputEvent.Up(100, 1000));
        // From here the count must stay at 1, which covers both the release outside just above and
        // the press on the disabled button below.
        fire.Interactable = false;
        Frame(f, InputEvent.Down(900, 250), InputEvent.Up(900, 250));
        Assert.Equal(1, clicks);
        Assert.Equal(fire.DisabledColor, Entry(f, "Fire").Tint);
        Assert.Empty(f.Host.Input.WorldEvents);
    }

    /// <summary>
    /// The stick's area is 540 by 960 from the lower left corner. Offsets are measured from the
    /// point where the finger went down, here 200,300, and divided by the radius of 100.
    /// </summary>
    [Fact]
    public void Joystick_ShowsItsBaseWhereTheFingerWentDown_AndGivesDirectionAndStrength()
    {
        using var f = new HostFixture();
        var screen = Build(f);
        var stick = Widget<JoystickWidget>(screen, "Stick");
        var values = new List<Vector2>();
        stick.Changed += values.Add;
        f.Step();
        Assert.DoesNotContain("Base", Drawn(f)); // hidden while no finger is down
        Assert.DoesNotContain("Stick", Drawn(f)); // the area draws nothing

        Frame(f, InputEvent.Down(200, 300));
        // The 200 wide base is centred on the finger: 200 - 100 and 300 - 100. The 80 wide knob
        // shares that centre, giving 160 and 260.
        Assert.Equal(new RectF(100, 200, 200, 200), Entry(f, "Base").Dest);
        Assert.Equal(new RectF(160, 260, 80, 80), Entry(f, "Knob").Dest);
        Assert.Equal((true, Vector2.Zero, 0f), (stick.IsPressed, stick.Direction, stick.Strength));

        // Beyond the radius the knob stops at it, at full strength.
        Frame(f, InputEvent.Move(400, 300));
        // The finger is 200 units right of the centre but the knob stops at 100, so its centre is
        // at 300 and its left edge at 260. The base stays where the press began.
        Assert.Equal(new RectF(260, 260, 80, 80), Entry(f, "Knob").Dest);
        Assert.Equal(new RectF(100, 200, 200, 200), Entry(f, "Base").Dest);
        Assert.Equal((new Vector2(1, 0), 1f), (stick.Direction, stick.Strength));

        // Strength grows from the dead zone's edge (0.2 of the radius) to the radius; the knob follows the finger.
        Frame(f, InputEvent.Move(200, 360));
        Assert.Equal(new Vector2(0, 1), stick.Direction);
        // The finger is 60 units up, or 0.6 of the radius, which rescales to (0.6 - 0.2) / 0.8 =
        // 0.5.
        Assert.Equal((0.6f - 0.2f) / 0.8f, stick.Strength, 1e-5f);
        Assert.Equal(new RectF(160, 320, 80, 80), Entry(f, "Knob").Dest);
        // Ten units are 0.1 of the radius, inside the dead zone of 0.2, so direction and strength
        // both fall to zero.
        Frame(f, InputEvent.Move(210, 300));
        Assert.Equal((Vector2.Zero, 0f), (stick.Direction, stick.Strength));

        Frame(f, InputEvent.Move(100, 200), InputEvent.Up(100, 200));
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.DoesNotContain("Base", Drawn(f));
        Assert.DoesNotContain("Knob", Drawn(f));
        // The press itself adds no entry, since the value was already zero. The four moves give
        // full right, half up, zero in the dead zone and a full diagonal, and the release gives
        // the last zero. The diagonal offset of -100,-100 is longer than the radius, so it is cut
        // to length 1.
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Normalize(new Vector2(-1, -1)), Vector2.Zero },
            values, new VectorNear());
        Assert.Empty(f.Host.Input.WorldEvents);

        // A press outside its area is not the joystick's.
        Frame(f, InputEvent.Down(600, 300));
        Assert.False(stick.IsPressed);
        Assert.Single(f.Host.Input.WorldEvents);
    }

    /// <summary>
    /// A down and an up posted in the same frame make one whole click.
    /// </summary>
    [Fact]
    public void Toggle_ClickFlipsIt_ShowingItsOnLookAndCheckmark()
    {
        using var f = new HostFixture();
        var screen = Build(f);
        var sound = Widget<ToggleWidget>(screen, "Sound");
        var changes = new List<bool>();
        sound.Changed += changes.Add;
        f.Step();
        Assert.Equal(Color.FromBytes(0x44, 0x44, 0x44), Entry(f, "Sound").Tint);
        Assert.DoesNotContain("Tick", Drawn(f));

        Frame(f, InputEvent.Down(850, 1750), InputEvent.Up(850, 1750));
        Assert.True(sound.IsOn);
        Assert.Equal(Color.FromBytes(0x44, 0xCC, 0x44), Entry(f, "Sound").Tint);
        // The 50 by 50 tick is centred in the 100 by 100 toggle at 800,1700, which puts its corner
        // 25 units in on both axes.
        Assert.Equal(new RectF(825, 1725, 50, 50), Entry(f, "Tick").Dest);

        Frame(f, InputEvent.Down(850, 1750), InputEvent.Up(850, 1750));
        sound.IsOn = false; // by code, no change: no event
        Assert.Equal(new[] { true, false }, changes);
        Assert.DoesNotContain("Tick", Drawn(f));
    }

    /// <summary>
    /// The bar starts at x 100 and is 800 wide for values 0 to 10, so the value is (x - 100) / 800
    /// * 10, held within that range.
    /// </summary>
    [Fact]
    public void Slider_DraggedSetsItsValueFromTheFinger_MovingFillAndHandle_AProgressBarLetsPressesThrough()
    {
        using var f = new HostFixture();
        var screen = Build(f);
        var volume = Widget<SliderWidget>(screen, "Volume");
        var values = new List<float>();
        volume.ValueChanged += values.Add;
        f.Step();
        // The starting value of 5 is half the maximum, so the fill takes 400 of the 800 units.
        Assert.Equal(new RectF(100, 1500, 400, 40), Entry(f, "Fill").Dest);

        Frame(f, InputEvent.Down(300, 1510));
        // (300 - 100) / 800 * 10 = 2.5.
        Assert.Equal(2.5f, volume.Value);
        // The finger is now past the right end and below the bar, yet the drag goes on, because
        // the press began on the slider. The value stops at 10.
        Frame(f, InputEvent.Move(1000, 1400));
        Assert.Equal(10f, volume.Value);
        Assert.Equal(new RectF(100, 1500, 800, 40), Entry(f, "Fill").Dest);
        // The handle is centred on the end of the fill, at x 900 and y 1520, so a 40 by 60 box
        // starts at 880,1490.
        Assert.Equal(new RectF(880, 1490, 40, 60), Entry(f, "Handle").Dest);
        Frame(f, InputEvent.Move(-20, 1400), InputEvent.Up(-20, 1400));
        // The release at the same spot as the last move adds no further change.
        Assert.Equal(new[] { 2.5f, 10f, 0f }, values);

        // Without dragging, the press at 300 would have meant 2.5; the value has to stay 0 and the
        // press has to reach the world.
        volume.Draggable = false;
        Frame(f, InputEvent.Down(300, 1510));
        Assert.Equal(0f, volume.Value);
        Assert.Equal(PointerEventKind.Down, Assert.Single(f.Host.Input.WorldEvents).Kind);
    }

    [Fact]
    public void PlayScreen_OverATileMap_TheStickMovesTheCamera_TheButtonKeepsItsPress_AndATapReachesTheWorld()
    {
        using var f = new HostFixture();
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.Atlas = Texture.Solid(64, 64, Color.White, "tiles");
        map.LoadGrid(string.Join('\n', Enumerable.Repeat("0 1 2 3 0 1 2 3 0 1 2 3", 8)), "test grid");
        var eye = new SceneObject("eye");
        eye.Node.Position = new Vector3(4f, 3f, 0f);
        var camera = eye.AddComponent<WorldCamera>();
        // One world unit is 200 canvas units at this zoom, so every map cell is drawn 200 by 200.
        camera.Zoom = 200f;
        var screen = Build(f);
        var pilot = new SceneObject("pilot").AddComponent<Pilot>();
        pilot.Stick = Widget<JoystickWidget>(screen, "Stick");
        pilot.Camera = camera;
        int clicks = 0;
        Widget<ButtonWidget>(screen, "Fire").Clicked += () => clicks++;
        f.Step();

        // The world first, then the UI; the cell (4, 3) under the camera's centre.
        var list = f.Host.Drawing.List;
        Assert.True(list.WorldCount > 0);
        Assert.All(list.Entries[..list.WorldCount].ToArray(), e => Assert.Same(map.Object, e.Owner));
        // Stick, Base and Knob are missing because no finger is down, and Tick because the toggle
        // is off.
        Assert.Equal(new[] { "Fire", "Sound", "Volume", "Fill", "Handle" }, UiBuild.Owners(list, list.WorldCount));
        // The camera sits on the cell's lower left corner, so that corner is drawn at the canvas
        // centre, 540,960.
        Assert.Contains(list.Entries[..list.WorldCount].ToArray(), e => e.Dest == new RectF(540, 960, 200, 200));

        // The stick pulled fully right moves the camera 0.25 world units a frame: the map slides left 50 canvas units.
        Frame(f, InputEvent.Down(200, 300));
        Frame(f, InputEvent.Move(400, 300));
        f.Step(3);
        // Four frames pull at full strength: the one with the move and the three steps after it.
        // That is 1 world unit, or 200 canvas units.
        Assert.Equal(4f + 4 * 0.25f, camera.Center.X, 1e-4f);
        // The list taken before the moves is read again here, so this relies on the host refilling
        // the same object each frame.
        Assert.Contains(list.Entries[..list.WorldCount].ToArray(), e => e.Dest == new RectF(540 - 200, 960, 200, 200));
        Frame(f, InputEvent.Up(400, 300));
        // Read after the release has been handled, so any later drift would show.
        float stopped = camera.Center.X;
        f.Step(2);
        Assert.Equal(stopped, camera.Center.X);

        // A press on the button is the UI's; a tap on the map is the world's, at the world point under the finger.
        Frame(f, InputEvent.Down(900, 250), InputEvent.Up(900, 250));
        Assert.Equal((1, 0), (clicks, pilot.Taps.Count));
        Frame(f, InputEvent.Down(740, 1260), InputEvent.Up(740, 1260));
        // The tap is 200 right and 300 up from the canvas centre, which at 200 units per world
        // unit is 1 and 1.5 from the camera.
        Assert.Equal(new Vector2(stopped + 1f, 3f + 1.5f), Assert.Single(pilot.Taps));
    }

    /// <summary>The game's side: moves the camera by the stick, and notes the world points tapped.</summary>
    public sealed class Pilot : Component
    {
        /// <summary>
        /// Stick and Camera have to be set before the first step, since OnFrame uses both without a
        /// null check.
        /// </summary>
        public JoystickWidget? Stick { get; set; }

        public WorldCamera? Camera { get; set; }

        public List<Vector2> Taps { get; } = new();

        protected override void OnFrame()
        {
            var eye = Camera!.Node;
            // The step is per frame and not scaled by elapsed time, so the distance moved depends
            // only on the number of frames.
            var pull = Stick!.Value * 0.25f;
            eye.Position += new Vector3(pull.X, pull.Y, 0f);
            foreach (var e in Object.Host.Input.WorldEvents)
            {
                // Downs and ups can be in the list too; counting only taps gives one point per
                // tap.
                if (e.Kind == PointerEventKind.Tap)
                {
                    Taps.Add(Camera.CanvasToWorld(e.Position));
                }
            }
        }
    }

    [Fact]
    public void ReplayedRecording_DrawsTheSameListsFrameByFrame_EveryTime()
    {
        // The first column is the frame in which the event is played. The last one, 19, falls
        // within the 22 frames that Play runs.
        const string session = """
            3 down 900 250
            5 up 900 250
            8 down 200 300
            9 move 260 340
            10 move 400 300
            12 up 400 300
            14 down 850 1750
            14 up 850 1750
            16 down 300 1510
            17 move 700 1520
            18 up 700 1520
            19 key Escape
            """;
        // Each run plays the recording made by the one before, so the written session is used only
        // once. Equal recordings show that recording a replay gives the same text again.
        var (recording, played) = Play(InputScript.Parse(session));
        var (again, replayed) = Play(InputScript.Parse(recording));
        var (_, thrice) = Play(InputScript.Parse(again));

        Assert.Equal(recording, again);
        Assert.Equal(played.Count, replayed.Count);
        for (int frame = 0; frame < played.Count; frame++)
        {
            Assert.Equal(played[frame], replayed[frame]);
            Assert.Equal(played[frame], thrice[frame]);
        }
        // The session did something: the button was drawn pressed, the stick shown, the slider moved.
        Assert.Contains("Fire Image (800, 200, 200, 100) down #112244", played[3]);
        Assert.Contains(played[9], l => l.StartsWith("Knob Fill", StringComparison.Ordinal));
        // The first Fill is the object's name, the second the draw kind. The drag ended at x 700,
        // so the value is 7.5 and the fill is 600 wide.
        Assert.Contains("Fill Fill (100, 1500, 600, 40) - #00FF00", played[^1]);
    }

    [Fact]
    public void PlayScreen_WrittenAsATemplateAndReadBack_HasEveryWidgetFieldAndReference()
    {
        using var f = new HostFixture();
        var screen = Build(f);
        // This and the next line move away from the template's IsOn and the joystick's default, so
        // a field lost in writing would show in the comparison.
        Widget<ToggleWidget>(screen, "Sound").IsOn = true;
        Widget<JoystickWidget>(screen, "Stick").HideWhenIdle = false;
        f.Step();
        var before = f.Host.Drawing.List.Entries.ToArray().Select(Describe).ToArray();
        var json = TemplateWriter.Write(screen);
        // The first screen has to be gone before the copy is drawn, or the second list would hold
        // both.
        SceneObject.DestroyNow(screen);

        var copy = Template.Parse("Play", json, new Sprites()).Instantiate();
        f.Step();

        Assert.Equal(before, f.Host.Drawing.List.Entries.ToArray().Select(Describe).ToArray());
        var stick = Widget<JoystickWidget>(copy, "Stick");
        Assert.Equal((100f, 0.2f, false), (stick.Radius, stick.DeadZone, stick.HideWhenIdle));
        // References must lead to the copy's own objects, so identity is checked, not just equal
        // values.
        Assert.Same(copy.Node.Find("Stick/Base/Knob"), stick.KnobRect);
        Assert.Same(copy.Node.Find("Sound/Tick")!.Object.GetComponent<ImageWidget>(), Widget<ToggleWidget>(copy, "Sound").Checkmark);
        Assert.Same(Down, Widget<ButtonWidget>(copy, "Fire").PressedSprite);
    }

    /// <summary>Runs the play screen with a script for 22 frames; returns what was recorded and each frame's draw list as lines.</summary>
    private static (string Recording, List<string[]> Frames) Play(InputScript script)
    {
        using var f = new HostFixture();
        Build(f);
        var recording = new StringWriter();
        // Recording starts before the first step so that no played event is missed.
        f.Host.Input.RecordTo(recording);
        f.Host.Input.Play(script);
        var frames = new List<string[]>();
        for (int i = 0; i < 22; i++)
        {
            f.Step();
            // Turned into strings at once, because the draw list changes with the next step.
            frames.Add(f.Host.Drawing.List.Entries.ToArray().Select(Describe).ToArray());
        }
        return (recording.ToString(), frames);
    }

    /// <summary>
    /// Written with invariant formatting so the expected texts hold under any culture. Alpha is
    /// left out, so two lines can match while differing in alpha.
    /// </summary>
    private static string Describe(DrawEntry e) => FormattableString.Invariant(
        $"{e.Owner?.Name} {e.Kind} ({e.Dest.X}, {e.Dest.Y}, {e.Dest.Width}, {e.Dest.Height}) {(e.Texture is null ? "-" : SpriteName(e.Source))} #{e.Tint.R8:X2}{e.Tint.G8:X2}{e.Tint.B8:X2}");

    /// <summary>
    /// Tells sprites apart by region alone, which works for textures that use the atlas layout
    /// above.
    /// </summary>
    private static string SpriteName(RectF source) => source == Up.Region ? "up" : source == Down.Region ? "down" : source.ToString();

    private static SceneObject Build(HostFixture f) => Template.Parse("Play", PlayScreen, new Sprites()).Instantiate();

    private static T Widget<T>(SceneObject screen, string path) where T : Component =>
        screen.Node.Find(path)!.Object.GetComponent<T>()!;

    private static void Frame(HostFixture f, params InputEvent[] events)
    {
        // All events are queued before the single step, so a whole gesture can happen within one
        // frame.
        foreach (var e in events)
        {
            f.Host.Input.Post(e);
        }
        f.Step();
    }

    private static string[] Drawn(HostFixture f) => UiBuild.Owners(f.Host.Drawing.List);

    /// <summary>The one entry drawn for the object named <paramref name="name"/>.</summary>
    private static DrawEntry Entry(HostFixture f, string name) =>
        Assert.Single(f.Host.Drawing.List.Entries.ToArray(), e => e.Owner?.Name == name);

    private sealed class Sprites : ITemplateAssetResolver
    {
        public bool Serves(string? bundle) => bundle is null;

        /// <summary>
        /// Hands out the shared static sprites, which is why a test can check with Assert.Same that
        /// a reference survived writing and reading.
        /// </summary>
        public object? Resolve(string? bundle, string asset, Type fieldType) => asset switch
        {
            "up" => Up,
            "down" => Down,
            _ => null,
        };
    }

    private sealed class VectorNear : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code; a constant
        /// is a simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
