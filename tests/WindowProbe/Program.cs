/*
 * Chooses a probe from the second argument and hands its result back as the exit code; when none
 * is chosen, it runs the drawing probe written out here. That path makes a temporary data folder,
 * a window backend and a host, then builds the scene and steps it five frames, changing the tip
 * and the raw texture after the third. The screenshot and the measurements are taken after the
 * last step, while the host is still alive, and the results go out as JSON. LoaderProbe and
 * PlayProbe share Box, so their rectangles are converted to window pixels in the same way.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sablecove.Engine;
using Sablecove.Engine.Desktop;

namespace Sablecove.WindowProbe;

/// <summary>
/// Builds a loader-like UI in code, draws it in a real window for a few frames (the tip text gains new characters
/// and the raw image's texture changes half-way), saves a screenshot and prints one JSON line: the widgets' rectangles in screenshot pixels, the colours
/// used and the font atlas builds after frames 1, 3 and 5.
/// usage: WindowProbe OUT.png [--screen WxH] | WindowProbe OUT.png --loader PROFILE | WindowProbe OUT.png --audio [ALSA_CONFIG]
/// | WindowProbe OUT.png --play RECORDING | WindowProbe - --replay RECORDING FRAMES (see <see cref="PlayProbe"/>)
/// </summary>
public static class Program
{
    public static readonly Color Background = Color.FromBytes(28, 32, 48);
    public static readonly Color SliderBack = Color.FromBytes(90, 90, 96);
    public static readonly Color SliderFill = Color.FromBytes(40, 200, 90);

    /// <summary>
    /// Shares 正在 and the Latin part with FinalTip, so the later switch brings in just four new
    /// characters, 下载更新.
    /// </summary>
    public const string FirstTip = "正在解压资源文件 Loading 50%";
    /// <summary>
    /// Kept apart from the Latin tail so that Main can measure this prefix alone and work out where
    /// each script starts and ends.
    /// </summary>
    public const string FinalChinese = "正在下载更新";
    public const string FinalTip = FinalChinese + " Loading 50%";

    /// <summary>
    /// BuildScene creates the layers in this order and finds them by name; dropping a name it looks
    /// up makes the dictionary throw KeyNotFoundException.
    /// </summary>
    private static readonly string[] Layers = { "SceneLayer", "MainLayer", "JoystickLayer", "PanelLayer", "TipsLayer", "LoaderLayer" };

    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: WindowProbe OUT.png [--screen WxH]");
            return 2;
        }
        string output = args[0];
        // Each mode test checks the argument count first, so the indexing after it stays in range.
        if (args.Length >= 3 && args[1] == "--loader")
        {
            return LoaderProbe.Run(output, args[2]);
        }
        if (args.Length >= 3 && args[1] == "--play")
        {
            return PlayProbe.Play(output, args[2]);
        }
        if (args.Length >= 4 && args[1] == "--replay")
        {
            return PlayProbe.Replay(args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        }
        if (args.Length >= 2 && args[1] == "--audio")
        {
            return AudioProbe.Run(output, args.Length >= 3 ? args[2] : null);
        }
        int screenWidth = 1080;
        int screenHeight = 1920;
        // Reads name and value pairs after the output path: with "OUT.png --screen 720x1280", i is
        // 1 and the parts are 720 and 1280. An unknown pair is skipped, a repeated --screen
        // overrides the earlier one, and a size that is not a number throws before the folder or
        // the window is made.
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--screen")
            {
                var parts = args[i + 1].Split('x');
                screenWidth = int.Parse(parts[0], CultureInfo.InvariantCulture);
                screenHeight = int.Parse(parts[1], CultureInfo.InvariantCulture);
            }
        }

        var data = Directory.CreateTempSubdirectory("windowprobe-");
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions
            {
                FontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansSC-Sablecove.otf"),
            });
            // Being declared inside the try, the host is disposed before the finally block deletes
            // the folder its profile paths point to.
            using var host = new EngineHost(new HostOptions
            {
                Profile = new PlatformProfile
                {
                    Kind = PlatformKind.Android,
                    AppVersion = "1.0.0",
                    AppDataPath = data.FullName,
                    PersistentDataPath = data.FullName,
                    StreamingAssetsPath = data.FullName,
                    ScreenWidth = screenWidth,
                    ScreenHeight = screenHeight,
                },
                Backend = backend,
                LogSinks = new ILogSink[] { new CaptureLogSink() },
            });
            var scene = BuildScene();
            // Comparing the first two slots shows whether unchanged text caused a rebuild;
            // comparing the last two shows what the new characters cost.
            var builds = new int[3];
            host.Step();
            builds[0] = backend.FontBuilds;
            host.Step();
            host.Step();
            builds[1] = backend.FontBuilds;
            scene.Tip.Text = FinalTip;
            // The raw image's top-left texel turns yellow: the window must upload the texture again.
            var quads = scene.Raw.Texture!;
            // Byte 1 is the green channel of the first RGBA texel, so 255,0,0 becomes 255,255,0.
            // The sprite image shares this texture, but its crop starts at column 1 and leaves
            // this texel out.
            quads.Pixels[1] = 255;
            // Writing into the pixel array raises no signal by itself, so the texture has to be
            // told.
            quads.MarkChanged();
            host.Step();
            host.Step();
            builds[2] = backend.FontBuilds;
            backend.TakeScreenshot(output);

            var fit = backend.Fit;
            var tipRect = Box(fit, scene.Tip.Rect!);
            var chinese = backend.MeasureText(FinalChinese, scene.Tip.FontSize);
            // Measured with the space so that the gap belongs to neither box: if this is 300 wide
            // and the whole tip 580, the Latin box starts 300 from the left and is 280 wide.
            var chineseAndSpace = backend.MeasureText(FinalChinese + " ", scene.Tip.FontSize);
            var whole = backend.MeasureText(FinalTip, scene.Tip.FontSize);
            float lineTop = tipRect.Y + (tipRect.H - whole.Y) / 2f;
            var area = fit.ScreenArea;
            var report = new
            {
                screenshot = Path.GetFullPath(output),
                screen = new Box4(area.X, area.Y, area.Z, area.W),
                slider = Box(fit, scene.Slider.Rect!),
                fill = Box(fit, scene.Fill.Rect!),
                text = tipRect,
                textChinese = new Box4(tipRect.X, lineTop, chinese.X, whole.Y),
                textLatin = new Box4(tipRect.X + chineseAndSpace.X, lineTop, whole.X - chineseAndSpace.X, whole.Y),
                raw = Box(fit, scene.Raw.Rect!),
                sprite = Box(fit, scene.SpriteImage.Rect!),
                background = Rgb(Background),
                sliderBack = Rgb(SliderBack),
                sliderFill = Rgb(SliderFill),
                bar = new[] { (int)RaylibBackend.BarColor.R, RaylibBackend.BarColor.G, RaylibBackend.BarColor.B },
                fontBuilds = builds,
            };
            Console.WriteLine(JsonSerializer.Serialize(report));
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    internal static Box4 Box(ScreenFit fit, UIRectNode node)
    {
        // Z and W of the converted rectangle carry the width and height, which Box4 names W and H.
        var b = fit.CanvasToWindow(node.CanvasRect);
        return new Box4(b.X, b.Y, b.Z, b.W);
    }

    /// <summary>
    /// The cast on the first element makes the array int[]; a byte[] would be serialised as a
    /// Base64 string instead of three numbers.
    /// </summary>
    private static int[] Rgb(Color c) => new[] { (int)c.R8, c.G8, c.B8 };

    private static ProbeScene BuildScene()
    {
        var ui = new SceneObject("UI", uiRect: true);
        var layers = new Dictionary<string, SceneObject>();
        foreach (var name in Layers)
        {
            var layer = Child(ui, name);
            layer.RectNode!.Stretch();
            layers[name] = layer;
        }

        var background = Child(layers["SceneLayer"], "Background");
        background.RectNode!.Stretch();
        background.AddComponent<ImageWidget>().Color = Background;

        // A 2x2 texture: red, green on top; blue, white below.
        var pixels = new byte[]
        {
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 255,
        };
        var texture = new Texture(2, 2, pixels, "quads");
        var raw = Child(layers["MainLayer"], "Raw");
        Place(raw.RectNode!, new Vector2(-200, 400), new Vector2(240, 240));
        raw.AddComponent<RawImageWidget>().Texture = texture;
        var spriteImage = Child(layers["MainLayer"], "SpriteImage");
        Place(spriteImage.RectNode!, new Vector2(200, 400), new Vector2(240, 240));
        // Crops a single texel from the right-hand column, while the raw image shows the whole
        // texture.
        spriteImage.AddComponent<ImageWidget>().Sprite = new Sprite(texture, new RectF(1, 0, 1, 1));

        var slider = Child(layers["LoaderLayer"], "Slider");
        Place(slider.RectNode!, new Vector2(0, -300), new Vector2(800, 48));
        slider.AddComponent<ImageWidget>().Color = SliderBack;
        var fill = Child(slider, "Fill");
        fill.RectNode!.Stretch();
        fill.AddComponent<ImageWidget>().Color = SliderFill;
        var sliderWidget = slider.AddComponent<SliderWidget>();
        sliderWidget.FillRect = fill.RectNode;
        sliderWidget.Value = 0.5f;

        var tip = Child(layers["LoaderLayer"], "Tip");
        Place(tip.RectNode!, new Vector2(0, -180), new Vector2(900, 90));
        var tipText = tip.AddComponent<TextWidget>();
        tipText.Text = FirstTip;
        tipText.FontSize = 48;
        // Main computes the text boxes from the left edge and the vertical middle; another
        // alignment here would put them off the drawn text.
        tipText.Alignment = TextAlignment.MiddleLeft;

        var note = Child(layers["TipsLayer"], "Note");
        Place(note.RectNode!, new Vector2(0, 100), new Vector2(900, 200));
        var noteText = note.AddComponent<TextWidget>();
        // Mixes Chinese, Latin, a character that needs a surrogate pair, U+4DC0 and a line break.
        // No rectangle is reported for it, so its drawing can be judged only in the screenshot.
        noteText.Text = "缺字 \U0001F600 \u4DC0 ok\n第二行 Second line";
        noteText.FontSize = 48;
        noteText.Color = Color.FromBytes(230, 200, 120);
        noteText.Alignment = TextAlignment.UpperCenter;

        var hidden = Child(layers["PanelLayer"], "Hidden");
        hidden.RectNode!.Stretch();
        hidden.AddComponent<ImageWidget>().Color = Color.FromBytes(255, 0, 255);
        // Magenta is used nowhere else in this scene, so it would stand out in the screenshot if
        // inactive objects were drawn.
        hidden.SetActive(false);

        // The first argument is the bar's image, not the SliderWidget on the same object.
        return new ProbeScene(slider.GetComponent<ImageWidget>()!, fill.GetComponent<ImageWidget>()!, tipText, raw.GetComponent<RawImageWidget>()!, spriteImage.GetComponent<ImageWidget>()!);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, uiRect: true);
        child.Node.SetParent(parent.Node, keepWorld: false);
        return child;
    }

    private static void Place(UIRectNode node, Vector2 position, Vector2 size)
    {
        // Both anchors sit at the parent's centre, so the position is an offset from there and the
        // size delta is the full size, such as 800 by 48 for the slider.
        node.AnchorMin = new Vector2(0.5f, 0.5f);
        node.AnchorMax = new Vector2(0.5f, 0.5f);
        node.AnchoredPosition = position;
        node.SizeDelta = size;
    }

    private sealed record ProbeScene(ImageWidget Slider, ImageWidget Fill, TextWidget Tip, RawImageWidget Raw, ImageWidget SpriteImage);

    /// <summary>
    /// The property names become the JSON keys X, Y, W and H, so renaming one changes the report.
    /// </summary>
    internal readonly record struct Box4(float X, float Y, float W, float H);
}
