/*
 * Checks the log from its file sink up to the static Log facade. The file tests write through an
 * EngineLog into a FileLogSink in a temporary folder and then read the files back, both after
 * reopening and after passing the size cap. The facade test needs a HostFixture, because Log
 * writes to the current host's sinks.
 */
namespace Sablecove.Engine.Tests.Logging;

public class EngineLogTests
{
    [Fact]
    public void FileSink_AppendsLinesUnderTheGivenPath_CreatingItsFolder()
    {
        using var folder = new TempFolder();
        var path = folder.File("logs/deep/app.log");
        // The inner block closes the sink before the same path is opened again, so the second sink
        // meets a finished file and has to append to it.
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
        // Read from the end, because the exception logged before it may take more than one line.
        Assert.Contains(" [info] after reopening", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void FileSink_AtItsCap_KeepsOneOlderFile_AtStartAndWhileWriting()
    {
        using var folder = new TempFolder();
        var path = folder.File("logs/app.log");
        const long cap = 1000;
        // An earlier run left a full log and an older one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path + ".1", "oldest run\n");
        // This is 13 + 1000 + 1 = 1014 bytes, over the cap of 1000, so the new sink has to move it
        // to ".1", where it replaces the oldest run.
        File.WriteAllText(path, "previous run " + new string('x', 1000) + "\n");

        using (var sink = new FileLogSink(path, cap))
        {
            var log = new EngineLog(sink);
            log.Info("this run starts a new file");
            Assert.StartsWith("previous run", File.ReadAllText(path + ".1"), StringComparison.Ordinal);
            // The messages alone come to 1910 characters, so the cap is passed again while
            // writing. That second move pushes the previous run out of ".1", which the last
            // assertion checks.
            for (int i = 0; i < 40; i++)
            {
                log.Info($"line {i} " + new string('y', 40));
            }
        }

        // Never more than the cap plus the line that crossed it, never more than two files.
        Assert.Equal(new[] { "app.log", "app.log.1" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(new FileInfo(path).Length < cap, $"{new FileInfo(path).Length} bytes");
        Assert.True(new FileInfo(path + ".1").Length < cap + 100);
        Assert.Contains(" [info] line 39 ", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
        Assert.DoesNotContain("previous run", File.ReadAllText(path + ".1"), StringComparison.Ordinal);
    }

    [Fact]
    public void StaticFacade_WritesToTheCurrentHostsSinks_AndAFailingSinkDoesNotStopTheOthers()
    {
        using var f = new HostFixture();
        // The failing sink sits between the fixture's sink and the later one. Only a logger that
        // goes on after an exception reaches the later sink.
        f.Host.Log.AddSink(new FailingSink());
        var later = new CaptureLogSink();
        f.Host.Log.AddSink(later);

        Log.Info("hello");
        Log.Error("bad");

        // The two sinks are checked with different levels: the one before the failing sink for the
        // info line, the one after it for the error.
        Assert.Equal(new[] { "hello" }, f.Log.Infos);
        Assert.Equal(new[] { "bad" }, later.Errors);
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }
}
