using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sablecove.Engine;
using Sablecove.Engine.Desktop;

namespace Sablecove.WindowProbe;

/// <summary>
/// A screen with a button and a joystick, played with the real mouse in a real window: xdotool presses the button
/// (the screenshot is taken while it is held), lets go, then drags the joystick (a second screenshot, OUT-stick.png,
/// while it is pulled to its radius). The run records its input; the same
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
            var ring = Program.Box(fit, screen.Stick.BaseRect!);
            Run(xdotool, "mouseup", "1");
            StepUntil(Step, () => !screen.Stick.IsPressed);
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
                strongest,
                direction = new[] { direction.X, direction.Y },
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
        var ui = new SceneObject("UI", uiRect: true);
        var back = Child(ui, "Background");
        back.RectNode!.Stretch();
        back.AddComponent<ImageWidget>().Color = Background;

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

        var screen = new PlayScreen(button, stick);
        button.Clicked += () => screen.Clicks++;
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

    private sealed class PlayScreen(ButtonWidget button, JoystickWidget stick)
    {
        public ButtonWidget Button { get; } = button;

        public JoystickWidget Stick { get; } = stick;

        public int Clicks { get; set; }
    }
}
