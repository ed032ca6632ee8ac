/*
 * Runs the tool's entry point in-process with a command line given as text, and checks the exit
 * code and both output streams. The theory feeds it wrong command lines, which must give exit code
 * 2, nothing on standard output and two lines on standard error. The other test checks that asking
 * for help is a success, with the text on standard output.
 */
namespace Sablecove.Tools.Tests;

/// <summary>The tool's command line as a whole: every command refuses a wrong one the same way, and help shows the real shape.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Splits at spaces only, so an argument can't hold a space or be quoted; an empty text becomes
    /// no arguments at all. The writers are handed in, so the process-wide console is left alone.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string commandLine)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = Program.Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The last value goes straight into the hint after the tool's name, hence its leading space: "
    /// build" gives 'sablecove-tools build --help'. It is empty where no known command was named.
    /// </summary>
    [Theory]
    [InlineData("", "sablecove-tools: a command is needed: build, serve, keys", "")]
    [InlineData("bogus", "sablecove-tools: unknown command 'bogus': use build, serve, keys", "")]
    [InlineData("build", "build: Option '--out' is required.", " build")]
    [InlineData("build content", "build: Option '--out' is required.", " build")]
    [InlineData("build --out o", "build: Required argument 'CONTENT' missing", " build")]
    [InlineData("build content --out", "build: Required argument missing for option: '--out'.", " build")]
    [InlineData("build content --out o extra", "build: unknown argument 'extra'", " build")]
    [InlineData("keys", "keys: Option '--out' is required.", " keys")]
    [InlineData("keys --out", "keys: Required argument missing for option: '--out'.", " keys")]
    [InlineData("keys --out k extra", "keys: unknown argument 'extra'", " keys")]
    [InlineData("serve", "serve: Required argument 'FOLDER' missing", " serve")]
    [InlineData("serve a b", "serve: unknown argument 'b'", " serve")]
    public void UsageError_IsOneLineAndAHintToHelp_ExitTwo_ForEveryCommand(string commandLine, string line, string command)
    {
        var (code, output, error) = Run(commandLine);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Only the start of the message is fixed; the hint below must match in full.
        Assert.StartsWith(line, lines[0], StringComparison.Ordinal);
        Assert.Equal($"Run 'sablecove-tools{command} --help' for the usage.", lines[1]);
    }

    [Fact]
    public void ServeHelp_ShowsFolderAsRequired_AndNoAdditionalArguments()
    {
        var (code, output, error) = Run("serve --help");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Angle brackets mark the folder as required in the usage line.
        Assert.Contains(" serve <FOLDER> [options]", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Additional Arguments", output, StringComparison.Ordinal);
        Assert.Contains("--port <N>", output, StringComparison.Ordinal);
    }
}
