using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Sablecove.Engine.Tests.Bundles;
using Sablecove.TestSupport;

namespace Sablecove.Engine.Tests.Web;

public sealed class WebFetchTests : IAsyncLifetime, IDisposable
{
    private readonly HostFixture fx = new();
    private FaultServer server = null!;

    private EngineHost Host => fx.Host;

    private string Www => Path.Combine(fx.Folder.Path, "www");

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Www);
        server = await FaultServer.StartAsync(Www);
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    public void Dispose() => fx.Dispose();

    /// <summary>Waits for the transfer, checks the request is still not done mid-frame, then runs the frame that copies it over.</summary>
    private async Task<T> Done<T>(T request) where T : WebRequest
    {
        await Host.Web.WhenAllSettled();
        Assert.False(request.IsDone);
        Host.Step();
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>Steps frames while the network catches up, until <paramref name="condition"/> holds.</summary>
    private async Task StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the transfer");
            await Task.Delay(1);
            Host.Step();
        }
    }

    [Fact]
    public async Task Get_Ok_CopiesStatusHeadersAndBody()
    {
        File.WriteAllText(Path.Combine(Www, "hello.txt"), "hello 世界");

        var r = await Done(Host.Web.Get(server.Url("hello.txt")));

        Assert.Equal((WebResult.Success, 200L, (string?)null), (r.Result, r.ResponseCode, r.Error));
        Assert.Equal("hello 世界", r.Text);
        Assert.Equal(Encoding.UTF8.GetByteCount("hello 世界"), r.BytesReceived);
        Assert.Equal(r.BytesReceived.ToString(System.Globalization.CultureInfo.InvariantCulture), r.GetResponseHeader("content-length"));
        Assert.Equal(1f, r.DownloadProgress);
        Assert.True(r.Body.IsDone);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task Get_ErrorStatus_IsProtocolErrorAndKeepsTheBody(int status)
    {
        server.Respond("/missing", status, "no such thing");

        var r = await Done(Host.Web.Get(server.Url("missing")));

        Assert.Equal((WebResult.ProtocolError, (long)status), (r.Result, r.ResponseCode));
        Assert.Equal("no such thing", r.Text);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Error);
    }

    [Theory]
    [InlineData("text/plain; charset=gbk", "gbk", "中文")]
    [InlineData("text/plain; charset=\"ISO-8859-1\"", "iso-8859-1", "café")]
    [InlineData("text/plain", "utf-8", "中文")]
    [InlineData("application/octet-stream", "utf-8", "中文")]
    [InlineData("text/plain; charset=no-such-charset", "utf-8", "中文")]
    public async Task Text_UsesTheDeclaredCharset_ElseUtf8(string contentType, string encodeWith, string text)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        server.Respond("/t", 200, Encoding.GetEncoding(encodeWith).GetBytes(text), contentType);

        var r = await Done(Host.Web.Get(server.Url("t")));

        Assert.Equal(text, r.Text);
    }

    // What the error says depends on the machine's network only for the unroutable address.
    public static TheoryData<string, string> BrokenTransfers => new()
    {
        { "reset", "reset" },
        { "cut short", "ended before its declared length" },
        { "refused", "refused" },
        { "unreachable", "" },
        { "unknown host", "NameResolution" },
    };

    [Theory]
    [MemberData(nameof(BrokenTransfers))]
    public async Task Get_BrokenTransfer_IsAConnectionErrorWithNoBody(string fault, string says)
    {
        var body = WebFixtures.Bytes(200_000);
        Host.Settings.Set(WebFetch.ConnectTimeoutSetting, "2");
        string url = fault switch
        {
            "reset" => Fault(s => s.ResetAfter("/f", body, 70_000)),
            "cut short" => Fault(s => s.CutShort("/f", body, 70_000)),
            "refused" => $"http://127.0.0.1:{ClosedPort()}/f",
            "unreachable" => "http://192.0.2.1/f",
            _ => "http://sablecove-no-such-host.invalid/f",
        };

        var r = await Done(Host.Web.Get(url));

        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Contains(says, r.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Null(r.Data);
        Assert.False(r.Body.IsDone);
        Assert.Equal(string.Empty, r.Text);
    }

    private string Fault(Action<FaultServer> set)
    {
        set(server);
        return server.Url("f");
    }

    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Theory]
    [InlineData(WebContent.Binary, "text/html; charset=utf-8", WebResult.DataProcessingError)]
    [InlineData(WebContent.Binary, "application/json", WebResult.DataProcessingError)]
    [InlineData(WebContent.Binary, "text/plain", WebResult.DataProcessingError)]
    [InlineData(WebContent.Binary, "application/octet-stream", WebResult.Success)]
    [InlineData(WebContent.NoHtml, "text/html", WebResult.DataProcessingError)]
    [InlineData(WebContent.NoHtml, "text/plain", WebResult.Success)]
    [InlineData(WebContent.PlainText, "text/plain", WebResult.Success)]
    [InlineData(WebContent.PlainText, "application/octet-stream", WebResult.Success)]
    [InlineData(WebContent.PlainText, "application/json", WebResult.DataProcessingError)]
    [InlineData(WebContent.PlainText, "text/html", WebResult.DataProcessingError)]
    [InlineData(WebContent.Any, "text/html", WebResult.Success)]
    public async Task ContentType_ThatTheRequestDoesNotExpect_IsADataProcessingError(WebContent expect, string type, WebResult want)
    {
        server.Respond("/b", 200, "<html><body>portal</body></html>", type);

        var r = await Done(Host.Web.Get(server.Url("b"), expect));

        Assert.Equal(want, r.Result);
        if (want != WebResult.Success)
        {
            Assert.Contains("content type", r.Error);
            Assert.Null(r.Data);
        }
    }

    [Theory]
    [InlineData("endless")]
    [InlineData("declared")]
    public async Task Body_OverTheLimit_IsAbortedWithAClearError(string kind)
    {
        Host.Settings.Set(WebFetch.MaxResponseBytesSetting, "1048576");
        if (kind == "endless")
        {
            server.Endless("/big");
        }
        else
        {
            server.Hold("/big", new byte[2 << 20], 0);
        }

        var r = await Done(Host.Web.Get(server.Url("big")));

        Assert.Equal(WebResult.DataProcessingError, r.Result);
        Assert.Contains("limit of 1048576 bytes", r.Error);
        Assert.Contains(WebFetch.MaxResponseBytesSetting, r.Error);
        Assert.Null(r.Data);
    }

    [Fact]
    public async Task EndlessBody_UnderTheDefaultLimit_StopsThereInsteadOfFillingMemory()
    {
        server.Endless("/forever");

        var r = await Done(Host.Web.Get(server.Url("forever")));

        Assert.Equal(WebResult.DataProcessingError, r.Result);
        Assert.Contains($"limit of {WebFetch.DefaultMaxResponseBytes} bytes", r.Error);
        Assert.InRange(r.BytesReceived, 1, WebFetch.DefaultMaxResponseBytes);
        // The client hung up, so the server's writes stop: the count settles (a busy machine may take a while).
        long sent = server.EndlessBytesSent;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            await Task.Delay(200);
            long now = server.EndlessBytesSent;
            if (now == sent || DateTime.UtcNow > deadline)
            {
                Assert.Equal(sent, now);
                break;
            }
            sent = now;
        }
    }

    [Fact]
    public async Task Progress_FollowsTheBody_AndChangesOnlyAtTheStartOfAFrame()
    {
        var body = WebFixtures.Bytes(4000);
        var gate = server.Hold("/slow", body, 1000);
        var r = Host.Web.Get(server.Url("slow"));
        await gate.Reached;

        await StepUntil(() => r.BytesReceived == 1000);
        Assert.Equal((0.25f, 4000L, false), (r.DownloadProgress, r.ContentLength, r.IsDone));
        gate.Release();
        await Done(r);

        Assert.Equal((WebResult.Success, 1f), (r.Result, r.DownloadProgress));
        Assert.Equal(body, r.Data);
    }

    [Fact]
    public async Task SlowDrip_ArrivesWhole()
    {
        var body = WebFixtures.Bytes(3000);
        server.Drip("/drip", body, 500, TimeSpan.FromMilliseconds(20));
        var r = Host.Web.Get(server.Url("drip"));
        var seen = new List<long>();

        await StepUntil(() =>
        {
            seen.Add(r.BytesReceived);
            return r.IsDone;
        });

        Assert.Equal(WebResult.Success, r.Result);
        Assert.Equal(body, r.Data);
        Assert.Equal(seen.Order(), seen);
        Assert.True(seen.Distinct().Count() > 2, "progress was seen in steps");
    }

    [Fact]
    public async Task ReadTimeout_StalledAnswer_IsAConnectionErrorNamingTheSetting()
    {
        Host.Settings.Set(WebFetch.ReadTimeoutSetting, "0.3");
        server.Hold("/stall", new byte[100], 10);

        var r = await Done(Host.Web.Get(server.Url("stall")));

        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains(WebFetch.ReadTimeoutSetting, r.Error);
    }

    [Fact]
    public async Task Abort_EndsTheRequestAtOnce_AndLaterNewsIsDropped()
    {
        var gate = server.Hold("/held", WebFixtures.Bytes(1000), 100);
        var r = Host.Web.Get(server.Url("held"));
        await gate.Reached;

        r.Abort();

        Assert.Equal((true, WebResult.ConnectionError, "request aborted"), (r.IsDone, r.Result, r.Error));
        gate.Release();
        await Host.Web.WhenAllSettled();
        Host.Step();
        Assert.Equal((WebResult.ConnectionError, (byte[]?)null), (r.Result, r.Data));
        Assert.Equal(0, Host.Web.InFlight);
    }

    [Fact]
    public async Task Dispose_AbortsAndDropsTheBody()
    {
        server.Respond("/x", 200, "abc");
        var done = await Done(Host.Web.Get(server.Url("x")));
        var gate = server.Hold("/held", new byte[100], 10);
        var running = Host.Web.Get(server.Url("held"));
        await gate.Reached;

        done.Dispose();
        running.Dispose();

        Assert.Null(done.Data);
        Assert.Equal(WebResult.ConnectionError, running.Result);
        await Host.Web.WhenAllSettled();
        Assert.Equal(0, Host.Web.InFlight);
    }

    [Fact]
    public async Task HostShutdown_AbortsTransfersInFlight()
    {
        var gate = server.Hold("/held", new byte[100], 10);
        var r = Host.Web.Get(server.Url("held"));
        await gate.Reached;

        Host.Shutdown();

        Assert.Equal((true, WebResult.ConnectionError), (r.IsDone, r.Result));
        await Host.Web.WhenAllSettled();
        Assert.Equal(0, Host.Web.InFlight);
    }

    [Fact]
    public async Task ThousandsOfQuickRequests_WithFramesRunningMeanwhile_EveryOneBecomesDone()
    {
        // A lost wake-up between a transfer's last signal and a copy running at that moment shows up only now and then:
        // frames run flat out while the transfers end, as in a real download loop.
        var file = Path.Combine(fx.Folder.Path, "small.bin");
        File.WriteAllBytes(file, new byte[64]);
        for (int batch = 0; batch < 200; batch++)
        {
            var requests = Enumerable.Range(0, 20).Select(_ => Host.Web.Get("file://" + file)).ToArray();
            while (Host.Web.InFlight > 0)
            {
                Host.Step();
            }
            await Host.Web.WhenAllSettled();
            Host.Step();
            Assert.All(requests, r => Assert.Equal((true, WebResult.Success), (r.IsDone, r.Result)));
        }
    }

    [Fact]
    public async Task GetToFile_WritesTheWholeBody_AndReleasingDeletesWhatWasNotMovedAway()
    {
        var body = WebFixtures.Bytes(300_000);
        server.Respond("/b", 200, body);
        var path = Path.Combine(fx.Folder.Path, "b.part");

        var r = await Done(Host.Web.GetToFile(server.Url("b"), path, WebContent.Binary));

        Assert.Equal((WebResult.Success, true, path, 300_000L), (r.Result, r.Body.IsDone, r.Body.FilePath, r.BytesReceived));
        Assert.Null(r.Data);
        Assert.Equal(body, File.ReadAllBytes(path));
        r.Dispose();
        Assert.False(File.Exists(path)); // the transfer has ended: nothing is left to a later moment
    }

    [Theory]
    [InlineData("http, in drips", true)]
    [InlineData("file", true)]
    [InlineData("http, not asked", false)]
    public async Task GetToFile_AskedToHash_GivesTheBundleHashOfTheBody(string from, bool hash)
    {
        // A signed bundle of 3 MB: several pieces, and a signature that does not count.
        var body = BundleHashTests.File("signed", 3_000_000);
        File.WriteAllBytes(Path.Combine(Www, "b"), body);
        server.Drip("/d", body, 256 * 1024, TimeSpan.FromMilliseconds(1));
        var url = from == "file" ? new Uri(Path.Combine(Www, "b")).AbsoluteUri : server.Url(from.StartsWith("http, in", StringComparison.Ordinal) ? "d" : "b");
        var path = Path.Combine(fx.Folder.Path, "b.part");

        var r = Host.Web.GetToFile(url, path, WebContent.Binary, hashAsBundle: hash);
        await StepUntil(() => r.IsDone);

        Assert.Equal(WebResult.Success, r.Result);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(hash ? BundleHash.Of(body) : null, r.BodyHash);
        r.Dispose();
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("404")]
    [InlineData("html")]
    [InlineData("no folder")]
    [InlineData("over the limit")]
    public async Task GetToFile_Failure_LeavesNoFile(string fault)
    {
        var body = WebFixtures.Bytes(300_000);
        Host.Settings.Set(WebFetch.MaxResponseBytesSetting, "200000");
        _ = fault switch
        {
            "reset" => server.ResetAfter("/b", body, 100_000),
            "404" => server.Respond("/b", 404, "gone"),
            "html" => server.Html("/b"),
            _ => server.Set("/b", ctx => ctx.Response.Body.WriteAsync(body).AsTask()), // no declared length
        };
        var path = Path.Combine(fx.Folder.Path, fault == "no folder" ? "none" : "", "b.part");
        if (fault == "no folder")
        {
            Host.Settings.Set(WebFetch.MaxResponseBytesSetting, "1000000");
        }

        var r = await Done(Host.Web.GetToFile(server.Url("b"), path, WebContent.Binary));

        Assert.NotEqual(WebResult.Success, r.Result);
        Assert.Equal(fault == "no folder", r.WriteFailed);
        Assert.False(File.Exists(path));
        Assert.Null(r.Body.FilePath);
    }

    // The file is made while the request is on its way: a file already at the path is never this request's to delete.
    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public async Task GetToFile_PathAlreadyTaken_KeepsThatFile_AndIsAWriteFailureOnlyWhenTheAnswerIsTaken(int status)
    {
        server.Respond("/b", status, WebFixtures.Bytes(1000));
        var path = Path.Combine(fx.Folder.Path, "b.part");
        File.WriteAllText(path, "someone else's");

        var r = await Done(Host.Web.GetToFile(server.Url("b"), path, WebContent.Binary));

        Assert.Equal(status == 200 ? (WebResult.DataProcessingError, true) : (WebResult.ProtocolError, false), (r.Result, r.WriteFailed));
        Assert.Equal("someone else's", File.ReadAllText(path));
    }

    [Fact]
    public async Task GetToFile_AbortedBeforeTheAnswer_LeavesNoFile()
    {
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Set("/b", async ctx =>
        {
            asked.TrySetResult();
            await answer.Task.WaitAsync(ctx.RequestAborted);
        });
        var path = Path.Combine(fx.Folder.Path, "b.part");

        var r = Host.Web.GetToFile(server.Url("b"), path, WebContent.Binary);
        await asked.Task;
        r.Abort();
        await Host.Web.WhenAllSettled();
        answer.TrySetResult();

        Assert.False(File.Exists(path)); // the transfer took its file away before it ended
        r.Dispose();
    }

    [Fact]
    public async Task Redirect_IsFollowed()
    {
        File.WriteAllText(Path.Combine(Www, "there.txt"), "arrived");
        server.Set("/here", ctx =>
        {
            ctx.Response.Redirect("/there.txt");
            return Task.CompletedTask;
        });

        var r = await Done(Host.Web.Get(server.Url("here")));

        Assert.Equal((WebResult.Success, "arrived"), (r.Result, r.Text));
    }

    [Fact]
    public async Task Post_SendsBytesAndHeadersAsWritten_AndFieldsInOrder()
    {
        server.Respond("/p", 200, "ok");
        var json = Encoding.UTF8.GetBytes("{\"a\":\"中\"}");
        var headers = new Dictionary<string, string> { ["content-type"] = "application/json;charset=utf-8", ["X-Extra"] = "1" };

        var bytes = Host.Web.Post(server.Url("p"), json, headers);
        var fields = Host.Web.PostForm(server.Url("p"), new List<KeyValuePair<string, string>> { new("z", "1"), new("a", "x y"), new("m", "中&=") });
        await Done(bytes);

        var sent = server.RequestsOf("/p");
        var withJson = sent.Single(s => s.Header("X-Extra") == "1");
        Assert.Equal(("POST", "application/json;charset=utf-8"), (withJson.Method, withJson.Header("Content-Type")));
        Assert.Equal(json, withJson.Body);
        var withForm = sent.Single(s => s.Header("X-Extra") is null);
        Assert.Equal("application/x-www-form-urlencoded", withForm.Header("Content-Type"));
        Assert.Equal("z=1&a=x+y&m=%E4%B8%AD%26%3D", withForm.BodyText);
        Assert.Equal(WebResult.Success, fields.Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task PostForm_Object_IsReadBackByAFormParser(bool multipart)
    {
        server.Set("/form", async ctx =>
        {
            var form = await ctx.Request.ReadFormAsync();
            var parts = form.Select(f => $"{f.Key}={f.Value}")
                .Concat(form.Files.Select(f => $"{f.Name}:{f.FileName}:{f.ContentType}:{f.Length}"));
            await ctx.Response.WriteAsync(string.Join(";", parts));
        });
        var form = new WebForm(multipart).AddField("name", "小明 \"q\"").AddField("n", "1");
        if (multipart)
        {
            form.AddBinaryData("file", new byte[7], "a.bin", "application/x-test");
        }

        var r = await Done(Host.Web.Post(server.Url("form"), form));

        var want = "name=小明 \"q\";n=1" + (multipart ? ";file:a.bin:application/x-test:7" : "");
        Assert.Equal(want, r.Text);
        Assert.StartsWith(multipart ? "multipart/form-data; boundary=" : "application/x-www-form-urlencoded", server.RequestsOf("/form")[0].Header("Content-Type"));
    }

    public static TheoryData<string, WebResult, string> LocalReads => new()
    {
        { "file", WebResult.Success, "in a file" },
        { "file with query", WebResult.Success, "in a file" },
        { "plain path", WebResult.Success, "in a file" },
        { "file missing", WebResult.ConnectionError, "" },
        { "file is a folder", WebResult.ConnectionError, "" },
        { "jar", WebResult.Success, "in the package" },
        { "jar entry missing", WebResult.ConnectionError, "" },
        { "jar archive missing", WebResult.ConnectionError, "" },
        { "jar not a zip", WebResult.ConnectionError, "" },
        { "post to a file", WebResult.ConnectionError, "" },
        { "unknown scheme", WebResult.ConnectionError, "" },
        { "not a url", WebResult.ConnectionError, "" },
    };

    [Theory]
    [MemberData(nameof(LocalReads))]
    public async Task LocalRead(string what, WebResult want, string text)
    {
        var file = Path.Combine(fx.Folder.Path, "dir with space", "a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "in a file");
        var apk = Path.Combine(fx.Folder.Path, "app.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(zip.CreateEntry("assets/ui/main.txt").Open());
            w.Write("in the package");
        }
        File.WriteAllText(Path.Combine(fx.Folder.Path, "junk.apk"), "not a zip");
        string root = fx.Folder.Path;
        string url = what switch
        {
            "file" => "file://" + file,
            "file with query" => "file://" + file + "? v=20240305020709",
            "plain path" => file,
            "file missing" => "file://" + root + "/nope.txt",
            "file is a folder" => "file://" + root,
            "jar" => "jar:file://" + apk + "!/assets/ui/main.txt",
            "jar entry missing" => "jar:file://" + apk + "!/assets/none.txt",
            "jar archive missing" => "jar:file://" + root + "/none.apk!/assets/ui/main.txt",
            "jar not a zip" => "jar:file://" + root + "/junk.apk!/assets/ui/main.txt",
            "unknown scheme" => "ftp://example.com/a",
            "not a url" => "no/scheme/here",
            _ => "file://" + file,
        };

        var r = await Done(what == "post to a file" ? Host.Web.Post(url, [1]) : Host.Web.Get(url));

        Assert.Equal(want, r.Result);
        Assert.Equal(text, r.Text);
        Assert.Equal(want == WebResult.Success, r.Body.IsDone);
        Assert.Equal(want == WebResult.Success, r.Error is null);
    }

    [Fact]
    public async Task LocalRead_OverTheLimit_IsRefusedBeforeReading()
    {
        Host.Settings.Set(WebFetch.MaxResponseBytesSetting, "10");
        var file = Path.Combine(fx.Folder.Path, "big.bin");
        File.WriteAllBytes(file, new byte[11]);

        var r = await Done(Host.Web.Get("file://" + file));

        Assert.Equal(WebResult.DataProcessingError, r.Result);
        Assert.Contains(WebFetch.MaxResponseBytesSetting, r.Error);
    }

    [Fact]
    public async Task Texture_DecodesAnImage_AndRefusesWhatIsNotOne()
    {
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 10, 20, 30, 0];
        server.Respond("/img/dot.png", 200, TestImages.EncodePng(2, 2, pixels), "image/png");
        server.Respond("/img/junk", 200, WebFixtures.Bytes(64), "application/octet-stream");
        server.Html("/img/portal");
        server.Respond("/img/gone", 404, "gone");

        var dot = Host.Web.GetTexture(server.Url("img/dot.png"));
        var junk = Host.Web.GetTexture(server.Url("img/junk"));
        var portal = Host.Web.GetTexture(server.Url("img/portal"));
        var gone = Host.Web.GetTexture(server.Url("img/gone"));
        await Done(dot);

        Assert.Equal((WebResult.Success, 2, 2, "dot.png"), (dot.Result, dot.Texture!.Width, dot.Texture.Height, dot.Texture.Name));
        Assert.Equal(pixels, dot.Texture.Pixels);
        Assert.Equal((WebResult.DataProcessingError, (Texture?)null), (junk.Result, junk.Texture));
        Assert.Equal((WebResult.DataProcessingError, (Texture?)null), (portal.Result, portal.Texture));
        Assert.Equal((WebResult.ProtocolError, (Texture?)null), (gone.Result, gone.Texture));
    }

    [Fact]
    public async Task Bundle_LoadsWithItsCrc_AndAnythingElseIsADataProcessingError()
    {
        Host.Bundles.SetKey(BundleFixtures.Key);
        var w = new BundleWriter("web_b");
        w.AddText("notes.txt", "from the web");
        var bytes = w.ToArray(BundleFixtures.TestKey);
        var damaged = (byte[])bytes.Clone();
        damaged[^10] ^= 0x55;
        server.Respond("/b/good", 200, bytes);
        server.Respond("/b/damaged", 200, damaged);
        server.Html("/b/portal");
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes);

        var wrongCrc = Host.Web.GetBundle(server.Url("b/good"), crc ^ 1);
        var dam = Host.Web.GetBundle(server.Url("b/damaged"));
        var portal = Host.Web.GetBundle(server.Url("b/portal"));
        await Done(wrongCrc);
        var good = await Done(Host.Web.GetBundle(server.Url("b/good"), crc));

        Assert.Equal(WebResult.Success, good.Result);
        Assert.Equal("web_b", good.Bundle!.Name);
        Assert.Equal("from the web", good.Bundle.LoadAsset<TextAsset>("notes.txt")!.Text);
        foreach (var bad in new[] { wrongCrc, dam, portal })
        {
            Assert.Equal((WebResult.DataProcessingError, (Bundle?)null), (bad.Result, bad.Bundle));
        }
        good.Dispose();
        Assert.True(Host.Bundles.Find("web_b") is not null, "the bundle outlives its request");
    }

    [Fact]
    public async Task Bundle_NobodyRead_IsUnloadedWithItsRequest_SoItCanBeDownloadedAgain()
    {
        Host.Bundles.SetKey(BundleFixtures.Key);
        var w = new BundleWriter("web_u");
        w.AddText("notes.txt", "once");
        server.Respond("/b/u", 200, w.ToArray(BundleFixtures.TestKey));

        var unread = await Done(Host.Web.GetBundle(server.Url("b/u")));
        Assert.True(Host.Bundles.Find("web_u") is not null);
        unread.Dispose();
        Assert.True(Host.Bundles.Find("web_u") is null, "an unread bundle goes with its request");
        var again = await Done(Host.Web.GetBundle(server.Url("b/u")));

        Assert.Equal(WebResult.Success, again.Result);
        Assert.Equal("web_u", again.Bundle!.Name);
    }

    [Fact]
    public async Task AudioClip_IsKeptEncodedWithItsLength_AndNoiseIsRefused()
    {
        server.Respond("/a/tone.mp3", 200, File.ReadAllBytes(BundleFixtures.FixturePath("tone.mp3")), "audio/mpeg");
        server.Respond("/a/noise", 200, WebFixtures.Bytes(4096), "application/octet-stream");
        server.Html("/a/portal");

        var tone = Host.Web.GetAudioClip(server.Url("a/tone.mp3"), AudioFormat.Mp3);
        var noise = Host.Web.GetAudioClip(server.Url("a/noise"), AudioFormat.Mp3);
        var portal = Host.Web.GetAudioClip(server.Url("a/portal"), AudioFormat.Mp3);
        await Done(tone);

        Assert.Equal((WebResult.Success, "tone.mp3", AudioFormat.Mp3), (tone.Result, tone.Audio!.Name, tone.Audio.Format));
        Assert.InRange(tone.Audio.LengthSeconds, 0.45, 0.6);
        Assert.Equal((WebResult.DataProcessingError, (EncodedAudio?)null), (noise.Result, noise.Audio));
        Assert.Equal((WebResult.DataProcessingError, (EncodedAudio?)null), (portal.Result, portal.Audio));
    }

    [Theory]
    [InlineData(WebFetch.ConnectTimeoutSetting, "0")]
    [InlineData(WebFetch.ReadTimeoutSetting, "soon")]
    [InlineData(WebFetch.MaxResponseBytesSetting, "-1")]
    public void MalformedSetting_FailsNamingTheSetting(string name, string value)
    {
        Host.Settings.Set(name, value);

        var ex = Assert.Throws<SettingInvalidException>(() => Host.Web.Get(server.Url("x")));

        Assert.Contains(name, ex.Message);
    }
}
