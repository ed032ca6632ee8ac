using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sablecove.Engine;
using Sablecove.Engine.Desktop;

namespace Sablecove.WindowProbe;

/// <summary>
/// A screen with a button and a joystick over a tile map (the stick moves the camera), played with the real mouse in a real window: xdotool presses the button
/// (the screenshot is taken while it is held), lets go, then drags the joystick (a second screenshot, OUT-stick.png,
/// while it is pulled to its radius), then holds the Left key for a few frames. The run records its input; the same
/// screen replayed headless from the recording must draw the same list in every frame. Prints one JSON line: the
/// button's box in window pixels, its colours, the clicks, the joystick's strongest pull and a digest of each frame's
/// draw list.
/// usage: WindowProbe OUT.png --play RECORDING | WindowProbe - --replay RECORDING FRAMES
/// </summary>
public static class PlayProbe
{
    public const string Title = "WindowProbe play";

    public static readonly Color Background = Color.FromBytes(20, 24, 36);
    public static readonly Color ButtonColor = Color.FromBytes(40, 90, 200);
    public static readonly Color PressedColor = Color.FromBytes(230, 140, 30);
    public static readonly Color Grass = Color.FromBytes(60, 170, 70);
    public static readonly Color Soil = Color.FromBytes(150, 100, 50);

    /// <summary>Canvas units per world unit: a tile is 120 canvas units.</summary>
    public const float Zoom = 120f;

    /// <summary>World units the camera moves per frame at full pull.</summary>
    public const float Speed = 0.25f;

    private const int WaitFrames = 300;

