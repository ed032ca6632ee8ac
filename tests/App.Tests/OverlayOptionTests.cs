/*
 * Steps a headless host inside the test process and notes after each frame whether the draw list
 * holds overlay entries. The notes form a string of 0s and 1s, one character per frame, which is
 * compared with the expected pattern.
 */
using Sablecove.Engine;

namespace Sablecove.App.Tests;

/// <summary><c>--overlay</c> and F1 on the headless app: the draw list's overlay section frame by frame.</summary>
public sealed class OverlayOptionTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("app-overlay-");

    public void Dispose() => temp.Delete(recursive: true);

    /// <summary>
    /// Frames count from 1, and a toggle shows in the frame of its key event: F1 at 3 and 6 gives
    /// 00111000. In the last case keydown at 6 toggles and keyup at 8 does not.
    /// </summary>
    [Theory]
    [InlineData(false, "", "00000000")]
    [InlineData(true, "", "11111111")]
    [InlineData(false, "3 key F1\n6 key F1\n", "00111000")]
    [InlineData(true, "3 key F1\n6 keydown F1\n8 keyup F1\n", "11000111")]
    public void Overlay_ShownFromTheStartWithTheOption_F1TogglesIt(bool option, string script, string shownByFrame)
    {
        var input = Path.Combine(temp.FullName, "input.txt");
        File.WriteAllText(input, script);
        var args = new List<string> { "--headless", "--data", Path.Combine(temp.FullName, "data"), "--input", input };
        if (option)
        {
            args.Add("--overlay");
        }
        var parsed = CommandLine.Parse(args);
        Assert.Null(parsed.Error);
        using var host = AppHost.Create(parsed.Options!);

        var shown = new char[shownByFrame.Length];
        for (int i = 0; i < shown.Length; i++)
        {
            host.Step();
            shown[i] = host.Drawing.List.OverlayCount > 0 ? '1' : '0';
        }
        Assert.Equal(shownByFrame, new string(shown));
    }
}
