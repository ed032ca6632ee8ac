/*
 * Runs the app in a child process with an input script and checks the format both ways: an
 * unreadable script ends the run with exit code 2 and a named error, and a played script is
 * recorded back in the same form. Scripts, recordings and app data share one temporary folder,
 * which Dispose deletes after the test.
 */
namespace Sablecove.App.Tests;

/// <summary>--input and --record-input, run as a child process as a user would.</summary>
public sealed class InputOptionTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("app-input-");

    public void Dispose() => temp.Delete(recursive: true);

    private string Data => Path.Combine(temp.FullName, "data");

    private string File(string name, string text)
    {
        var path = Path.Combine(temp.FullName, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("5 down 1 2\n# fine so far\n\n7 press 1 2\n8 up 1 2\n", "input script '{0}' line 4: unknown event 'press'")]
    [InlineData(null, "input script '{0}' cannot be read")]
    public async Task Input_ThatCannotBeRead_IsOneErrorNamingTheLine_ExitTwo_BeforeAnythingRuns(string? text, string expected)
    {
        var script = text is null ? Path.Combine(temp.FullName, "missing.txt") : File("play.txt", text);

        var r = await AppProcess.RunApp(new[] { "--headless", "--input", script, "--data", Data });

        Assert.Equal(2, r.ExitCode);
        var lines = r.Error.TrimEnd('\n').Split('\n');
        Assert.StartsWith("Sablecove: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, script), lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Usage: Sablecove ", lines[1], StringComparison.Ordinal);
        // The test only names the data folder and never creates it, so its absence shows that the
        // app stopped before setting up a run.
        Assert.False(Directory.Exists(Data), "the run started");
    }

    [Fact]
    public async Task RecordInput_OfAHeadlessRunPlayingAScript_WritesWhatWasTaken_InTheScriptForm()
    {
        var script = File("play.txt", "# a short session\n2 down 540 960\n3 move 600 900\n4 up 600 900\n4 down 2000 10\n5 up 2000 10\n6 keydown Left\n8 keyup Left\n9 key Escape\n");
        var recording = Path.Combine(temp.FullName, "out", "rec.txt");

        var r = await AppProcess.RunApp(new[] { "--headless", "--frames", "12", "--data", Data, "--input", script, "--record-input", recording });

        Assert.True(r.ExitCode == 0, r.All);
        // The press outside the canvas went nowhere, so neither it nor its up were taken.
        var lines = System.IO.File.ReadAllLines(recording);
        // The recording opens with a comment line, so events are compared from the second line on.
        Assert.StartsWith("# ", lines[0], StringComparison.Ordinal);
        Assert.Equal(new[] { "2 down 540 960", "3 move 600 900", "4 up 600 900", "6 keydown Left", "8 keyup Left", "9 key Escape" }, lines[1..]);
    }
}
