using System.Text.Json;
using StbImageSharp;
using static Sablecove.App.Tests.WindowProcess;

namespace Sablecove.App.Tests;

/// <summary>What the window draws, checked on screenshots of a real window (under Xvfb when there is no display).</summary>
public sealed class WindowTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("window-tests-");

    public void Dispose() => temp.Delete(recursive: true);

    [Fact]
    public async Task Window_TallScreen_DrawsLetterboxedSliderImagesAndMixedText()
    {
        var png = Path.Combine(temp.FullName, "shots", "probe.png");
        var (exit, output, error) = await Run(BuiltDll("tests/WindowProbe", "WindowProbe.dll"), png, "--screen", "1080x2340");
        Assert.True(exit == 0, $"probe failed ({exit}): {error}\n{output}");
        using var json = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        var r = json.RootElement;
        var image = LoadPng(png);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // 1080x2340 in 540x960: the screen is 443 px wide and centred, with bars at the sides.
        var screen = Box(r, "screen");
        Assert.Equal(443.08f, screen.W, 0.5f);
        Assert.Equal(960f, screen.H, 0.5f);
        AssertColour(image, (int)(screen.X / 2), 480, Rgb(r, "bar"), "left bar");
        AssertColour(image, (int)(screen.X + screen.W + (540 - screen.X - screen.W) / 2), 480, Rgb(r, "bar"), "right bar");
        AssertColour(image, (int)screen.X + 3, 10, Rgb(r, "background"), "background");

        // The slider at 0.5: its left half shows the fill, its right half the background image.
        var slider = Box(r, "slider");
        var fill = Box(r, "fill");
        // The probe puts the slider 300 canvas units below the centre, 800x48: canvas units are 960/2340 px here, y down.
        float k = 960f / 2340f;
        Assert.Equal(new Rect(270 - 400 * k, 480 + (300 - 24) * k, 800 * k, 48 * k), slider, (a, b) =>
            Math.Abs(a.X - b.X) < 1 && Math.Abs(a.Y - b.Y) < 1 && Math.Abs(a.W - b.W) < 1 && Math.Abs(a.H - b.H) < 1);
        Assert.Equal(slider.W / 2, fill.W, 0.5f);
        foreach (var (x, y) in Grid(fill, inset: 2))
        {
            AssertColour(image, x, y, Rgb(r, "sliderFill"), "slider fill");
        }
        foreach (var (x, y) in Grid(slider with { X = slider.X + slider.W / 2, W = slider.W / 2 }, inset: 2))
        {
            AssertColour(image, x, y, Rgb(r, "sliderBack"), "slider background");
        }

        // The raw image shows the whole 2x2 texture, top row first, with the top-left texel changed to yellow after
        // its first upload; the sprite shows only the top-right texel.
        var raw = Box(r, "raw");
        AssertColour(image, (int)(raw.X + raw.W / 4), (int)(raw.Y + raw.H / 4), (255, 255, 0), "raw image, top left", tolerance: 40);
        AssertColour(image, (int)(raw.X + raw.W * 3 / 4), (int)(raw.Y + raw.H / 4), (0, 255, 0), "raw image, top right", tolerance: 40);
        AssertColour(image, (int)(raw.X + raw.W / 4), (int)(raw.Y + raw.H * 3 / 4), (0, 0, 255), "raw image, bottom left", tolerance: 40);
        AssertColour(image, (int)(raw.X + raw.W * 3 / 4), (int)(raw.Y + raw.H * 3 / 4), (255, 255, 255), "raw image, bottom right", tolerance: 40);
        var sprite = Box(r, "sprite");
        AssertColour(image, (int)(sprite.X + sprite.W / 2), (int)(sprite.Y + sprite.H / 2), (0, 255, 0), "sprite region", tolerance: 10);

        // The mixed line draws glyphs in both its Chinese and its Latin part, and nothing after its end.
        var background = Rgb(r, "background");
        var chinese = Box(r, "textChinese");
        var latin = Box(r, "textLatin");
        var text = Box(r, "text");
        Assert.True(chinese.W > 60 && latin.W > 60, $"the measured parts are too small: {chinese} {latin}");
        AssertGlyphs(image, chinese, background, "Chinese part");
        AssertGlyphs(image, latin, background, "Latin part");
        var after = text with { X = latin.X + latin.W + 4, W = text.X + text.W - (latin.X + latin.W + 4) };
        Assert.True(InkShare(image, after, background) < 0.01, "pixels were drawn after the end of the text");

        // One atlas build for the first text, none while the texts stay, one more (not one per glyph) when new characters arrive.
        Assert.Equal(new[] { 1, 1, 2 }, r.GetProperty("fontBuilds").EnumerateArray().Select(e => e.GetInt32()).ToArray());
    }

    [Fact]
    public async Task App_Screenshot_WritesTheWindowAfterTheLastFrame()
    {
        var png = Path.Combine(temp.FullName, "app.png");
        var (exit, output, error) = await Run(BuiltDll("src/App", "Sablecove.dll"),
            "--frames", "3", "--screenshot", png, "--data", Path.Combine(temp.FullName, "data"));
        Assert.True(exit == 0, $"app failed ({exit}): {error}\n{output}");
        var image = LoadPng(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
    }

    [Fact]
    public void App_HeadlessScreenshot_FailsWithReason()
    {
        var stderr = Console.Error;
        using var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--headless", "--frames", "1", "--screenshot", Path.Combine(temp.FullName, "x.png") }));
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.Contains("--screenshot needs the window", captured.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(temp.FullName, "x.png")));
    }


    [Fact]
    public async Task Window_RealMouseAndKeys_PressTheButtonDragTheStickOverTheMap_AndTheRecordingReplaysHeadlessToTheSameDrawLists()
    {
        var png = Path.Combine(temp.FullName, "play.png");
        var recording = Path.Combine(temp.FullName, "play.txt");
        var probe = BuiltDll("tests/WindowProbe", "WindowProbe.dll");
        var (exit, output, error) = await Run(probe, png, "--play", recording);
        Assert.SkipWhen(exit == 3, "no xdotool to play the mouse with (Debian package xdotool)");
        Assert.True(exit == 0, $"probe failed ({exit}): {error}\n{output}");
        using var json = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        var r = json.RootElement;

        // Held down by the real mouse: the button shows its pressed colour all over, the label aside.
        var image = LoadPng(png);
        var button = Box(r, "button");
        foreach (var (x, y) in Grid(button with { H = button.H * 0.2f }, inset: 3).Concat(Grid(button with { Y = button.Y + button.H * 0.8f, H = button.H * 0.2f }, inset: 3)))
        {
            AssertColour(image, x, y, Rgb(r, "pressed"), "pressed button");
        }
        AssertColour(image, (int)button.X - 10, (int)(button.Y + button.H / 2), Rgb(r, "background"), "beside the button");
        Assert.Equal(1, r.GetProperty("clicks").GetInt32());

        // Pulled to its radius: the ring where the mouse went down, the knob a radius to the right, the button back to normal.
        var stick = LoadPng(r.GetProperty("stickShot").GetString()!);
        var knob = Box(r, "knob");
        var ring = Box(r, "ring");
        var press = r.GetProperty("pressAt").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(press[0], ring.X + ring.W / 2, 1f);
        Assert.Equal(press[0] + 60, knob.X + knob.W / 2, 1f); // 120 canvas units at half scale
        AssertColour(stick, (int)(knob.X + knob.W / 2), (int)(knob.Y + knob.H / 2), (250, 250, 250), "knob");
        Assert.True(Distance(Pixel(stick, (int)ring.X + 5, (int)ring.Y + 5), Rgb(r, "background")) > 40, "the ring is not drawn");
        AssertColour(stick, (int)(button.X + 5), (int)(button.Y + 5), Rgb(r, "normal"), "released button");
        Assert.Equal(1f, r.GetProperty("strongest").GetSingle());

        // Behind the UI the tile map, a checker of grass and soil along the top, where the camera was: it started
        // with world (0, 0) at the canvas's left edge, 360 units below its top, and the stick moved it right.
        var camera = r.GetProperty("camera").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.True(camera[0] > 4.5f, $"the stick did not move the camera: {camera[0]}");
        AssertTiles(image, 4.5f, camera[1], r);
        AssertTiles(stick, camera[0], camera[1], r);

        // What the window took, replayed on the headless host, draws the same list in every frame.
        var lines = File.ReadAllLines(recording).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToArray();
        var words = lines.Select(l => l[1]).ToArray();
        Assert.Equal(new[] { "down", "up", "down", "up", "keydown", "keyup" }, words.Where(w => w != "move"));
        Assert.Equal("move", words[3]);
        Assert.Equal(new[] { "Left", "Left" }, lines.Where(l => l[1].StartsWith("key", StringComparison.Ordinal)).Select(l => l[2]));
        Assert.True(r.GetProperty("keyHeld").GetBoolean(), "the Left key was not seen held and released");
        // The press landed inside the button's canvas rectangle (600 x 300 about 300 above the centre).
        Assert.InRange(float.Parse(lines[0][2], System.Globalization.CultureInfo.InvariantCulture), 240, 840);
        Assert.InRange(float.Parse(lines[0][3], System.Globalization.CultureInfo.InvariantCulture), 1110, 1410);
        int frames = r.GetProperty("frames").GetInt32();
        var (replayExit, replayOutput, replayError) = await Run(probe, "-", "--replay", recording, frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(replayExit == 0, $"replay failed ({replayExit}): {replayError}");
        using var replay = JsonDocument.Parse(replayOutput.Trim().Split('\n')[^1]);
        Assert.Equal(1, replay.RootElement.GetProperty("clicks").GetInt32());
        Assert.Equal(Digests(r), Digests(replay.RootElement));
    }

    [Fact]
    public async Task App_InTheWindow_PlaysTheInputScript_AndRecordsIt()
    {
        var script = Path.Combine(temp.FullName, "in.txt");
        File.WriteAllText(script, "2 down 540 960\n3 move 541.5 900\n4 up 541.5 900\n5 key Space\n");
        var recording = Path.Combine(temp.FullName, "out.txt");
        var (exit, output, error) = await Run(BuiltDll("src/App", "Sablecove.dll"),
            "--frames", "8", "--data", Path.Combine(temp.FullName, "data"), "--input", script, "--record-input", recording);
        Assert.True(exit == 0, $"app failed ({exit}): {error}\n{output}");
        Assert.Equal(new[] { "2 down 540 960", "3 move 541.5 900", "4 up 541.5 900", "5 key Space" },
            File.ReadAllLines(recording).Where(l => !l.StartsWith('#')));
    }

    /// <summary>
    /// The checker's cells in a screenshot of the play probe for a camera centred at (x, y): 120 canvas units a
    /// cell, tile (cx + cy) % 2 (0 grass, 1 soil), the canvas 1080 x 1920 shown at half size.
    /// </summary>
    private static void AssertTiles(ImageResult image, float x, float y, JsonElement r)
    {
        int checkedCells = 0;
        for (int cy = 0; cy < 3; cy++)
        {
            for (int cx = 0; cx < 12; cx++)
            {
                float px = (540 + (cx + 0.5f - x) * 120) / 2;
                float py = (1920 - (960 + (cy + 0.5f - y) * 120)) / 2;
                if (px < 5 || px > 535)
                {
                    continue;
                }
                AssertColour(image, (int)px, (int)py, Rgb(r, (cx + cy) % 2 == 0 ? "grass" : "soil"), $"tile ({cx}, {cy})");
                checkedCells++;
            }
        }
        Assert.True(checkedCells >= 24, $"only {checkedCells} cells in view");
        AssertColour(image, 270, 200, Rgb(r, "background"), "below the map");
    }

    private static string[] Digests(JsonElement root) => root.GetProperty("digests").EnumerateArray().Select(e => e.GetString()!).ToArray();

    private static (byte R, byte G, byte B) Rgb(JsonElement root, string name)
    {
        var a = root.GetProperty(name).EnumerateArray().Select(e => (byte)e.GetInt32()).ToArray();
        return (a[0], a[1], a[2]);
    }

    /// <summary>A 5x3 grid of points inside the rectangle, <paramref name="inset"/> pixels from its edges.</summary>
    private static IEnumerable<(int X, int Y)> Grid(Rect r, int inset)
    {
        for (int i = 0; i < 5; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                yield return ((int)(r.X + inset + (r.W - 2 * inset) * i / 4f), (int)(r.Y + inset + (r.H - 2 * inset) * j / 2f));
            }
        }
    }
}
