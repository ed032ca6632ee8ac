using System.Numerics;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Sablecove.Engine.Desktop;

/// <summary>How the window backend is set up.</summary>
public sealed class RaylibBackendOptions
{
    public string Title { get; init; } = "Sablecove";

    /// <summary>The window's size at start, in pixels; portrait by default.</summary>
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public bool Resizable { get; init; } = true;

    /// <summary>The text font (.ttf or .otf); null draws text with raylib's built-in Latin-only font.</summary>
    public string? FontPath { get; init; }

    /// <summary>Where to save the last drawn frame when the backend closes; null saves nothing.</summary>
    public string? ScreenshotOnClose { get; init; }

    /// <summary>
    /// Frames per second to hold whatever the app asks for, 0 for uncapped (measurements); null follows the frame
    /// clock's target, <see cref="RaylibBackend.DefaultFrameRate"/> while the app has set none, with vertical sync.
    /// </summary>
    public int? FrameRate { get; init; }
}

/// <summary>
/// The window backend on raylib: a window showing the phone's screen scaled to fit (bars where the aspect differs),
/// the host's draw list drawn into it in order (it knows entries, not scenes or widgets), frames paced to the clock's target frame rate (60 until the app sets
/// one) or to a fixed rate from the options, the mix sent to the sound card (silent when there is none).
/// Each frame draws into an off-screen target that is then shown, so the last frame stays available for screenshots.
/// </summary>
public sealed class RaylibBackend : IHostBackend
{
    /// <summary>Colour of the bars beside the phone's screen.</summary>
    public static readonly RayColor BarColor = new(24, 24, 28, 255);

    /// <summary>Colour of the phone's screen behind the UI.</summary>
    public static readonly RayColor ScreenColor = new(0, 0, 0, 255);

    /// <summary>Frames per second while the app has set no target frame rate of its own.</summary>
    public const int DefaultFrameRate = 60;

    private const int SweepEveryFrames = 300;
    private const string NoWindowMessage = "the window cannot be opened: no display (set DISPLAY, run under xvfb-run, or use --headless)";