    public static int Play(string screenshot, string recording)
    {
        if (FindXdotool() is not { } xdotool)
        {
            Console.Error.WriteLine("no xdotool: the real mouse cannot be played");
            return 3;
        }
        var data = Directory.CreateTempSubdirectory("playprobe-");
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions
            {
                Title = Title,
                FontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansSC-Sablecove.otf"),
                FrameRate = 60,
            });
            using var host = NewHost(data.FullName, backend);
            var screen = Build();
            host.Input.RecordTo(recording);
            var digests = new List<string>();
            void Step()
            {
                host.Step();
                digests.Add(Digest(host.Drawing.List));
            }
            for (int i = 0; i < 3; i++)
            {
                Step();
            }
            var window = Run(xdotool, "search", "--sync", "--name", Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var fit = backend.Fit;
            var button = Program.Box(fit, screen.Button.Rect!);
            Mouse(xdotool, window, button.X + button.W / 2, button.Y + button.H / 2);
            Run(xdotool, "mousedown", "1");
            if (!StepUntil(Step, () => screen.Button.IsPressed))
            {
                Console.Error.WriteLine("the button never saw the mouse go down");
                return 1;
            }
            Step();
            Step();
            backend.TakeScreenshot(screenshot);
            Run(xdotool, "mouseup", "1");
            if (!StepUntil(Step, () => screen.Clicks > 0))
            {
                Console.Error.WriteLine("the button never saw the mouse go up");
                return 1;
            }

            // The joystick: down in its area, a drag to the right beyond its radius, up.
            var area = Program.Box(fit, screen.Stick.Rect!);
            float x = area.X + area.W / 3, y = area.Y + area.H / 2;
            Mouse(xdotool, window, x, y);
            Run(xdotool, "mousedown", "1");
            StepUntil(Step, () => screen.Stick.IsPressed);
            Mouse(xdotool, window, x + 120, y);
            float strongest = 0f;
            Vector2 direction = default;
            StepUntil(Step, () =>
            {
                if (screen.Stick.Strength > strongest)
                {
                    (strongest, direction) = (screen.Stick.Strength, screen.Stick.Direction);
                }
                return screen.Stick.Strength >= 1f;
            });
            Step();
            var stickShot = Path.ChangeExtension(screenshot, null) + "-stick.png";
            backend.TakeScreenshot(stickShot);
            var knob = Program.Box(fit, screen.Stick.KnobRect!);
            var stickCamera = screen.Camera.Center;
            var ring = Program.Box(fit, screen.Stick.BaseRect!);
            Run(xdotool, "mouseup", "1");
            StepUntil(Step, () => !screen.Stick.IsPressed);

            // A key held over a few frames, with the pointer over the window (the key goes where the pointer is).
            Run(xdotool, "keydown", "Left");
            bool held = StepUntil(Step, () => host.Input.IsHeld(InputKey.Left));
            Step();
            Run(xdotool, "keyup", "Left");
            bool released = StepUntil(Step, () => !host.Input.IsHeld(InputKey.Left));
            Step();
            host.Input.StopRecording();

            Console.WriteLine(JsonSerializer.Serialize(new
            {
                screenshot = Path.GetFullPath(screenshot),
                button,
                background = Rgb(Background),
                normal = Rgb(ButtonColor),
                pressed = Rgb(PressedColor),
                clicks = screen.Clicks,
                stickShot = Path.GetFullPath(stickShot),
                pressAt = new[] { x, y },
                ring,
                knob,
                keyHeld = held && released,
                strongest,
                direction = new[] { direction.X, direction.Y },
                camera = new[] { stickCamera.X, stickCamera.Y },
                grass = Rgb(Grass),
                soil = Rgb(Soil),
                frames = digests.Count,
                digests,
            }));
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The same screen on the headless host, fed the recording, for <paramref name="frames"/> frames.</summary>
    public static int Replay(string recording, int frames)
    {
        var data = Directory.CreateTempSubdirectory("playprobe-");
        try
        {
            using var host = NewHost(data.FullName, backend: null);
            var screen = Build();
            host.Input.Play(InputScript.Load(recording));
            var digests = new List<string>();
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                digests.Add(Digest(host.Drawing.List));
            }
            Console.WriteLine(JsonSerializer.Serialize(new { clicks = screen.Clicks, frames = digests.Count, digests }));
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static EngineHost NewHost(string data, IHostBackend? backend) => new(new HostOptions
    {
        Profile = new PlatformProfile
        {
            Kind = PlatformKind.Android,
            AppVersion = "1.0.0",
            AppDataPath = data,
            PersistentDataPath = data,
            StreamingAssetsPath = data,
        },
        Backend = backend,
        LogSinks = new ILogSink[] { new CaptureLogSink() },
    });

    private static PlayScreen Build()
    {
        // The world: a checker of grass and soil tiles, 9 x 3 cells along the top of the screen, behind the UI.
        var atlas = new Texture(32, 16, new byte[32 * 16 * 4], "tiles");
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                var c = x < 16 ? Grass : Soil;
                int i = (y * 32 + x) * 4;
                (atlas.Pixels[i], atlas.Pixels[i + 1], atlas.Pixels[i + 2], atlas.Pixels[i + 3]) = (c.R8, c.G8, c.B8, 255);
            }
        }
        var map = new SceneObject("Map").AddComponent<TileMap>();
        map.Atlas = atlas;
        map.LoadGrid("0 1 0 1 0 1 0 1 0 1 0 1\n1 0 1 0 1 0 1 0 1 0 1 0\n0 1 0 1 0 1 0 1 0 1 0 1", "checker");
        var eye = new SceneObject("Eye");
        // World (0, 0) at canvas (0, 1560): the map covers the top 360 canvas units.
        eye.Node.Position = new Vector3(540f / Zoom, (960f - 1560f) / Zoom, 0f);
        var camera = eye.AddComponent<WorldCamera>();
        camera.Zoom = Zoom;
        camera.Background = Background;

        var ui = new SceneObject("UI", uiRect: true);

        var buttonObject = Child(ui, "Button");
        Place(buttonObject.RectNode!, new Vector2(0, 300), new Vector2(600, 300));
        var button = buttonObject.AddComponent<ButtonWidget>();
        button.Color = ButtonColor;
        button.PressedColor = PressedColor;
        var label = Child(buttonObject, "Label");
        label.RectNode!.Stretch();
        var text = label.AddComponent<TextWidget>();
        text.Text = "按下 Press";
        text.FontSize = 64;

        var stickObject = Child(ui, "Stick");
        stickObject.RectNode!.AnchorMin = Vector2.Zero;
        stickObject.RectNode.AnchorMax = new Vector2(1f, 0.4f);
        stickObject.RectNode.SizeDelta = Vector2.Zero;
        var ring = Child(stickObject, "Ring");
        ring.RectNode!.SizeDelta = new Vector2(240, 240);
        ring.AddComponent<ImageWidget>().Color = Color.FromBytes(255, 255, 255, 90);
        var knob = Child(ring, "Knob");
        knob.RectNode!.SizeDelta = new Vector2(100, 100);
        knob.AddComponent<ImageWidget>().Color = Color.FromBytes(250, 250, 250);
        var stick = stickObject.AddComponent<JoystickWidget>();
        stick.Radius = 120;
        stick.BaseRect = ring.RectNode;
        stick.KnobRect = knob.RectNode;
        // The created moment ran before the parts were set: hide them as a template-built stick would be.
        ring.SetActive(false);

        var screen = new PlayScreen(button, stick, camera);
        button.Clicked += () => screen.Clicks++;
        new SceneObject("Pilot").AddComponent<Pilot>().Screen = screen;
        return screen;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, uiRect: true);
        child.Node.SetParent(parent.Node, keepWorld: false);
        return child;
    }

    private static void Place(UIRectNode node, Vector2 position, Vector2 size)
    {
        node.AnchoredPosition = position;
        node.SizeDelta = size;
    }

    /// <summary>The list as one line: owner, kind, destination and tint of each entry.</summary>
    private static string Digest(DrawList list)
    {
        var parts = new List<string>(list.Count);
        foreach (var e in list.Entries)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"{e.Owner?.Name} {e.Kind} {e.Dest.X:R},{e.Dest.Y:R},{e.Dest.Width:R},{e.Dest.Height:R} {e.Tint.R8:X2}{e.Tint.G8:X2}{e.Tint.B8:X2}{e.Tint.A8:X2}"));
        }
        return string.Join(" | ", parts);
    }

    private static bool StepUntil(Action step, Func<bool> done)
    {
        for (int i = 0; i < WaitFrames; i++)
        {
            if (done())
            {
                return true;
            }
            step();
        }
        return done();
    }

    private static void Mouse(string xdotool, string window, float x, float y) =>
        Run(xdotool, "mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));

    private static string Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed");
        }
        return output;
    }

    private static string? FindXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    private static int[] Rgb(Color c) => new[] { (int)c.R8, c.G8, c.B8 };

    private sealed class PlayScreen(ButtonWidget button, JoystickWidget stick, WorldCamera camera)
    {
        public ButtonWidget Button { get; } = button;

        public JoystickWidget Stick { get; } = stick;

        public WorldCamera Camera { get; } = camera;

        public int Clicks { get; set; }
    }

    /// <summary>Moves the camera by the stick, a fixed step per frame (so a replay moves it alike).</summary>
    private sealed class Pilot : Component
    {
        internal PlayScreen? Screen { get; set; }

        protected override void OnFrame()
        {
            if (Screen is { } s)
            {
                var pull = s.Stick.Value * Speed;
                s.Camera.Node.Position += new Vector3(pull.X, pull.Y, 0f);
            }
        }
    }
}
