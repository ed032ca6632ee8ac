/*
 * Runs the web request manager against a real HTTP server on loopback and checks what callers see
 * of it: callbacks, handles, headers, bodies and log entries. A request goes out at once, but its
 * callback arrives in a host frame, so a test sets the server's answer first, starts the
 * operation, lets the transfer settle or holds it at a gate, and steps frames before asserting.
 * Operations come in two shapes with different rules for cancelling: a single wait with a
 * two-argument callback, and a progress form that reports while the body arrives.
 */
using System.Collections;
using System.Text;
using Game.Mgr;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Web;

public sealed class WebRequestMgrTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit builds a new instance per test case, so hosts are
    /// not shared between cases.
    /// </summary>
    private WebTestHost t = null!;

    private WebRequestMgr Mgr => t.Mgr;

    public async ValueTask InitializeAsync() => t = await WebTestHost.StartAsync();

    public async ValueTask DisposeAsync() => await t.DisposeAsync();

    private const string Json = "{\"name\":\"小明\"}";

    /// <summary>
    /// The keys are out of alphabetical order and the values hold a space and a non-ASCII
    /// character, so the expected form body shows both field order and escaping.
    /// </summary>
    private static Dictionary<string, string> Mapper() => new() { ["z"] = "1", ["a"] = "x y", ["m"] = "中" };

    // Every operation that sends a body, with whether it carries the "isJmeterToken" header.
    public static TheoryData<string, bool> Sends => new()
    {
        { "json", true },
        { "json+progress", false },
        { "mapper", true },
        { "mapper+progress", false },
        { "form", false },
        { "form+progress", false },
        { "get", false },
        { "get+progress", false },
    };

    /// <summary>
    /// The shape of the lambda picks the overload: two parameters for the single wait, one plus a
    /// progress callback for the other form. A name without its own arm takes the last one, which
    /// is how "body" runs, so a misspelt name would test that instead of failing.
    /// </summary>
    private WebHandler Send(string op, string url, Action done) => op switch
    {
        "json" => Mgr.Post(url, Json, (_, _) => done()),
        "json+progress" => Mgr.Post(url, Json, _ => done(), _ => { }),
        "mapper" => Mgr.Post(url, Mapper(), (_, _) => done()),
        "mapper+progress" => Mgr.Post(url, Mapper(), _ => done(), _ => { }),
        "form" => Mgr.Post(url, new WebForm().AddField("k", "v"), (_, _) => done()),
        "form+progress" => Mgr.Post(url, new WebForm().AddField("k", "v"), _ => done(), _ => { }),
        "get" => Mgr.Get(url, (_, _) => done()),
        "get+progress" => Mgr.Get(url, _ => done(), _ => { }),
        "text" => Mgr.LoadWebData(url, (TextAsset _) => done(), _ => { }),
        "bytes" => Mgr.LoadWebData(url, (byte[]? _) => done(), null),
        _ => Mgr.LoadWebData(url, (WebResponseBody _) => done(), _ => { }),
    };

    /// <summary>
    /// Names are matched by Send; "body" reaches its default arm.
    /// </summary>
    public static TheoryData<string> StartOperations => new()
    {
        "json", "json+progress", "mapper", "mapper+progress", "form", "form+progress", "get", "get+progress", "text", "bytes", "body",
    };

    [Theory]
    [MemberData(nameof(StartOperations))]
    public async Task StartOperation_HasSentOnReturn_AndItsHandleIsPendingDuringTheResultCallbackOnly(string op)
    {
        // Half of the 200 bytes stay on the server, so the request cannot complete before the
        // handle has been returned and assigned.
        var gate = t.Server.Hold("/api", WebFixtures.Bytes(200), 100);
        WebHandler? h = null;
        var pending = new List<bool>();

        // The callback reads h through the closure, which works because it runs in a later frame
        // than this assignment. The count of one in flight, checked before any step, proves the
        // request was sent during the call itself.
        h = Send(op, t.Url("api"), () => pending.Add(h!.IsLoading()));
        Assert.Equal(1, t.Host.Web.InFlight);
        await gate.Reached;
        gate.Release();
        await t.StepUntil(() => pending.Count > 0);
        // One more frame gives a repeated callback the chance to show up as a second list entry.
        t.Host.Step();

        Assert.Equal(new[] { true }, pending);
        Assert.False(h.IsLoading());
    }

    [Theory]
    [MemberData(nameof(Sends))]
    public async Task Token_IsSentByExactlyTheSingleWaitJsonAndFieldPosts(string op, bool withToken)
    {
        // The answer must be set before the send, since the request leaves immediately and an
        // unset path would get the static files or a 404.
        t.Server.Respond("/api", 200, "ok");
        int calls = 0;

        Send(op, t.Url("api"), () => calls++);
        await t.StepUntil(() => calls == 1);

        // Single also fails if the operation sent the request twice.
        var sent = t.Server.RequestsOf("/api").Single();
        // Header returns null when the header is absent, so the false cases demand that it is
        // missing, not merely empty.
        Assert.Equal(withToken ? WebTestHost.Token : null, sent.Header("isJmeterToken"));
        Assert.Equal(op.StartsWith("get", StringComparison.Ordinal) ? "GET" : "POST", sent.Method);
        if (op.StartsWith("json", StringComparison.Ordinal))
        {
            Assert.Equal("application/json;charset=utf-8", sent.Header("content-type"));
            Assert.Equal(Encoding.UTF8.GetBytes(Json), sent.Body); // no byte-order mark
        }
        if (op.StartsWith("mapper", StringComparison.Ordinal))
        {
            Assert.Equal("application/x-www-form-urlencoded", sent.Header("content-type"));
            // The space becomes "+", and the one character of "m" becomes its three UTF-8 bytes E4
            // B8 AD, percent-encoded.
            Assert.Equal("z=1&a=x+y&m=%E4%B8%AD", sent.BodyText);
        }
        Assert.DoesNotContain(t.Log.Entries, e => e.Message.Contains(WebTestHost.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Null leaves the setting out. The other values miss in different ways: the first has 28
    /// characters, one fewer than the host's 29-character token, and the second has 29 but one of
    /// them is a tab.
    /// </summary>
    [Theory]
    [InlineData("json", null)]
    [InlineData("mapper", null)]
    [InlineData("json", "0123456789012345678901234567")]
    [InlineData("mapper", "0123456789\t012345678901234567")]
    public async Task Token_MissingOrMalformedSetting_IsAnErrorNamingIt_AndNothingIsSent(string op, string? token)
    {
        // The shared host already has a token in its settings, so this case needs its own host
        // without one.
        await using var bare = await WebTestHost.StartAsync(withToken: false);
        if (token is not null)
        {
            bare.Host.Settings.Set(WebRequestMgr.JmeterTokenSetting, token);
        }
        bare.Server.Respond("/api", 200, "ok");
        int calls = 0;

        var h = op == "json"
            ? bare.Mgr.Post(bare.Url("api"), Json, (_, _) => calls++)
            : bare.Mgr.Post(bare.Url("api"), Mapper(), (_, _) => calls++);
        // There is no transfer to wait for, so a few frames are run to let a wrong callback
        // appear.
        for (int i = 0; i < 3; i++)
        {
            bare.Host.Step();
        }

        // Exactly one error may name the setting, and the next check keeps a malformed value
        // itself out of the errors.
        Assert.Single(bare.Log.Errors, e => e.Contains(WebRequestMgr.JmeterTokenSetting, StringComparison.Ordinal));
        Assert.DoesNotContain(bare.Log.Errors, e => token is not null && e.Contains(token, StringComparison.Ordinal));
        Assert.Empty(bare.Server.Requests);
        Assert.Equal(0, calls);
        Assert.True(h.IsLoading(), "a routine that failed leaves its handle pending");
    }

    [Fact]
    public async Task Get_ErrorStatusWithABody_GivesCode3AndTheBodyText()
    {
        t.Server.Respond("/gone", 404, "nothing here, 没有");
        (WebResult Code, string Text)? got = null;
        bool pendingDuring = false;
        WebHandler h = null!;

        h = Mgr.Get(t.Url("gone"), (code, text) =>
        {
            got = (code, text);
            pendingDuring = h.IsLoading();
        });
        // The wait ends when the transfer has, and the single frame after it must be enough to
        // deliver the callback.
        await t.SettleAndStep();

        // An error status still delivers the server's text, decoded as UTF-8, beside the code.
        Assert.Equal(((WebResult)3, "nothing here, 没有"), got);
        Assert.True(pendingDuring, "the handle is pending during the callback");
        Assert.False(h.IsLoading(), "and not after it");
    }

    [Fact]
    public async Task Get_Fails_ReachesTheCallerAsTheCode()
    {
        // The reset comes after a 200 status and 100 of 5000 bytes, so a good status must not hide
        // a broken body. The second request fails earlier, while connecting, and must give the
        // same code.
        t.Server.ResetAfter("/reset", new byte[5000], 100);
        var codes = new List<WebResult>();

        Mgr.Get(t.Url("reset"), (code, _) => codes.Add(code));
        Mgr.Get("http://127.0.0.1:1/none", (code, _) => codes.Add(code));
        await t.SettleAndStep();

        Assert.Equal(new[] { WebResult.ConnectionError, WebResult.ConnectionError }, codes);
    }

    [Fact]
    public async Task ProgressRequest_DoneWithinItsFirstFrame_NeverReportsProgress()
    {
        t.Server.Respond("/quick", 200, "fast");
        int progress = 0;
        string? text = null;

        var h = Mgr.Get(t.Url("quick"), r => text = r.Text, _ => progress++);
        // No frame is stepped before the transfer ends, so the routine finds it complete at its
        // first look and has nothing to report.
        await t.SettleAndStep();

        Assert.Equal(("fast", 0), (text, progress));
        Assert.False(h.IsLoading());
    }

    [Fact]
    public async Task ProgressRequest_ReportsWhileArriving_ButNeverAFinalValue()
    {
        var gate = t.Server.Hold("/slow", WebFixtures.Bytes(4000), 1000);
        var seen = new List<float>();
        byte[]? body = null;

        Mgr.LoadWebData(t.Url("slow"), (byte[]? b) => body = b, seen.Add);
        await gate.Reached;
        // 1000 of 4000 bytes is 0.25, which a float holds exactly, so comparing with == is sound
        // here.
        await t.StepUntil(() => seen.Count > 0 && seen[^1] == 0.25f);
        gate.Release();
        await t.StepUntil(() => body is not null);

        Assert.Equal(4000, body!.Length);
        // The upper bound rules out a closing report of 1 once the gate is released; the body's
        // arrival is the signal for completion.
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.25f));
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public async Task ProgressRequest_CancelledBeforeCompletion_IsAbortedAtTheNextFrame_WithoutCallbacks()
    {
        var gate = t.Server.Hold("/held", WebFixtures.Bytes(4000), 1000);
        int progress = 0, results = 0;
        var h = Mgr.Get(t.Url("held"), _ => results++, _ => progress++);
        await gate.Reached;
        // Frames run while the body is held, so progress has been reported before the cancel; the
        // later check that before is above zero keeps the comparison from passing on nothing.
        t.Host.Step();
        t.Host.Step();
        int before = progress;

        h.Cancel();
        // Cancel only marks the handle: the transfer is still in flight until the next frame
        // notices and aborts it.
        Assert.Equal(1, t.Host.Web.InFlight);
        t.Host.Step();
        await t.Host.Web.WhenAllSettled().WaitAsync(TimeSpan.FromSeconds(10)); // ends although the server still holds the body: aborted
        gate.Release();
        for (int i = 0; i < 3; i++)
        {
            t.Host.Step();
        }

        Assert.Equal((before, 0), (progress, results));
        Assert.True(before > 0);
        Assert.Equal(0, t.Host.Web.InFlight);
    }

    /// <summary>
    /// Unlike the progress form, a single wait does not look at its handle while the transfer runs,
    /// so a cancel suppresses the callback but the request still uses the connection to its end.
    /// </summary>
    [Fact]
    public async Task SingleWaitRequest_Cancelled_RunsToItsEndWithoutACallback()
    {
        var gate = t.Server.Hold("/held", WebFixtures.Bytes(4000), 1000);
        int results = 0;
        var h = Mgr.Get(t.Url("held"), (_, _) => results++);
        await gate.Reached;

        h.Cancel();
        for (int i = 0; i < 3; i++)
        {
            t.Host.Step();
        }
        Assert.Equal(1, t.Host.Web.InFlight); // not aborted
        gate.Release();
        await t.SettleAndStep();

        Assert.Equal(0, results);
        Assert.Equal(0, t.Host.Web.InFlight);
    }

    [Fact]
    public async Task DestroyingTheManager_DropsEveryPendingHandleAndCallback()
    {
        // One gate serves all requests to this path: Reached completes with the first to arrive,
        // and Release lets them all go on.
        var gate = t.Server.Hold("/held", WebFixtures.Bytes(4000), 1000);
        int results = 0;
        var handles = new List<WebHandler>
        {
            Mgr.Get(t.Url("held"), (_, _) => results++),
            Mgr.Get(t.Url("held"), _ => results++, _ => { }),
            Mgr.Post(t.Url("held"), Json, (_, _) => results++),
            Mgr.LoadWebData(t.Url("held"), (byte[]? _) => results++, null),
            Mgr.LoadRequestWebAssetsBundleOrManifest(t.Url(""), "held", _ => results++, _ => { }, false, t.Data),
            Mgr.LoadWebAssetBundle(t.Url("held"), _ => results++, null, false, 0),
        };
        // This handle's routine runs on another object, which outlives the manager, so stopping
        // the manager's own routines would not be enough to end it.
        var foreign = Mgr.AddHandler();
        var probe = new SceneObject("Boot").AddComponent<WebProbe>();
        probe.StartRoutine(Mgr.GetLoad(t.Url("held"), foreign, (_, _) => results++));
        handles.Add(foreign);
        var download = Mgr.AddHandler();
        probe.StartRoutine(Mgr.RequestWebAssetsBundleOrManifest(t.Url(""), "held", download, (_, _) => results++, _ => { }, false, t.Data));
        handles.Add(download);
        await gate.Reached;

        SceneObject.DestroyNow(Mgr.Object);

        Assert.All(handles, h => Assert.False(h.IsLoading()));
        Assert.Throws<InvalidOperationException>(() => Mgr.AddHandler());
        // Releasing the bodies and settling twice gives surviving routines the chance to resume,
        // call back or start another transfer.
        gate.Release();
        await t.SettleAndStep();
        t.Host.Step();
        await t.SettleAndStep();
        Assert.Equal(0, results);
        Assert.Empty(Directory.EnumerateFileSystemEntries(t.Data)); // the downloads' partial files went with them
    }

    [Fact]
    public async Task Init_Twice_KeepsTheRegistry()
    {
        // The handle is made between the two initialisations, so its pending state would show a
        // registry that was emptied by the second.
        var h = Mgr.AddHandler();

        Assert.Same(Mgr, Mgr.Init());

        Assert.True(h.IsLoading());
        Assert.True(Mgr.isInited);
        // Gives the async method something to await; the test itself is synchronous.
        await Task.CompletedTask;
    }

    [Fact]
    public async Task LoadWebData_TextBytesAndBodyForms()
    {
        // In this charset "é" is one byte, so the text is 6 bytes; as UTF-8 it would be 7. The
        // length and the text together check raw bytes and charset decoding.
        t.Server.Respond("/list/version.txt", 200, Encoding.GetEncoding("iso-8859-1").GetBytes("café|1"), "text/plain; charset=iso-8859-1");
        t.Server.CutShort("/cut", new byte[5000], 100);
        TextAsset? asset = null;
        byte[]? bytes = [];
        // Starts non-null so that the final null proves the callback ran and passed null for the
        // truncated body.
        byte[]? cut = [];
        (bool Done, int Length, string Text)? body = null;

        Mgr.LoadWebData(t.Url("list/version.txt"), (TextAsset a) => asset = a, null);
        Mgr.LoadWebData(t.Url("list/version.txt"), (byte[]? b) => bytes = b, null);
        Mgr.LoadWebData(t.Url("list/version.txt"), (WebResponseBody b) => body = (b.IsDone, b.Data!.Length, b.Text), null);
        Mgr.LoadWebData(t.Url("cut"), (byte[]? b) => cut = b, null);
        await t.SettleAndStep();

        Assert.Equal(("version.txt", "café|1"), (asset!.Name, asset.Text));
        Assert.Equal(6, bytes!.Length);
        Assert.Equal((true, 6, "café|1"), body);
        Assert.Null(cut);
    }

    [Fact]
    public async Task Post_CallbacksGetTheRequestAndItsText()
    {
        t.Server.Respond("/api", 201, "{\"ok\":1}", "application/json");
        (long Status, string Text)? single = null;
        long progressStatus = 0;

        Mgr.Post(t.Url("api"), Mapper(), (r, text) => single = (r.ResponseCode, text));
        // A null progress callback is allowed, and the multipart form takes the same route to its
        // result callback.
        Mgr.Post(t.Url("api"), new WebForm(multipart: true).AddField("k", "v"), r => progressStatus = r.ResponseCode, null);
        await t.SettleAndStep();

        Assert.Equal((201L, "{\"ok\":1}"), single);
        Assert.Equal(201, progressStatus);
    }

    public static TheoryData<string> CallerErrors => new() { "null json", "null result callback", "throwing callback" };

    [Theory]
    [MemberData(nameof(CallerErrors))]
    public async Task CallerError_EndsTheRoutineWithAnError_AndLeavesTheHandlePending(string error)
    {
        t.Server.Respond("/api", 200, "ok");

        // The cast picks the string overload, since a bare null would fit the field dictionary
        // too.
        var h = error switch
        {
            "null json" => Mgr.Post(t.Url("api"), (string)null!, (_, _) => { }),
            "null result callback" => Mgr.Get(t.Url("api"), (Action<WebResult, string>)null!),
            _ => Mgr.Get(t.Url("api"), _ => throw new InvalidOperationException("boom"), null),
        };
        await t.SettleAndStep();
        t.Host.Step();

        // The handle stays pending after an error, so code that polls it must not take pending to
        // mean that work is still going on.
        Assert.True(h.IsLoading());
        Assert.NotEmpty(t.Log.Errors);
        Assert.Equal(0, t.Host.Web.InFlight);
    }

    [Fact]
    public async Task RoutineOperation_RunsInsideTheCallersRoutine()
    {
        File.WriteAllText(Path.Combine(t.Www, "v.txt"), "list");
        var probe = new SceneObject("Boot").AddComponent<WebProbe>();
        var log = new List<string>();

        // The outer routine resumes after the yielded one has finished, so the log order shows
        // that the handle is already done when the caller continues.
        IEnumerator Boot()
        {
            var h = Mgr.AddHandler();
            yield return Mgr.GetLoadHandler(t.Url("v.txt"), h, b => log.Add(b.Text), null);
            log.Add(h.IsLoading() ? "pending" : "done");
        }

        probe.StartRoutine(Boot());
        // One frame must carry both the inner callback and the rest of the outer routine.
        await t.SettleAndStep();

        Assert.Equal(new[] { "list", "done" }, log);
    }
}