    private readonly RaylibBackendOptions options;
    private readonly List<DrawItem> items = new();
    private readonly RaylibAudioOutput audio = new();
    private TextureCache? textures;
    private GlyphFonts? fonts;
    private RenderTexture2D target;
    private bool hasTarget;
    private bool windowOpen;
    private bool disposed;
    private int appliedFrameRate = int.MinValue;
    private readonly List<KeyboardKey> heldKeys = new();
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private int framesDrawn;
    private ScreenFit fit;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        this.options = options ?? new RaylibBackendOptions();
    }

    public bool CloseRequested => windowOpen && Raylib.WindowShouldClose();

    /// <summary>The sound output.</summary>
    public RaylibAudioOutput Audio => audio;

    /// <summary>How the phone's screen sat in the window in the last drawn frame.</summary>
    public ScreenFit Fit => fit;

    /// <summary>How many font atlases were built so far (a text with new characters costs one build per size used, per frame).</summary>
    public int FontBuilds => fonts?.Builds ?? 0;

    /// <summary>The error of the screenshot saved at close, or null when it was saved or none was asked for.</summary>
    public string? ScreenshotError { get; private set; }

    public void Start(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (windowOpen)
        {
            return;
        }
        // raylib crashes when asked for a window on Linux without an X display, so look first.
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new WindowUnavailableException(NoWindowMessage);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        if (options.FrameRate is null)
        {
            // Where the display has vertical sync the frames follow it; the target frame rate caps them anyway.
            flags |= ConfigFlags.VSyncHint;
        }
        if (flags != 0)
        {
            Raylib.SetConfigFlags(flags);
        }
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException(NoWindowMessage);
        }
        windowOpen = true;
        // Escape is the phone's back key for the app, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        textures = new TextureCache();
        byte[]? fontBytes = null;
        if (options.FontPath is not null)
        {
            try
            {
                fontBytes = File.ReadAllBytes(options.FontPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                host.Log.Error($"font '{options.FontPath}' cannot be read ({ex.Message}): text is drawn with the built-in Latin font");
            }
        }
        fonts = new GlyphFonts(fontBytes, host.Log);
        audio.Start(host);
    }

    public void Draw(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!windowOpen || textures is null || fonts is null)
        {
            return;
        }
        int windowWidth = Raylib.GetScreenWidth();
        int windowHeight = Raylib.GetScreenHeight();
        ApplyFrameRate(host.Clock.TargetFrameRate);
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            return;
        }
        EnsureTarget(windowWidth, windowHeight);
        fit = ScreenFit.Compute(windowWidth, windowHeight, host.Screen.Width, host.Screen.Height);
        CollectItems(host);
        fonts.Prepare();

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(BarColor);
        var area = ScreenPixels(fit);
        Raylib.DrawRectangle(area.X, area.Y, area.Width, area.Height, ScreenColor);
        // Alpha adds up to opaque over the opaque screen, so the target (and a screenshot of it) stays opaque.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        foreach (var item in items)
        {
            DrawOne(item);
        }
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        items.Clear();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), Vector2.Zero, RayColor.White);
        Raylib.EndDrawing();

        framesDrawn++;
        if (framesDrawn % SweepEveryFrames == 0)
        {
            textures.Sweep();
        }
    }

    /// <summary>
    /// The mouse's left button plays the finger (down, moves while down, up) at the mouse's position mapped from
    /// window pixels to canvas units (the input drops a press in the bars); keys go down and up, a key pressed and
    /// released between two frames is a key tap. raylib gathers the events at the end of the previous frame's drawing.
    /// </summary>
    public void ReadInput(EngineHost host, InputService input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!windowOpen)
        {
            return;
        }
        var mouse = Raylib.GetMousePosition();
        if (fit.WindowToCanvas(mouse) is { } at)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                input.Receive(InputEvent.Down(at.X, at.Y));
            }
            else if (Raylib.IsMouseButtonDown(MouseButton.Left) && mouse != lastMouse)
            {
                input.Receive(InputEvent.Move(at.X, at.Y));
            }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                input.Receive(InputEvent.Up(at.X, at.Y));
            }
        }
        lastMouse = mouse;
        ReadKeys(input);
    }

    private void ReadKeys(InputService input)
    {
        for (int i = heldKeys.Count - 1; i >= 0; i--)
        {
            var key = heldKeys[i];
            if (!Raylib.IsKeyDown(key))
            {
                heldKeys.RemoveAt(i);
                input.Receive(InputEvent.KeyUp(DesktopKeys.ToInputKey(key)));
            }
        }
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            var ours = DesktopKeys.ToInputKey(key);
            if (ours == InputKey.None || heldKeys.Contains(key))
            {
                continue;
            }
            if (Raylib.IsKeyDown(key))
            {
                heldKeys.Add(key);
                input.Receive(InputEvent.KeyDown(ours));
            }
            else
            {
                input.Receive(InputEvent.KeyTap(ours));
            }
        }
    }

    public double EndFrame(EngineHost host)
    {
        audio.Pump(host);
        return windowOpen ? Math.Max(Raylib.GetFrameTime(), 0f) : 0.0;
    }

    /// <summary>Size in window pixels of a text drawn at <paramref name="fontSize"/> canvas units with the last frame's fit.</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (fonts is null)
        {
            return Vector2.Zero;
        }
        float linePixels = fontSize * fit.CanvasScale * fonts.LineHeightPerEm;
        var tier = fonts.Require(text, linePixels);
        fonts.Prepare();
        float width = 0f;
        int lines = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            width = Math.Max(width, tier.MeasureLine(line, linePixels));
            lines++;
        }
        return new Vector2(width, lines * linePixels);
    }

    /// <summary>Saves the last drawn frame (the whole window) as a PNG file; the folder is created when missing.</summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!windowOpen || !hasTarget)
        {
            throw new InvalidOperationException("no frame was drawn: nothing to save");
        }
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"screenshot '{full}' could not be written");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        audio.Dispose();
        if (!windowOpen)
        {
            return;
        }
        if (options.ScreenshotOnClose is { } path)
        {
            try
            {
                TakeScreenshot(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                ScreenshotError = ex.Message;
            }
        }
        fonts?.Dispose();
        textures?.Dispose();
        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
            hasTarget = false;
        }
        Raylib.CloseWindow();
        windowOpen = false;
    }

    private void ApplyFrameRate(int clockTarget)
    {
        // A target of 0 or below means the app has set none (the clock starts at -1).
        int rate = options.FrameRate ?? (clockTarget > 0 ? clockTarget : DefaultFrameRate);
        if (rate != appliedFrameRate)
        {
            appliedFrameRate = rate;
            Raylib.SetTargetFPS(rate > 0 ? rate : 0);
        }
    }

    /// <summary>The screen's area rounded to whole window pixels, so the screen colour and the clip agree at the edges.</summary>
    private static (int X, int Y, int Width, int Height) ScreenPixels(ScreenFit fit)
    {
        var a = fit.ScreenArea;
        int x0 = (int)MathF.Round(a.X);
        int y0 = (int)MathF.Round(a.Y);
        int x1 = (int)MathF.Round(a.X + a.Z);
        int y1 = (int)MathF.Round(a.Y + a.W);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private void EnsureTarget(int width, int height)
    {
        if (hasTarget && target.Texture.Width == width && target.Texture.Height == height)
        {
            return;
        }
        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
        }
        target = Raylib.LoadRenderTexture(width, height);
        hasTarget = true;
    }

    // --- the draw list -----------------------------------------------------------------------

    /// <summary>
    /// Turns the host's draw list into window items: rectangles mapped to window pixels, textures uploaded and the
    /// glyphs of texts asked for (both before the frame's draw calls are batched); what cannot show is left out.
    /// </summary>
    private void CollectItems(EngineHost host)
    {
        foreach (ref readonly var entry in host.Drawing.List.Entries)
        {
            var box = fit.CanvasToWindow(entry.Dest);
            if (box.Z <= 0f || box.W <= 0f || entry.Tint.A <= 0f)
            {
                continue;
            }
            var dest = new Rectangle(box.X, box.Y, box.Z, box.W);
            var tint = ToRay(entry.Tint);
            switch (entry.Kind)
            {
                case DrawKind.Fill:
                    items.Add(new DrawItem(DrawKind.Fill, dest, tint, default, default, entry.Rotation, default, null, 0f, default));
                    break;
                case DrawKind.Image when entry.Texture is { } texture:
                    items.Add(new DrawItem(DrawKind.Image, dest, tint, textures!.Get(texture), entry.Source, entry.Rotation, default, null, 0f, default));
                    break;
                case DrawKind.Text when fonts is not null:
                    var text = entry.Text is { } s ? s.AsMemory() : entry.Chars;
                    float linePixels = entry.FontSize * fit.CanvasScale * fonts.LineHeightPerEm;
                    if (!text.IsEmpty && linePixels > 0.5f)
                    {
                        var tier = fonts.Require(text.Span, linePixels);
                        items.Add(new DrawItem(DrawKind.Text, dest, tint, default, default, 0f, text, tier, linePixels, entry.Alignment));
                    }
                    break;
            }
        }
    }

    private static void DrawOne(in DrawItem item)
    {
        switch (item.Kind)
        {
            case DrawKind.Fill when item.Rotation == 0f:
                Raylib.DrawRectangleRec(item.Dest, item.Tint);
                break;
            case DrawKind.Fill:
                Raylib.DrawRectanglePro(Centred(item.Dest), Half(item.Dest), item.Rotation, item.Tint);
                break;
            case DrawKind.Image:
                var region = item.Region;
                var source = new Rectangle(region.X, region.Y, region.Width, region.Height);
                if (item.Rotation == 0f)
                {
                    Raylib.DrawTexturePro(item.Texture, source, item.Dest, Vector2.Zero, 0f, item.Tint);
                }
                else
                {
                    Raylib.DrawTexturePro(item.Texture, source, Centred(item.Dest), Half(item.Dest), item.Rotation, item.Tint);
                }
                break;
            case DrawKind.Text:
                DrawText(item);
                break;
        }
    }

    // Rotation turns about the origin given in the destination's own pixels, placed at the destination's x and y:
    // put both at the centre.
    private static Rectangle Centred(Rectangle r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f, r.Width, r.Height);

    private static Vector2 Half(Rectangle r) => new(r.Width / 2f, r.Height / 2f);

    private static void DrawText(in DrawItem item)
    {
        var tier = item.Tier!;
        if (!tier.Loaded)
        {
            return;
        }
        var text = item.Text.Span;
        int lines = 0;
        foreach (var _ in text.EnumerateLines())
        {
            lines++;
        }
        float blockHeight = lines * item.LinePixels;
        var d = item.Dest;
        float top = item.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => d.Y,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => d.Y + d.Height - blockHeight,
            _ => d.Y + (d.Height - blockHeight) / 2f,
        };
        foreach (var line in text.EnumerateLines())
        {
            float width = tier.MeasureLine(line, item.LinePixels);
            float left = item.Alignment switch
            {
                TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => d.X,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => d.X + d.Width - width,
                _ => d.X + (d.Width - width) / 2f,
            };
            tier.DrawLine(line, new Vector2(MathF.Round(left), MathF.Round(top)), item.LinePixels, item.Tint);
            top += item.LinePixels;
        }
    }

    private static RayColor ToRay(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private readonly record struct DrawItem(
        DrawKind Kind,
        Rectangle Dest,
        RayColor Tint,
        Texture2D Texture,
        RectF Region,
        float Rotation,
        ReadOnlyMemory<char> Text,
        GlyphFonts.Tier? Tier,
        float LinePixels,
        TextAlignment Alignment);
}
