/*
 * Runs the tool's entry point in-process and expects an unknown command to fail.
 */
namespace Sablecove.Tools.Tests;

public class SmokeTests
{
    [Fact]
    public void UnknownCommand_IsRefused() => Assert.NotEqual(0, Program.Main(new[] { "no-such-command" }));
}
