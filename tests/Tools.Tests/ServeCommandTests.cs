/*
 * Runs the serve command in process through Program.RunAsync and checks how it refuses to start:
 * the exit code, the lines on the error writer and the absence of side effects. One test turns the
 * name of a fault into a settings file and arguments, and the other lets a running server hold the
 * port that the command then asks for. Both go through the RunAsync helper, which
 * ServeUpdateStateTests also uses, with a writer of its own, for a run that does start.
 */
namespace Sablecove.Tools.Tests;

public sealed class ServeCommandTests
{
    /// <summary>
    /// A fault is either a name that the switches below know or, failing that, the arguments
    /// themselves: "--port 70000" is split at the space into two. The expected text is just a part
    /// of the first line, as some messages contain paths that are known only at run time.
    /// </summary>
    [Theory]
    // Usage errors: the line, then the hint to the command's help, exit 2.
    [InlineData("missing folder", ServeCommand.UsageError, "serve: Required argument 'FOLDER' missing")]
    [InlineData("absent folder", ServeCommand.UsageError, "serve: folder '")]
    [InlineData("folder is a file", ServeCommand.UsageError, "is a file, not a folder")]
    [InlineData("--update-flag 2", ServeCommand.UsageError, "serve: --update-flag must be 0 or 1")]
    [InlineData("--update-flag yes", ServeCommand.UsageError, "serve: --update-flag must be 0 or 1")]
    [InlineData("--port 70000", ServeCommand.UsageError, "serve: --port must be a number from 0 to 65535")]
    [InlineData("--port -1", ServeCommand.UsageError, "serve: --port must be a number from 0 to 65535")]
    [InlineData("--host nowhere", ServeCommand.UsageError, "serve: --host must be an IP address")]
    [InlineData("--bogus", ServeCommand.UsageError, "serve: unknown argument '--bogus'")]
    [InlineData("extra", ServeCommand.UsageError, "serve: unknown argument 'extra'")]
    // Failures to start: one line, exit 1, before anything listens.
    [InlineData("no key", ServeCommand.StartError, "serve: required setting 'ReportSignKey' is missing")]
    [InlineData("short key", ServeCommand.StartError, "serve: setting 'ReportSignKey' must be 14 printable characters")]
    [InlineData("absent settings file", ServeCommand.StartError, "serve: settings file '")]
    [InlineData("reports under /proc", ServeCommand.StartError, "serve: the reports file '/proc/sablecove-reports.jsonl' cannot be written: no file can be made there")]
    [InlineData("reports a folder", ServeCommand.StartError, "is a folder: name a file")]
    [InlineData("reports under a file", ServeCommand.StartError, "secret.txt' is a file, not a folder")]
    public async Task BadCommandLine_IsRefusedWithOneLine_AndAnExitCode(string fault, int exitCode, string expected)
    {
        using var folder = new ServeTestFolder();
        var settings = Path.Combine(folder.Parent, "settings.json");
        // Two faults lie in the settings; the others get a valid key, so that the key is not what
        // stops them. Backslashes are escaped before quotes, because the reverse order would
        // double the backslashes that the quotes had just been given.
        await File.WriteAllTextAsync(settings, fault switch
        {
            "no key" => "{ \"LoginKey\": \"login\" }",
            "short key" => "{ \"ReportSignKey\": \"abc\" }",
            _ => $"{{ \"ReportSignKey\": \"{folder.SignKey.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)}\" }}",
        });
        // The faults that lie beyond the plain arguments ask for port 0, a free one, so a port
        // already in use cannot be the reason for the failure. In the last arm the folder comes
        // first, which makes "extra" a second positional argument.
        string[] args = fault switch
        {
            "missing folder" => new[] { "--settings", settings },
            "absent folder" => new[] { Path.Combine(folder.Parent, "absent"), "--settings", settings },
            "folder is a file" => new[] { Path.Combine(folder.Parent, "secret.txt"), "--settings", settings },
            "absent settings file" => new[] { folder.Folder, "--settings", settings + ".absent" },
            "no key" or "short key" => new[] { folder.Folder, "--settings", settings, "--port", "0" },
            "reports under /proc" => new[] { folder.Folder, "--settings", settings, "--port", "0", "--reports", "/proc/sablecove-reports.jsonl" },
            "reports a folder" => new[] { folder.Folder, "--settings", settings, "--port", "0", "--reports", folder.Parent },
            "reports under a file" => new[] { folder.Folder, "--settings", settings, "--port", "0", "--reports", Path.Combine(folder.Parent, "secret.txt", "r.jsonl") },
            _ => new[] { folder.Folder, "--settings", settings }.Concat(fault.Split(' ')).ToArray(),
        };

        // This token never cancels, so the test counts on the command returning by itself. A fault
        // that is no longer refused would show as a run that does not end.
        var (code, output, error) = await RunAsync(args, CancellationToken.None);

        Assert.Equal(exitCode, code);
        Assert.Equal("", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("serve: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        // The whole list of lines is compared, so anything printed beyond them, such as a stack
        // trace, fails the test.
        Assert.Equal(exitCode == ServeCommand.UsageError ? new[] { lines[0], "Run 'sablecove-tools serve --help' for the usage." } : new[] { lines[0] }, lines);
        Assert.DoesNotContain(folder.SignKey, error, StringComparison.Ordinal);
        // A refused run must not leave a reports file behind either.
        Assert.False(File.Exists(folder.ReportsFile));
    }

    [Fact]
    public async Task PortInUse_FailsWithOneLine()
    {
        using var folder = new ServeTestFolder();
        // Holds its port until the end of the test, so the command below meets an address that is
        // really taken.
        await using var first = await folder.StartAsync();
        var settings = Path.Combine(folder.Parent, "settings.json");
        await File.WriteAllTextAsync(settings, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["ReportSignKey"] = folder.SignKey }));

        var (code, _, error) = await RunAsync(new[] { folder.Folder, "--settings", settings, "--port", first.BaseUri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) }, CancellationToken.None);

        Assert.Equal(ServeCommand.StartError, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start is fixed, because the reason after the last colon comes from the system
        // and can differ between platforms.
        Assert.StartsWith($"serve: cannot listen on 127.0.0.1:{first.BaseUri.Port}: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts "serve" before the arguments and returns once the command has ended. To watch the
    /// output of a run that is still going, pass a writer. The returned output is that writer's
    /// ToString, so it should be a StringWriter or derive from one, as LineSignal does.
    /// </summary>
    internal static async Task<(int Code, string Output, string Error)> RunAsync(string[] args, CancellationToken cancellationToken, TextWriter? output = null)
    {
        var error = new StringWriter();
        output ??= new StringWriter();
        int code = await Program.RunAsync(new[] { "serve" }.Concat(args).ToArray(), output, error, cancellationToken);
        return (code, output.ToString() ?? "", error.ToString());
    }
}
