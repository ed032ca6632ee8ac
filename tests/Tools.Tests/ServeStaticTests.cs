/*
 * Requests files from a server in the test process and checks what comes back: whole files,
 * ranges, refused paths, the request log and the behaviour after a stop. ServeStaticTests starts a
 * server before each case and mostly uses HttpClient, but sends the refused paths as raw requests.
 * ServeOptionsTests covers the options: the default address, and the faults that the server's
 * constructor must reject before anything is started.
 */
using System.Net;
using System.Net.Http.Headers;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.Tools.Tests;

public sealed class ServeStaticTests : IAsyncLifetime
{
    private readonly ServeTestFolder folder = new();
    /// <summary>
    /// Given to the server through the options. A line can arrive after the client has its answer,
    /// so tests read it with WaitForLines.
    /// </summary>
    private readonly SharedLog log = new();
    private readonly HttpClient http = new();
    private ResourceServer server = null!;

    public async ValueTask InitializeAsync() => server = await folder.StartAsync(folder.Options(log));

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        http.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A null content type leaves the type of that file unchecked. The empty file must come back as
    /// 200 with no bytes, not as an error.
    /// </summary>
    [Theory]
    // The app asks for the version list with a space after "?", which goes on the wire as "?%20v=".
    [InlineData("version.txt? v=20240705020709", "version.txt", "text/plain")]
    [InlineData("version.txt?v=1&x=2", "version.txt", "text/plain")]
    [InlineData("core_hot", "core_hot", "application/octet-stream")]
    [InlineData("ui/main", "ui/main", "application/octet-stream")]
    [InlineData("ui/main.manifest?t=3", "ui/main.manifest", null)]
    [InlineData("ui/sub/empty", "ui/sub/empty", "application/octet-stream")]
    public async Task File_IsServedAsStored_QueryIgnored(string url, string file, string? contentType)
    {
        using var response = await http.GetAsync(new Uri(server.BaseUri, url));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(folder.Read(file), await response.Content.ReadAsByteArrayAsync());
        if (contentType is not null)
        {
            Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task Range_ReturnsThatPartOnly()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUri, "ui/main"));
        // Both ends are included, so 1000 to 1999 is 1000 bytes. The second number of AsSpan below
        // is a length, not an end.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("bytes 1000-1999/300000", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(folder.Read("ui/main").AsSpan(1000, 1000).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    // Files are sent in reads of 128 KiB from the range's start: whole files, ranges of one read and of many, one byte.
    [InlineData(null, null)]
    [InlineData(1_048_000L, 1_049_999L)]
    [InlineData(2_000_000L, null)]
    [InlineData(0L, 0L)]
    public async Task LargeFile_WholeOrARange_ComesBackExact(long? from, long? to)
    {
        // 2621440 is 20 times 128 KiB, so the whole file takes 20 full reads and a last one of 7
        // bytes. From 2000000 on, 621447 bytes remain: 4 full reads and a part of a fifth.
        var bytes = ServeTestFolder.Bytes(2_621_440 + 7, 5);
        folder.Write("big", bytes);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUri, "big"));
        // Without a start no Range header is sent, and the answer must be 200 instead of 206.
        if (from is not null)
        {
            request.Headers.Range = new RangeHeaderValue(from, to);
        }
        using var response = await http.SendAsync(request);

        // The end is the last byte included, hence the length of end - start + 1: the range 0 to 0
        // is one byte.
        long start = from ?? 0, end = to ?? bytes.Length - 1;
        Assert.Equal(from is null ? HttpStatusCode.OK : HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(bytes.AsSpan((int)start, (int)(end - start + 1)).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The cases climb out of the folder with plain and escaped dots, slashes and a backslash, or
    /// name a folder or a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/ui/../../secret.txt")]
    [InlineData("/ui/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("//tmp/secret.txt")]
    [InlineData("/")]
    [InlineData("/ui/")]
    [InlineData("/ui")]
    [InlineData("/no-such-file")]
    public async Task PathOutsideTheFolder_OrAFolder_IsNotServed(string target)
    {
        // Sent as a raw request, because Uri resolves dot segments on the client and the server
        // would not get to see them.
        var answer = await ServeTestFolder.RawGetAsync(server.BaseUri, target);

        // The status line has the form "HTTP/1.1 404 Not Found", so its second word is the status.
        var status = answer.Split(' ', 3)[1];
        Assert.True(status is "400" or "404", $"{target} answered {status}");
        Assert.DoesNotContain(ServeTestFolder.Secret, answer, StringComparison.Ordinal);
        // core_hot is a file in the served folder, so its name in an answer would mean that a
        // listing was sent.
        Assert.DoesNotContain("core_hot", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task EachRequest_IsLoggedOnOneLine_WithTimeClientMethodPathStatusAndBytes()
    {
        // A line is written once its answer went out: wait for each before the next request, so they keep their order.
        using (await http.GetAsync(new Uri(server.BaseUri, "version.txt? v=1")))
        {
        }
        await log.WaitForLines(1);
        using (await http.GetAsync(new Uri(server.BaseUri, "nothing%0Ahere")))
        {
        }
        await log.WaitForLines(2);
        // A HEAD answer has no body, so 0 bytes are logged although the file is not empty.
        using var head = new HttpRequestMessage(HttpMethod.Head, new Uri(server.BaseUri, "core_hot"));
        using (await http.SendAsync(head))
        {
        }

        var lines = (await log.WaitForLines(3)).Select(l => l.Trim()).ToArray();
        // Each line starts with the local time and the client's address.
        var stamp = new System.Text.RegularExpressions.Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} 127\.0\.0\.1 ");
        // The stamp varies from run to run, so its form is checked here and it is then cut off for
        // the exact comparison. The expected lines also show that the query is not logged.
        Assert.All(lines, l => Assert.Matches(stamp, l));
        Assert.Equal(new[]
        {
            $"GET /version.txt 200 {folder.Read("version.txt").Length}",
            // A line feed in a path stays escaped, so a request cannot forge a log line.
            "GET /nothing%0Ahere 404 0",
            "HEAD /core_hot 200 0",
        }, lines.Select(l => stamp.Replace(l, "")));
    }

    [Fact]
    public async Task Stopped_ServerRefusesConnections_AndStopsOnceOnly()
    {
        // Read before the stop, because BaseUri throws once the server has stopped.
        var uri = server.BaseUri;
        await server.StopAsync();
        // Stopping again must be harmless. DisposeAsync of this class also disposes the server
        // afterwards, when it is already stopped.
        await server.StopAsync();

        Assert.Throws<InvalidOperationException>(() => server.BaseUri);
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(uri, "core_hot")));
    }
}

public sealed class ServeOptionsTests
{
    [Fact]
    public async Task Server_BindsLoopbackOnAFreePort_ByDefault()
    {
        using var folder = new ServeTestFolder();
        await using var a = await folder.StartAsync();
        // Both run at once on the same folder, so a fixed default port would make the second one
        // fail to start.
        await using var b = await folder.StartAsync();

        Assert.Equal("127.0.0.1", a.BaseUri.Host);
        Assert.NotEqual(a.BaseUri.Port, b.BaseUri.Port);
        // The tests resolve relative paths against this address, and a base without the final
        // slash would lose its last segment.
        Assert.EndsWith("/", a.BaseUri.AbsoluteUri, StringComparison.Ordinal);
    }

    /// <summary>
    /// The key with a control character is 13 letters and a line feed, 14 characters in all. It has
    /// the right length, so only the rule about printable characters can refuse it.
    /// </summary>
    public static TheoryData<string, string> BadOptions => new()
    {
        { "missing folder", "does not exist" },
        { "short key", "setting 'ReportSignKey' must be 14 printable characters" },
        { "key with a control character", "setting 'ReportSignKey' must be 14 printable characters" },
        { "reports inside the folder", "inside the served folder" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void BadOptions_AreRefused_WithoutShowingTheKey(string fault, string message)
    {
        using var folder = new ServeTestFolder();
        var options = folder.Options();
        options = fault switch
        {
            "missing folder" => Copy(options, folder: Path.Combine(folder.Parent, "absent")),
            "short key" => Copy(options, key: "short-key"),
            "key with a control character" => Copy(options, key: "abcdefghijklm\n"),
            _ => Copy(options, reports: Path.Combine(folder.Folder, "ui", "reports.jsonl")),
        };

        // The constructor alone must throw. ThrowsAny accepts any type of exception, as the
        // message is what counts here.
        var error = Assert.ThrowsAny<Exception>(() => new ResourceServer(options));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // Trimmed, so that the key with the line feed is also found if the message shows it
        // without that last character.
        Assert.DoesNotContain(options.ReportSignKey.Trim(), error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds new options from these three properties only. Whatever else is set on the given
    /// options falls back to its default, so a case that needs another property has to have it
    /// added here.
    /// </summary>
    private static ResourceServerOptions Copy(ResourceServerOptions o, string? folder = null, string? key = null, string? reports = null) => new()
    {
        Folder = folder ?? o.Folder,
        ReportSignKey = key ?? o.ReportSignKey,
        ReportsFile = reports ?? o.ReportsFile,
    };
}
