using System.Text.Json;
using StbImageSharp;
using static Sablecove.App.Tests.WindowProcess;

namespace Sablecove.App.Tests;

/// <summary>The loading screen on the UI loader layer, drawn in a real window on the phone with screen insets.</summary>
public sealed class LoadingScreenWindowTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("loading-window-");

    public void Dispose() => temp.Delete(recursive: true);

    [Fact]
    public async Task LoadingScreen_AtHalf_FillsHalfTheBarWithTheMarkerAtItsEndAndShowsTheMessage()
    {
        var png = Path.Combine(temp.FullName, "loader.png");
        var (exit, output, error) = await Run(BuiltDll("tests/WindowProbe", "WindowProbe.dll"), png, "--loader", "android-notch");
        Assert.True(exit == 0, $"probe failed ({exit}): {error}\n{output}");
        using var json = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        var r = json.RootElement;
        Assert.Equal("正在解压资源文件  50%", r.GetProperty("messageText").GetString());
        var image = LoadPng(png);

        var bar = Box(r, "bar");
        var fill = Box(r, "fill");
        var marker = Box(r, "marker");
        var message = Box(r, "message");

        // Half the bar is the golden fill, the other half the dark bar background.
        Assert.Equal(bar.W / 2, fill.W, 0.5f);
        int midY = (int)(bar.Y + bar.H / 2);
        foreach (float t in new[] { 0.1f, 0.25f, 0.4f })
        {
            var (red, green, blue) = Pixel(image, (int)(bar.X + bar.W * t), midY);
            Assert.True(red > 200 && green > 120 && blue < 140, $"filled part at {t:P0}: ({red},{green},{blue})");
        }
        foreach (float t in new[] { 0.6f, 0.75f, 0.9f })
        {
            var (red, green, blue) = Pixel(image, (int)(bar.X + bar.W * t), midY);
            Assert.True(red < 110 && green < 110 && blue < 140, $"empty part at {t:P0}: ({red},{green},{blue})");
        }

        // The marker is centred on the fill's end, riding above the bar, and is drawn there.
        Assert.Equal(fill.X + fill.W, marker.X + marker.W / 2, 1f);
        Assert.True(marker.Y + marker.H < bar.Y + bar.H, "the marker sits below the bar");
        Assert.True(BrightShare(image, marker) > 0.05, "the marker's area shows no sail");

        // The message line is drawn: light glyph pixels in its area, but far from a filled block.
        double ink = BrightShare(image, message);
        Assert.True(ink is > 0.01 and < 0.5, $"message area: {ink:P1} light pixels");
    }


    /// <summary>Share of the rectangle's pixels that are light (text and sail colours; the scene behind them is dark or sandy).</summary>
    private static double BrightShare(ImageResult image, Rect r)
    {
        int x0 = Math.Max(0, (int)r.X), x1 = Math.Min(image.Width, (int)(r.X + r.W));
        int y0 = Math.Max(0, (int)r.Y), y1 = Math.Min(image.Height, (int)(r.Y + r.H));
        int light = 0, total = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                total++;
                var (red, green, blue) = Pixel(image, x, y);
                if (red > 215 && green > 205 && blue > 190)
                {
                    light++;
                }
            }
        }
        return total == 0 ? 0 : light / (double)total;
    }
}
