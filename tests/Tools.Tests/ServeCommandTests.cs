using System.CommandLine;

namespace Sablecove.Tools.Tests;

public sealed class ServeCommandTests
{
    [Theory]
    [InlineData("missing folder", ServeCommand.UsageError, "serve: FOLDER is missing")]
    [InlineData("absent folder", ServeCommand.UsageError, "serve: folder '")]
    [InlineData("--update-flag 2", ServeCommand.UsageError, "serve: --update-flag must be 0 or 1")]
    [InlineData("--update-flag yes", ServeCommand.UsageError, "serve: --update-flag must be 0 or 1")]
    [InlineData("--port 70000", ServeCommand.UsageError, "serve: --port must be a number from 0 to 65535")]
    [InlineData("--port -1", ServeCommand.UsageError, "serve: --port must be a number from 0 to 65535")]
    [InlineData("--host nowhere", ServeCommand.UsageError, "serve: --host must be an IP address")]
    [InlineData("--bogus", ServeCommand.UsageError, "serve: unknown argument '--bogus'")]
    [InlineData("no key", ServeCommand.StartError, "serve: required setting 'ReportSignKey' is missing")]
    [InlineData("short key", ServeCommand.StartError, "serve: setting 'ReportSignKey' must be 14 printable characters")]
    [InlineData("absent settings file", ServeCommand.StartError, "serve: settings file '")]
    public async Task BadCommandLine_IsRefusedWithOneLine_AndAnExitCode(string fault, int exitCode, string start)
    {
        using var folder = new ServeTestFolder();
        var settings = Path.Combine(folder.Parent, "settings.json");
        await File.WriteAllTextAsync(settings, fault switch
        {
            "no key" => "{ \"LoginKey\": \"login\" }",
            "short key" => "{ \"ReportSignKey\": \"abc\" }",
            _ => $"{{ \"ReportSignKey\": \"{folder.SignKey.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)}\" }}",
        });
        string[] args = fault switch
        {
            "missing folder" => new[] { "--settings", settings },
            "absent folder" => new[] { Path.Combine(folder.Parent, "absent"), "--settings", settings },
            "absent settings file" => new[] { folder.Folder, "--settings", settings + ".absent" },
            "no key" or "short key" => new[] { folder.Folder, "--settings", settings, "--port", "0" },
            _ => new[] { folder.Folder, "--settings", settings }.Concat(fault.Split(' ')).ToArray(),
        };

        var (code, output, error) = await RunAsync(args, CancellationToken.None);

        Assert.Equal(exitCode, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(start, line, StringComparison.Ordinal);
        Assert.DoesNotContain(folder.SignKey, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task PortInUse_FailsWithOneLine()
    {
        using var folder = new ServeTestFolder();
        await using var first = await folder.StartAsync();
        var settings = Path.Combine(folder.Parent, "settings.json");
        await File.WriteAllTextAsync(settings, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["ReportSignKey"] = folder.SignKey }));

        var (code, _, error) = await RunAsync(new[] { folder.Folder, "--settings", settings, "--port", first.BaseUri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) }, CancellationToken.None);

        Assert.Equal(ServeCommand.StartError, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"serve: cannot listen on 127.0.0.1:{first.BaseUri.Port}: ", line, StringComparison.Ordinal);
    }

    internal static async Task<(int Code, string Output, string Error)> RunAsync(string[] args, CancellationToken cancellationToken, TextWriter? output = null)
    {
        var error = new StringWriter();
        output ??= new StringWriter();
        var config = new InvocationConfiguration { Output = output, Error = error };
        int code = await ServeCommand.Create().Parse(args).InvokeAsync(config, cancellationToken);
        return (code, output.ToString() ?? "", error.ToString());
    }
}
