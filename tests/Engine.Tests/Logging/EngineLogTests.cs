namespace Sablecove.Engine.Tests.Logging;

public class EngineLogTests
{
    [Fact]
    public void FileSink_AppendsLinesUnderTheGivenPath_CreatingItsFolder()
    {
        using var folder = new TempFolder();
        var path = folder.File("logs/deep/app.log");
        using (var sink = new FileLogSink(path))
        {
            var log = new EngineLog(sink);
            log.Info("first line");
            log.Error(new InvalidOperationException("broken"), "while testing");
        }
        using (var again = new FileLogSink(path))
        {
            new EngineLog(again).Info("after reopening");
        }

        var lines = File.ReadAllLines(path);
        Assert.Contains(" [info] first line", lines[0], StringComparison.Ordinal);
        Assert.Contains(" [error] while testing: System.InvalidOperationException: broken", lines[1], StringComparison.Ordinal);
        Assert.Contains(" [info] after reopening", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void StaticFacade_WritesToTheCurrentHostsSinks_AndAFailingSinkDoesNotStopTheOthers()
    {
        using var f = new HostFixture();
        f.Host.Log.AddSink(new FailingSink());
        var later = new CaptureLogSink();
        f.Host.Log.AddSink(later);

        Log.Info("hello");
        Log.Error("bad");

        Assert.Equal(new[] { "hello" }, f.Log.Infos);
        Assert.Equal(new[] { "bad" }, later.Errors);
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }
}
