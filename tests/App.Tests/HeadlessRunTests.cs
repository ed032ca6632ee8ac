/*
 * Starts the app's assembly under the dotnet host for 60 headless frames and checks the exit code,
 * the start scene line on standard output and the same line in the log under the data folder.
 */
using System.Diagnostics;

namespace Sablecove.App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public async Task App_RunsHeadlessForSixtyFrames_AndExitsZero()
    {
        var data = Directory.CreateTempSubdirectory("sablecove-headless-").FullName;
        try
        {
            // The dotnet command line sets this variable to its own host, so the child uses the
            // same one; otherwise the host is looked up on the path.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { typeof(AppHost).Assembly.Location, "--headless", "--frames", "60", "--data", data })
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            // Both reads start before the wait: a child that fills an unread pipe would block and
            // never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Kills child processes too, so none keeps the data folder in use when it is
                // deleted.
                process.Kill(entireProcessTree: true);
                Assert.Fail("the headless run did not end within 60 s");
            }

            var output = await stdout;
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await stderr}");
            Assert.Contains("start scene 'Start': 'UI' with 6 layers", output, StringComparison.Ordinal);
            Assert.Contains("start scene 'Start'", await File.ReadAllTextAsync(Path.Combine(data, "logs", "sablecove.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
