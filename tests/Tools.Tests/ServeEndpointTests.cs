/*
 * Posts to and reads from the two client endpoints, ReportStep and UpdateState, of a server that
 * runs in the test process. ServeEndpointTests starts a server with a fixed clock, builds a signed
 * report, spoils it where the case asks for it, and compares the answer with the reports file and
 * the request log. ServeUpdateStateTests goes through the serve command instead: it waits for the
 * line that names the address, asks for the state, cancels the run and then checks the exit code.
 * xUnit creates the test class anew for each case, so records and log lines start from nothing
 * each time.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.Tools.Tests;

public sealed class ServeEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// The 250 milliseconds are there to be seen: the record and the log line must both show them.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 4, 30, 15, 250, TimeSpan.Zero);
    private readonly ServeTestFolder folder = new();
    private readonly SharedLog log = new();
    private readonly HttpClient http = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private ResourceServer server = null!;

    public async ValueTask InitializeAsync() => server = await folder.StartAsync(folder.Options(log, updateFlag: 1, loginKey: "login-key-4711", time: new FixedTime(Now)));

    public async ValueTask DisposeAsync()
    {
        // The server stops first, since it serves from the folder and writes its reports file
        // through it.
        await server.DisposeAsync();
        http.Dispose();
        folder.Dispose();
    }

    /// <summary>A report as the app sends it: values untrimmed, signed over the trimmed values.</summary>
    private List<KeyValuePair<string, string>> SignedReport()
    {
        // The signature covers the 13 fields before sign, as name=value joined by &, in the order
        // of the list below. playerId and username stand here without the trailing space they are
        // posted with. A value changed here must be changed in the list too, or the report is
        // refused.
        var signedText = "appVer=1.0.3&codeVer=1.0.3&deviceId=999999&osCode=2&phoneType=Pixel7Pro&platform=Sablecove"
            + "&playerId=u-42&roleLevel=1&roleName=111111&serverId=1&step=1&time=1766550615&username=u-42";
        // The key is appended straight after the text, with no separator. The hex digits must be
        // lower case; the upper case form is one of the refused cases.
        var sign = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signedText + folder.SignKey)));
        // The tampering below works by position: 0 is appVer, 3 osCode, 6 playerId, 10 step and 13
        // sign. Moving a field here means changing those indexes.
        return new List<KeyValuePair<string, string>>
        {
            new("appVer", "1.0.3"), new("codeVer", "1.0.3"), new("deviceId", "999999"), new("osCode", "2"),
            new("phoneType", "Pixel7Pro"), new("platform", "Sablecove"), new("playerId", "u-42 "), new("roleLevel", "1"),
            new("roleName", "111111"), new("serverId", "1"), new("step", "1"), new("time", "1766550615"),
            new("username", "u-42 "), new("sign", sign),
        };
    }

    /// <summary>
    /// Takes over the content and disposes it after the request. The body is read before the
    /// response is disposed.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> PostAsync(HttpContent content)
    {
        using (content)
        using (var response = await http.PostAsync(new Uri(server.BaseUri, "v1/client/ReportStep"), content))
        {
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// Throws when the file does not exist, so a report that was not recorded at all fails the test
    /// as well.
    /// </summary>
    private string[] Records() => File.ReadAllLines(folder.ReportsFile);

    [Fact]
    public async Task SignedReport_IsAccepted_AndRecordedWithItsFieldsInOrder()
    {
        var report = SignedReport();

        var (status, body) = await PostAsync(new FormUrlEncodedContent(report));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("{\"code\":1,\"msg\":\"ok\"}", body);
        // Each report is one JSON object on one line, and a single post must add exactly one.
        using var record = JsonDocument.Parse(Assert.Single(Records()));
        var root = record.RootElement;
        Assert.True(root.GetProperty("accepted").GetBoolean());
        // The record keeps the time in UTC, whereas the log line below shows the same moment in
        // local time.
        Assert.Equal("2026-12-24T04:30:15.250Z", root.GetProperty("received").GetString());
        Assert.Equal("127.0.0.1", root.GetProperty("remote").GetString());
        // The recorded values are those posted, with the trailing spaces of playerId and username,
        // and sign is among them.
        Assert.Equal(report.Select(f => (f.Key, f.Value)),
            root.GetProperty("fields").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));
        Assert.DoesNotContain(folder.SignKey, File.ReadAllText(folder.ReportsFile), StringComparison.Ordinal);
        // The log names the time, the sender and the request, never a posted value.
        Assert.Equal($"{Now.ToLocalTime():yyyy-MM-dd HH:mm:ss.fff} 127.0.0.1 POST /v1/client/ReportStep 200 {body.Length} (report accepted)", Assert.Single(await log.WaitForLines(1)));
    }

    /// <summary>
    /// The reasons show the order of the checks. A report without sign has 13 fields, as has one
    /// without osCode, yet only the first is answered "missing signature", so the presence of sign
    /// is looked at before the count. An empty sign counts as present and fails as a bad one.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Tampered => new()
    {
        { "step changed", HttpStatusCode.Forbidden, "bad signature" },
        { "untrimmed value differs", HttpStatusCode.Forbidden, "bad signature" },
        { "sign in upper case", HttpStatusCode.Forbidden, "bad signature" },
        { "sign empty", HttpStatusCode.Forbidden, "bad signature" },
        { "sign missing", HttpStatusCode.Forbidden, "missing signature" },
        { "two fields swapped", HttpStatusCode.BadRequest, "field 1 is 'codeVer', expected 'appVer'" },
        { "extra field", HttpStatusCode.BadRequest, "expected the 14 report fields in order, sign last" },
        { "field missing", HttpStatusCode.BadRequest, "expected the 14 report fields in order, sign last" },
        { "not a form", HttpStatusCode.UnsupportedMediaType, "not a form-encoded body" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public async Task TamperedReport_IsRefused_AndRecordedAsRejected(string fault, HttpStatusCode expected, string reason)
    {
        var report = SignedReport();
        // The signature is not computed again after a change. "not a form" has no case here,
        // because its report stays intact and only the encoding of the body differs.
        switch (fault)
        {
            case "step changed": report[10] = new("step", "2"); break;
            // The trailing space stays, so what differs after trimming is the value itself, and
            // the signature no longer fits.
            case "untrimmed value differs": report[6] = new("playerId", "u-43 "); break;
            case "sign in upper case": report[13] = new("sign", report[13].Value.ToUpperInvariant()); break;
            case "sign empty": report[13] = new("sign", ""); break;
            case "sign missing": report.RemoveAt(13); break;
            case "two fields swapped": (report[0], report[1]) = (report[1], report[0]); break;
            // Inserted before sign, which stays last, so the number of fields is what is wrong.
            case "extra field": report.Insert(13, new("extra", "x")); break;
            case "field missing": report.RemoveAt(3); break;
        }
        HttpContent content = fault == "not a form"
            ? new StringContent(JsonSerializer.Serialize(report.ToDictionary(f => f.Key, f => f.Value)), Encoding.UTF8, "application/json")
            : new FormUrlEncodedContent(report);

        var (status, body) = await PostAsync(content);

        Assert.Equal(expected, status);
        // A refusal has a JSON body too, with code 0 where an accepted report gets 1.
        Assert.Contains("\"code\":0", body, StringComparison.Ordinal);
        using var record = JsonDocument.Parse(Assert.Single(Records()));
        Assert.False(record.RootElement.GetProperty("accepted").GetBoolean());
        Assert.Equal(reason, record.RootElement.GetProperty("reason").GetString());
        // The front of the line, with time and address, is left to the test of the accepted
        // report. The length counts characters, which equals the bytes sent as long as the body is
        // plain ASCII.
        Assert.EndsWith($" {(int)expected} {body.Length} (report refused: {reason})", Assert.Single(await log.WaitForLines(1)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ReportsPostedTogether_AreEachRecordedOnTheirOwnLine()
    {
        // The 24 posts run at once against one server, so their records compete for the same file.
        var results = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => PostAsync(new FormUrlEncodedContent(SignedReport()))));

        Assert.All(results, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        var lines = Records();
        Assert.Equal(24, lines.Length);
        // Parsing each line alone catches records that were written into each other, which the
        // count of lines could miss.
        Assert.All(lines, line => Assert.True(JsonDocument.Parse(line).RootElement.GetProperty("accepted").GetBoolean()));
    }

    [Fact]
    public async Task OversizedReport_IsRefusedUnread()
    {
        var report = SignedReport();
        // The signature does not fit the new value either, so the answer 413 instead of 403 shows
        // that the size is judged first.
        report[0] = new("appVer", new string('9', 20_000));

        var (status, _) = await PostAsync(new FormUrlEncodedContent(report));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("\"accepted\":false", Assert.Single(Records()), StringComparison.Ordinal);
    }

    [Fact]
    public async Task UpdateState_AnswersKeyFlagServerTimeAndCode_WithoutLoggingTheKey()
    {
        using var response = await http.GetAsync(new Uri(server.BaseUri, "v1/client/UpdateState?appVer=1.0.3"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Compared as text, so the order of the properties and the absence of spaces count as
        // well.
        Assert.Equal($"{{\"key\":\"login-key-4711\",\"flag\":1,\"time\":{Now.ToUnixTimeMilliseconds()},\"code\":1}}",
            await response.Content.ReadAsStringAsync());
        Assert.DoesNotContain("login-key-4711", string.Join('\n', await log.WaitForLines(1)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The two endpoints exist and answer 405 to the wrong method, while a POST to a file's path
    /// gets 404.
    /// </summary>
    [Theory]
    [InlineData("GET", "v1/client/ReportStep", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "v1/client/UpdateState", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "version.txt", HttpStatusCode.NotFound)]
    public async Task WrongMethod_IsRefused(string method, string path, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(server.BaseUri, path));
        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // A refused method leaves no record, unlike a refused report.
        Assert.False(File.Exists(folder.ReportsFile));
    }

    /// <summary>
    /// Fixes the current time alone. Timers and the local time zone are still those of
    /// TimeProvider, so the log's local stamp follows the machine's zone, as the expected text
    /// does.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

public sealed class ServeUpdateStateTests
{
    /// <summary>
    /// A null login key leaves the setting out of the file, and the endpoint then answers with an
    /// empty key instead of failing.
    /// </summary>
    [Theory]
    [InlineData("0", null)]
    [InlineData("1", "k-ey")]
    public async Task Command_ServesTheUpdateState_FromItsFlagAndSettings_UntilCancelled(string flag, string? loginKey)
    {
        using var folder = new ServeTestFolder();
        var settings = Path.Combine(folder.Parent, "settings.json");
        var values = new Dictionary<string, string> { ["ReportSignKey"] = folder.SignKey };
        if (loginKey is not null)
        {
            values["LoginKey"] = loginKey;
        }
        await File.WriteAllTextAsync(settings, JsonSerializer.Serialize(values));
        var output = new LineSignal("serving ");
        using var stop = new CancellationTokenSource();
        // Not awaited yet: the command keeps serving until the token is cancelled, and the
        // requests below need it running.
        var run = ServeCommandTests.RunAsync(new[] { folder.Folder, "--port", "0", "--update-flag", flag, "--settings", settings }, stop.Token, output);

        // If the command fails to start, the line does not come and the wait ends with a
        // TimeoutException after 30 seconds.
        var started = await output.Seen.WaitAsync(TimeSpan.FromSeconds(30));
        // The address is the fourth word of the line, counted by spaces, so a change to the
        // wording before it breaks this.
        var baseUri = new Uri(started.Split(' ')[3]);
        using var http = new HttpClient();
        // No clock can be passed in through the command, so the answered time is held between two
        // readings of the real one.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var answer = JsonDocument.Parse(await http.GetStringAsync(new Uri(baseUri, "v1/client/UpdateState")));
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Cancelling has to come before the await of run, which would otherwise not return.
        await stop.CancelAsync();
        var (code, _, error) = await run;

        var root = answer.RootElement;
        Assert.Equal(loginKey ?? "", root.GetProperty("key").GetString());
        Assert.Equal(int.Parse(flag, System.Globalization.CultureInfo.InvariantCulture), root.GetProperty("flag").GetInt32());
        Assert.InRange(root.GetProperty("time").GetInt64(), before, after);
        Assert.Equal(1, root.GetProperty("code").GetInt32());
        // Being cancelled is the normal way to end: exit code 0 and nothing on the error writer.
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Without --reports the file is reports.jsonl next to the served folder, not in it.
        Assert.Equal(Path.Combine(folder.Parent, "reports.jsonl"), started.Split("(reports: ")[1].Split(')')[0]);
    }

    /// <summary>A writer that completes <see cref="Seen"/> with the first line that starts with a text.</summary>
    private sealed class LineSignal(string start) : StringWriter
    {
        /// <summary>
        /// With this option the waiting test resumes on another thread. Without it, the rest of the
        /// test could run inside the command's own WriteLine call and hold it up.
        /// </summary>
        private readonly TaskCompletionSource<string> seen = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<string> Seen => seen.Task;

        public override void WriteLine(string? value)
        {
            // The text is stored before the signal is given, so whoever wakes up finds the line in
            // the output.
            base.WriteLine(value);
            if (value is not null && value.StartsWith(start, StringComparison.Ordinal))
            {
                // TrySetResult ignores later lines that match, where SetResult would throw into
                // the command.
                seen.TrySetResult(value);
            }
        }

        /// <summary>
        /// Goes through WriteLine, so the signal comes whether the command writes the line
        /// synchronously or not.
        /// </summary>
        public override Task WriteLineAsync(string? value)
        {
            WriteLine(value);
            return Task.CompletedTask;
        }
    }
}
