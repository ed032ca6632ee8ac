using System.Text.Json;
using static Sablecove.App.Tests.WindowProcess;

namespace Sablecove.App.Tests;

/// <summary>Sound through the window backend, on ALSA configurations of our own: a null device, and none at all.</summary>
public sealed class AudioWindowTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("audio-window-tests-");

    public void Dispose() => temp.Delete(recursive: true);

    [Theory]
    [InlineData("pcm.!default { type null }\n", true)]
    [InlineData("", false)]
    public async Task Window_PlaysAToneThroughTheDevice_OrRunsSilentWithoutOne(string alsaConfig, bool device)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the sound device is chosen through ALSA");
        var config = Path.Combine(temp.FullName, "alsa.conf");
        File.WriteAllText(config, alsaConfig);

        var (exit, output, error) = await Run(BuiltDll("tests/WindowProbe", "WindowProbe.dll"), Path.Combine(temp.FullName, "shot.png"), "--audio", config);

        Assert.True(exit == 0, $"probe failed ({exit}): {error}\n{output}");
        // The sound library's own complaints (ALSA's lookups of a card, raylib's warning) stay off the terminal.
        Assert.DoesNotContain("ALSA lib", error, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", output + error, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        var r = json.RootElement;
        Assert.Equal(device, r.GetProperty("running").GetBoolean());
        // The tone ends by the frame clock, device or not: in the frame that takes the clock past 0.5 s.
        Assert.True(r.GetProperty("ended").GetBoolean());
        Assert.InRange(r.GetProperty("stoppedAt").GetSingle(), 0.5f, 1.5f);
        Assert.InRange(r.GetProperty("playedFrames").GetInt32(), 2, 599);
        Assert.Empty(r.GetProperty("errors").EnumerateArray());
        var infos = r.GetProperty("infos").EnumerateArray().Select(e => e.GetString()).ToArray();
        if (device)
        {
            // The null device does not keep real time, so only that the mix reached it is certain.
            Assert.True(r.GetProperty("framesSent").GetInt64() >= 2048, "no stream buffer reached the device");
            Assert.Empty(infos);
        }
        else
        {
            Assert.Equal(0, r.GetProperty("framesSent").GetInt64());
            Assert.Equal(new[] { "no sound device: the game runs silent" }, infos);
        }
    }
}
