/*
 * Runs the built app twice over and checks what its step reports contain, how the run ends and
 * what its output leaves out. Each test gets its own temporary folder, random secrets and running
 * server, made before the test body and removed after it. Control goes from a test to the child
 * process, from there as HTTP posts to the server, and back through the reports file, which is
 * read only after the app has exited. One test feeds the answers on standard input and ends with a
 * signal; the other passes them as options and ends at a frame limit.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Sablecove.Tools.Serve;

namespace Sablecove.App.Tests.Sdk;

/// <summary>
/// The real app as a child process, its SDK answers given on standard input or the command line, its step reports
/// posted to the content tool's server on loopback, which checks each signature and records it.
/// </summary>
public sealed class SdkAnswersFromStandardInputTests : IAsyncLifetime
{
    /// <summary>
    /// Printable ASCII without the space, both quotes, the backslash and the backtick.
    /// </summary>
    private const string Printable = "!#$%&()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_abcdefghijklmnopqrstuvwxyz{|}~";
    /// <summary>
    /// The start of the app's output line for a report that the server took; tests count these
    /// lines to know how far the app has got.
    /// </summary>
    private const string Accepted = "=======上报成功:";

    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("sdk-answers-");
    private readonly string key = RandomNumberGenerator.GetString(Printable, 14);
    // In the settings file, which the environment overrides: a report signed with it would be rejected.
    private readonly string fileKey = RandomNumberGenerator.GetString(Printable, 14);
    // The web request manager's token, which its form posts carry in a header.
    private readonly string token = RandomNumberGenerator.GetString(Printable, 29);
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body, so no test sees it null.
    /// </summary>
    private ResourceServer server = null!;

    private string Data => Path.Combine(temp.FullName, "data");

    private string ReportsFile => Path.Combine(temp.FullName, "reports.jsonl");

    private string SettingsFile => Path.Combine(temp.FullName, "settings.json");

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(temp.FullName, "res"));
        server = new ResourceServer(new ResourceServerOptions
        {
            Folder = Path.Combine(temp.FullName, "res"),
            ReportSignKey = key,
            ReportsFile = ReportsFile,
        });
        // Must come before Environment is read, since that builds the report address from the
        // running server's BaseUri.
        await server.StartAsync();
        File.WriteAllText(SettingsFile, JsonSerializer.Serialize(new Dictionary<string, string> { ["ReportSignKey"] = fileKey }));
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first because it works in the folder that is deleted next.
        await server.DisposeAsync();
        temp.Delete(recursive: true);
    }

    /// <summary>
    /// Built anew on each read. The leading slash is trimmed so that the report path resolves
    /// relative to the server's base address and not from the host's root.
    /// </summary>
    private Dictionary<string, string> Environment => new()
    {
        ["SABLECOVE_ReportStepUrl"] = new Uri(server.BaseUri, ResourceServer.ReportPath.TrimStart('/')).ToString(),
        ["SABLECOVE_ReportSignKey"] = key,
        ["SABLECOVE_JmeterToken"] = token,
    };

    /// <summary>
    /// What a report carries while no answer has arrived yet; both tests expect it of step 1.
    /// </summary>
    private static readonly Dictionary<string, string> Defaults = new()
    {
        ["deviceId"] = "999999",
        ["phoneType"] = "unknown",
        ["playerId"] = "111111",
        ["roleLevel"] = "1",
        ["roleName"] = "111111",
        ["username"] = "111111",
    };

    /// <summary>
    /// What a report carries once the device and user answers are in. The model "Pixel 8 Pro" is
    /// reported without its spaces, while the device id keeps its space; the user id 10001 fills
    /// three fields, and roleLevel stays at its default.
    /// </summary>
    private static readonly Dictionary<string, string> Answered = new()
    {
        ["deviceId"] = "a1b2-c3d4 e5",
        ["phoneType"] = "Pixel8Pro",
        ["playerId"] = "10001",
        ["roleLevel"] = "1",
        ["roleName"] = "10001",
        ["username"] = "10001",
    };

    /// <summary>The recorded reports by step; every one accepted, each step once.</summary>
    private Dictionary<string, Dictionary<string, string>> AcceptedReportsByStep()
    {
        // One JSON object per line; Clone detaches each element from the document it was parsed
        // from.
        var records = File.ReadAllLines(ReportsFile).Select(static l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        Assert.All(records, static r => Assert.True(r.GetProperty("accepted").GetBoolean(), r.ToString()));
        var fields = records.Select(static r => r.GetProperty("fields").EnumerateObject().ToDictionary(static p => p.Name, static p => p.Value.GetString()!)).ToArray();
        // ToDictionary throws on a repeated key, so a step reported twice fails the test here.
        return fields.ToDictionary(static f => f["step"], static f => f);
    }

    private static void AssertCarries(IReadOnlyDictionary<string, string> expected, Dictionary<string, string> report, string step)
    {
        // Compares the expected fields only: extra fields in the report pass, and a missing one
        // throws.
        foreach (var (name, value) in expected)
        {
            Assert.True(report[name] == value, $"step {step}: '{name}' is '{report[name]}', expected '{value}'");
        }
    }

    /// <summary>The run's log file, standard output and error: neither key, nor the token, nor <paramref name="more"/> in any of them.</summary>
    private void AssertNoSecretIn(AppResult run, params string[] more)
    {
        var log = File.ReadAllText(Path.Combine(Data, "logs", "sablecove.log"));
        foreach (var secret in more.Append(key).Append(fileKey).Append(token))
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, run.All, StringComparison.Ordinal);
        }
        // The recorded reports are searched for the signing key alone.
        Assert.DoesNotContain(key, File.ReadAllText(ReportsFile), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnswersOnStandardInput_FillTheBridge_AndEachReportIsSignedAndAccepted_UpToTheExitOnSigterm()
    {
        const string loginAnswer = "session-token-7f3e9a";
        using var app = AppProcess.StartApp(new[] { "--headless", "--data", Data, "--settings", SettingsFile }, Environment);
        await app.WaitForLine("SDKManager: first frame");
        // The first report has to be accepted before any answer is written, or step 1 might not
        // show the defaults.
        await app.WaitForLine(Accepted);

        // The user id comes last of the identifiers, so its report already carries the device's.
        await app.Input.WriteAsync(
            "SDKManager OnDeviceUIDReturn a1b2-c3d4 e5\n" +
            "SDKManager OnDeviceModelReturn Pixel 8 Pro\n" +
            "SDKManager OnUserIDReturn 10001\n" +
            "SDKManager OnPhoneStateReturn ready\n" +
            "SDKManager OnRealName 10001\n" +
            "SDKManager OnInit 0\n" +
            $"SDKManager OnLogin {loginAnswer}\n");
        await app.Input.FlushAsync();
        // The start and the five answered steps, each answered by the server before the quit.
        await app.WaitForLine(Accepted, count: 6);
        // Sent only after six acceptances, so the one report still to come is the exit's, step 36.
        await app.Signal("TERM");
        var run = await app.WaitForExit();

        // 143 is 128 + 15, the usual exit code for a process ended by SIGTERM.
        Assert.True(run.ExitCode == 143, $"exit {run.ExitCode}: {run.All}");
        var reports = AcceptedReportsByStep();
        // Ordinal order compares the steps as text, which puts "36" between "3" and "4". Seven
        // messages give only five steps, as the device id and model bring no report of their own.
        Assert.Equal(new[] { "1", "2", "3", "36", "4", "5", "6" }, reports.Keys.Order(StringComparer.Ordinal));
        AssertCarries(Defaults, reports["1"], "1");
        foreach (var step in new[] { "2", "3", "4", "5", "6", "36" })
        {
            AssertCarries(Answered, reports[step], step);
        }
        var log = File.ReadAllText(Path.Combine(Data, "logs", "sablecove.log"));
        // The log shows the model as it was received, spaces included, unlike the reported
        // phoneType.
        Assert.Contains("==============OnDeviceModelReturn:Pixel 8 Pro", log, StringComparison.Ordinal);
        Assert.Contains("=======开始上报:EXITGAME36", log, StringComparison.Ordinal);
        Assert.DoesNotContain(" [error] message ", log, StringComparison.Ordinal);
        AssertNoSecretIn(run, loginAnswer);
    }

    [Fact]
    public async Task AnswersAsMessageOptions_ReachTheBridgeAfterItIsMade_AndTheFrameLimitReportsTheExit()
    {
        // The user id again comes last, so that step 4 already holds the device's answers.
        var run = await AppProcess.RunApp(new[]
        {
            "--headless", "--frames", "5", "--data", Data, "--settings", SettingsFile,
            "--message", "SDKManager OnDeviceModelReturn Pixel 8 Pro",
            "--message", "SDKManager OnDeviceUIDReturn a1b2-c3d4 e5",
            "--message", "SDKManager OnUserIDReturn 10001",
        }, Environment);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.All}");
        var reports = AcceptedReportsByStep();
        Assert.Equal(new[] { "1", "36", "4" }, reports.Keys.Order(StringComparer.Ordinal));
        // The answers were on the command line from the start, yet step 1 still has the defaults:
        // they are delivered after the first report is made.
        AssertCarries(Defaults, reports["1"], "1");
        AssertCarries(Answered, reports["4"], "4");
        AssertCarries(Answered, reports["36"], "36");
        AssertNoSecretIn(run);
    }
}
