/*
 * Checks the whole way of a step report in one process: a headless app signs the fields and posts
 * them over loopback, the server verifies the signature, writes one JSON line to a reports file
 * and answers, and the app logs the outcome. InitializeAsync starts a server with a random key,
 * and StartApp then builds a host whose settings hold that server's address and the signing key
 * under test. The tests report through the static reportStep, which is given no host, so StartApp
 * has to run first. Assertions read both ends, the app's captured log and the server's file, and
 * need the requests settled beforehand.
 */
using System.Collections;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Game.Mgr;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;
using static Game.Mgr.ReportStepUtil;

namespace Sablecove.EndToEnd.Tests.Sdk;

/// <summary>Step reports posted by the app's own report code to the content tool's server on loopback.</summary>
public sealed class ReportStepEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Printable ASCII without the two quote characters, the backslash and the backtick. It still
    /// holds &amp;, =, + and %, which have a meaning in query strings and form bodies, so random
    /// keys can contain them.
    /// </summary>
    private const string Printable = "!#$%&()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_abcdefghijklmnopqrstuvwxyz{|}~";
    /// <summary>
    /// The success prefix followed by the server's JSON answer word for word. Tests that expect no
    /// success match the prefix alone, so that a different answer would be caught too.
    /// </summary>
    private const string Accepted = "=======上报成功:{\"code\":1,\"msg\":\"ok\"}";

    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own folder and its own
    /// reports file, and record counts start from zero.
    /// </summary>
    private readonly string parent = Path.Combine(Path.GetTempPath(), "sablecove-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string serverKey = RandomNumberGenerator.GetString(Printable, 14);
    /// <summary>
    /// Filled by StartApp and emptied of life in DisposeAsync. Its count also names the next app's
    /// folder: "app-0", then "app-1".
    /// </summary>
    private readonly List<EngineHost> hosts = new();
    /// <summary>
    /// Null until InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ResourceServer server = null!;

    private string ReportsFile => Path.Combine(parent, "reports.jsonl");

    /// <summary>
    /// Without its leading slash the path resolves below BaseUri; with it, it would replace
    /// whatever path BaseUri has.
    /// </summary>
    private string ReportUrl => new Uri(server.BaseUri, ResourceServer.ReportPath.TrimStart('/')).ToString();

    public async ValueTask InitializeAsync()
    {
        // Creates the parent folder as well, which is where the reports file goes.
        Directory.CreateDirectory(Path.Combine(parent, "res"));
        server = new ResourceServer(new ResourceServerOptions
        {
            Folder = Path.Combine(parent, "res"),
            ReportSignKey = serverKey,
            ReportsFile = ReportsFile,
        });
        await server.StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The hosts and the server go first because the preference stores and the reports file lie
        // in the folder deleted last.
        foreach (var host in hosts)
        {
            host.Dispose();
        }
        await server.DisposeAsync();
        // A file that is still held must not turn a passed test into a failed one; the folder then
        // stays in the temp directory.
        try
        {
            Directory.Delete(parent, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A headless app signing with <paramref name="key"/>: the web request manager on "Game", the SDK bridge on "SDKManager".</summary>
    private (EngineHost Host, CaptureLogSink Log, SDKManager Sdk) StartApp(string key, TimeProvider? time = null)
    {
        var log = new CaptureLogSink();
        var root = Path.Combine(parent, "app-" + hosts.Count);
        // Only the signing key comes from the caller: equal to serverKey the reports are accepted,
        // any other is refused. AppKey and JmeterToken are random because the tests do not depend
        // on their values.
        var host = new EngineHost(new HostOptions
        {
            Profile = HeadlessHost.PhoneProfile(root, appVersion: "1.4.2"),
            LogSinks = [log],
            TimeProvider = time,
            StoreFilePath = Path.Combine(root, "prefs.kv"),
            Settings = new AppSettings(
                new Dictionary<string, string>
                {
                    ["AppKey"] = RandomNumberGenerator.GetString(Printable, 33),
                    ["ReportStepUrl"] = ReportUrl,
                    ["ReportSignKey"] = key,
                    ["JmeterToken"] = RandomNumberGenerator.GetString(Printable, 29),
                },
                new Hashtable()),
        });
        // Listed before the components are added, so the host is disposed even if adding one
        // throws.
        hosts.Add(host);
        // Added by hand: a host disposed earlier in this process has sent the singletons their quit notice.
        new SceneObject("Game").AddComponent<WebRequestMgr>();
        var sdk = new SceneObject("SDKManager").AddComponent<SDKManager>();
        return (host, log, sdk);
    }

    /// <summary>
    /// The order matters: first the requests end, then one frame lets the app's code act on their
    /// results. Asserting without that frame could miss the line that logs the answer.
    /// </summary>
    private static async Task Settle(EngineHost host)
    {
        await host.Web.WhenAllSettled();
        host.Step();
    }

    /// <summary>
    /// No file yet means that no report was recorded, hence the empty array. Clone detaches each
    /// element from its JsonDocument, which is not kept.
    /// </summary>
    private JsonElement[] Records() =>
        File.Exists(ReportsFile)
            ? File.ReadAllLines(ReportsFile).Select(static l => JsonDocument.Parse(l).RootElement.Clone()).ToArray()
            : [];

    /// <summary>
    /// Each value has to be a JSON string, since GetString throws on a number. Keys come back in
    /// the order they were recorded, which the field order check relies on.
    /// </summary>
    private static Dictionary<string, string> FieldsOf(JsonElement record) =>
        record.GetProperty("fields").EnumerateObject().ToDictionary(static p => p.Name, static p => p.Value.GetString()!);

    [Fact]
    public async Task Reports_SignedWithTheSharedKey_AreAccepted_RecordedAsSent_AndTheAnswerIsLogged()
    {
        var (host, log, sdk) = StartApp(serverKey);
        sdk.OnDeviceModelReturn("Pixel 7 Pro");

        // The test calls reportStep once but expects two records: the other report comes out of
        // the SDK callbacks. The trailing space in the id must survive form encoding and signing,
        // while the spaces in the model name are expected to be dropped.
        sdk.OnUserIDReturn("u42 ");
        reportStep(ReportType.STARTGAME);
        await Settle(host);

        var records = Records();
        Assert.Equal(2, records.Length);
        Assert.All(records, static r => Assert.True(r.GetProperty("accepted").GetBoolean(), r.ToString()));
        // Two posts may arrive in either order, so the steps are sorted before comparing: ordinal
        // order gives "1", "4", and reversed "4", "1".
        Assert.Equal(["4", "1"], records.Select(static r => FieldsOf(r)["step"]).Order(StringComparer.Ordinal).Reverse());
        var sent = log.Infos.Where(static l => l.StartsWith("= ======send reportstep:", StringComparison.Ordinal)).ToArray();
        foreach (var record in records)
        {
            var fields = FieldsOf(record);
            // The order is part of the check: names ascending, with the signature after them.
            Assert.Equal(
                ["appVer", "codeVer", "deviceId", "osCode", "phoneType", "platform", "playerId", "roleLevel", "roleName", "serverId", "step", "time", "username", "sign"],
                fields.Keys);
            Assert.Equal(("1.4.2", "Pixel7Pro", "u42 ", "u42 ", "u42 "), (fields["appVer"], fields["phoneType"], fields["playerId"], fields["username"], fields["roleName"]));
            // What arrived is what the send line showed.
            Assert.Contains(sent, l => l.EndsWith("?" + string.Join('&', fields.Select(static f => f.Key + "=" + f.Value)), StringComparison.Ordinal));
        }
        Assert.Equal(2, log.Infos.Count(static l => l == Accepted));
        Assert.Empty(log.Errors);
        // The signing key may appear neither in a log entry of any level nor in what the server
        // wrote down.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(serverKey, StringComparison.Ordinal));
        Assert.DoesNotContain(serverKey, File.ReadAllText(ReportsFile), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Report_SignedWithAnotherKey_IsRejected_AndNoSuccessIsLogged()
    {
        var otherKey = RandomNumberGenerator.GetString(Printable, 14);
        var (host, log, _) = StartApp(otherKey);

        reportStep(ReportType.LOADEND);
        await Settle(host);

        var record = Assert.Single(Records());
        Assert.False(record.GetProperty("accepted").GetBoolean());
        Assert.Equal("bad signature", record.GetProperty("reason").GetString());
        // Refusal shows up as the missing success line; it must not count as an app error either.
        Assert.DoesNotContain(log.Infos, static l => l.StartsWith("=======上报成功:", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task AcceptedReport_WithOneValueChanged_IsRejected()
    {
        var (host, _, _) = StartApp(serverKey);
        reportStep(ReportType.ENTERGAME);
        await Settle(host);
        var fields = FieldsOf(Assert.Single(Records()));

        // The signature stays as computed for the old step, so it no longer fits. The copy is
        // posted with a plain HttpClient because the app would sign the changed fields afresh.
        fields["step"] = "9";
        using var http = new HttpClient();
        using var body = new FormUrlEncodedContent(fields);
        using var answer = await http.PostAsync(new Uri(ReportUrl), body);

        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        var records = Records();
        // Refused reports are recorded too, after the accepted one.
        Assert.Equal((true, false), (records[0].GetProperty("accepted").GetBoolean(), records[1].GetProperty("accepted").GetBoolean()));
    }

    [Fact]
    public async Task Report_WithTheServerGone_LogsOneLineWithTheReason()
    {
        var (host, log, _) = StartApp(serverKey);
        // The app already has the address in its settings, so its post now meets a closed port.
        await server.StopAsync();

        reportStep(ReportType.BACKBASE);
        await Settle(host);

        // The start line joins the enum name and its number, here BACKBASE and 14.
        Assert.Contains("=======开始上报:BACKBASE14", log.Infos);
        Assert.DoesNotContain(log.Infos, static l => l.StartsWith("=======上报成功:", StringComparison.Ordinal));
        var line = Assert.Single(log.Infos, static l => l.StartsWith("step report ", StringComparison.Ordinal));
        Assert.StartsWith("step report BACKBASE failed: ", line, StringComparison.Ordinal);
        Assert.Contains("refused", line, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task RefusedReports_LogTheServersAnswer_AtMostOneLineAMinute()
    {
        // This clock moves only through Advance, so the one-minute limit can be tested to the
        // second without waiting.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
        var (host, log, _) = StartApp(RandomNumberGenerator.GetString(Printable, 14), time);
        string[] Lines() => log.Infos.Where(static l => l.StartsWith("step report ", StringComparison.Ordinal)).ToArray();

        reportStep(ReportType.LOADEND);
        await Settle(host);
        // At 59 s the minute opened by LOADEND's line is still running, so the next two failures
        // are counted but not logged.
        time.Advance(TimeSpan.FromSeconds(59));
        reportStep(ReportType.ENTERGAME);
        reportStep(ReportType.OPENTILE);
        await Settle(host);
        Assert.Equal(
            ["step report LOADEND failed: HTTP 403 {\"code\":0,\"msg\":\"bad signature\"}; further failures within a minute are not logged"],
            Lines());

        // Exactly 60 s after the first line the limit has passed; KILLANT is logged and carries
        // the count of the 2 held back.
        time.Advance(TimeSpan.FromSeconds(1));
        reportStep(ReportType.KILLANT);
        await Settle(host);

        // Only the logging is limited: all four reports were sent and recorded.
        Assert.Equal(3 + 1, Records().Length);
        Assert.Equal(
            "step report KILLANT failed: HTTP 403 {\"code\":0,\"msg\":\"bad signature\"} (2 more failed since the last such line); further failures within a minute are not logged",
            Lines()[^1]);
        Assert.Equal(2, Lines().Length);
        Assert.Empty(log.Errors);
    }

    /// <summary>Reports the app's exit from its quit moment, after the managers on "Game" had theirs.</summary>
    private sealed class ExitReporter : Component
    {
        protected override void OnAppQuit() => reportStep(ReportType.EXITGAME);
    }

    [Fact]
    public async Task ExitReport_FromTheQuitMoment_ReachesTheServer_AndNoSuccessLineFollowsTheEnd()
    {
        var (host, log, _) = StartApp(serverKey);
        // Added after StartApp has built "Game", so its quit moment comes after that of the
        // managers there.
        new SceneObject("Main").AddComponent<ExitReporter>();
        host.Step();

        // Settle would not do here, as it waits before stepping. The frame after Quit ends the
        // host while the post may still be under way, and the wait then shows that the request
        // outlives the host. Its answer finds no running app, so no success line follows.
        host.Quit();
        host.Step();
        await host.Web.WhenAllSettled();

        Assert.True(host.IsShutDown);
        Assert.Contains("=======开始上报:EXITGAME36", log.Infos);
        Assert.Contains(log.Infos, static l => l.StartsWith("= ======send reportstep:", StringComparison.Ordinal) && l.Contains("&step=36&", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Infos, static l => l.StartsWith("=======上报成功:", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
        var record = Assert.Single(Records());
        Assert.True(record.GetProperty("accepted").GetBoolean());
        Assert.Equal("36", FieldsOf(record)["step"]);
    }
}
