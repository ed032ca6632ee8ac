using System.Globalization;
using System.Text;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.EndToEnd.Tests.Boot;

/// <summary>The resource update against the content tool's server (and the fault server) on loopback.</summary>
[Collection(nameof(ProcessStateCollection))]
public sealed class UpdateTests : IAsyncLifetime, IDisposable
{
    private readonly BootWorld world = new();
    private ResourceServer? server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    public void Dispose() => world.Dispose();

    private static readonly TestBundle[] V1 =
    {
        new("art/hero", Size: 3000, Seed: 1), new("text", Size: 500, Seed: 2), new("gone", Size: 100, Seed: 3),
        new("kept", Size: 700, Seed: 4),
    };

    private static readonly TestBundle[] V2 =
    {
        new("art/hero", Size: 5000, Seed: 11), new("text", Size: 500, Seed: 2), new("kept", Size: 700, Seed: 4),
        new("added", "3", Size: 2048, Seed: 5),
    };

    private const string LoginKey = "login-key-from-the-server";

    private async Task<Dictionary<string, string>> Serve(byte flag = 1)
    {
        server = new ResourceServer(new ResourceServerOptions { Folder = world.ServerRoot, ReportSignKey = "abcdefghijklmn", UpdateFlag = flag, LoginKey = LoginKey, Log = TextWriter.Null });
        await server.StartAsync();
        return UpdateSettings(server.BaseUri);
    }

    private static Dictionary<string, string> UpdateSettings(Uri baseUri) => new()
    {
        ["RequestUpdateState"] = "1",
        ["assetsUri"] = baseUri + "android/",
        ["requestUpdateStateHost"] = "http://127.0.0.1",
        ["requestUpdateStatePort"] = baseUri.Port.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The first run (unpack, then an update with nothing to fetch), then v2 on the server.</summary>
    private async Task<Dictionary<string, string>> UnpackV1ThenPublishV2()
    {
        world.Build(V1);
        var settings = await Serve();
        using (var first = world.Start(settings))
        {
            Assert.True(await first.RunToLogic(), string.Join("\n", first.Errors));
        }
        world.Build(V2, package: false);
        return settings;
    }

    [Fact]
    public async Task Update_FetchesChangedAddedAndDeletedLocally_KeepsRemovedOnes_ShowsKilobytes_AndReplacesTheList()
    {
        var settings = await UnpackV1ThenPublishV2();
        File.Delete(world.DataFolder + "kept");
        using var run = world.Start(settings);

        Assert.True(await run.RunToLogic(), string.Join("\n", run.Errors));

        // Fetched in the server list's order: changed, deleted locally, added (any kind), and the manifest bundle.
        var fetched = new[] { "art/hero", "kept", "added", "android" };
        var server = world.ServerFolder + "/";
        float total = fetched.Sum(n => (float)new FileInfo(server + n).Length);
        float loaded = 0;
        var shown = run.Screens.Select(s => s.Message).ToList();
        foreach (var name in fetched)
        {
            loaded += new FileInfo(server + name).Length + new FileInfo(server + name + ".manifest").Length;
            Assert.Contains(string.Format(CultureInfo.InvariantCulture, "资源更新中...（总共：{0:F2}kb） 已经加载：{1:F2}kb", total * 0.0009765625f, loaded * 0.0009765625f), shown);
        }
        Assert.Contains("准备更新资源...", shown);
        Assert.Contains("进行资源更新...", shown);
        Assert.Equal(File.ReadAllBytes(server + "version.txt"), File.ReadAllBytes(world.DataFolder + "version.txt"));
        Assert.True(File.Exists(world.DataFolder + "gone"));
        Assert.Equal(File.ReadAllBytes(server + "art/hero"), File.ReadAllBytes(world.DataFolder + "art/hero"));
        Assert.Equal(File.ReadAllBytes(server + "added"), File.ReadAllBytes(world.DataFolder + "added"));
    }

    [Fact]
    public async Task UpdateStateZero_SendsNoListRequest_RegistersAtOnce_AndTakesTheLoginKeyAndServerTime()
    {
        world.Build(V1);
        var settings = await Serve(flag: 0);
        using var run = world.Start(settings);

        Assert.True(await run.RunToLogic());
        Assert.DoesNotContain(run.Screens, s => s.Message == "准备更新资源...");
        Assert.Equal(LoginKey, Game.Data.Configure.LOGIN_KEY);
        Assert.DoesNotContain(run.Infos.Concat(run.Errors), l => l.Contains(LoginKey, StringComparison.Ordinal));
        // The server's clock is this machine's: the offset is the request's round trip at most.
        Assert.InRange(Game.Utils.TimeTool.serverOffsetTime, -TimeSpan.TicksPerSecond * 5, TimeSpan.TicksPerSecond * 5);
    }

    [Fact]
    public async Task ListFetchFails_BootGoesOnWithLocalBundles_AndLogsCode100AfterTheLogic()
    {
        world.Build(V1);
        await using var faults = await FaultServer.StartAsync(world.ServerRoot);
        faults.Respond("/v1/client/UpdateState", 200, "{\"key\":\"k\",\"flag\":1,\"time\":0,\"code\":1}", "application/json");
        faults.Respond("/android/version.txt", 500, "down");
        using var run = world.Start(UpdateSettings(new Uri(faults.BaseUrl)));

        Assert.True(await run.RunUntil(r => r.Errors.Contains("更新资源文件失败(100)！请重启游戏再尝试更新")));
        Assert.True(run.LogicEntered);
        // The error answer's body never becomes the local list.
        Assert.Equal(File.ReadAllBytes(Path.Combine(world.ServerFolder, "version.txt")), File.ReadAllBytes(world.DataFolder + "version.txt"));
        Assert.Contains(run.Errors, e => e.EndsWith(" 加载失败！", StringComparison.Ordinal) && e.Contains("version.txt? v=", StringComparison.Ordinal));
        var entries = ((Sablecove.Engine.CaptureLogSink)typeof(BootRun).GetField("log", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(run)!).Entries;
        int logic = entries.ToList().FindIndex(e => e.Message.StartsWith("probe Main:", StringComparison.Ordinal));
        int code100 = entries.ToList().FindIndex(e => e.Message.StartsWith("更新资源文件失败(100)", StringComparison.Ordinal));
        Assert.True(logic >= 0 && logic < code100);
    }

    [Theory]
    [InlineData(".manifest", "更新资源-->art/hero.manifest 失败")]
    [InlineData("", "更新资源-->art/hero 失败")]
    public async Task BundleFault_LogsTheBundle_Shows101_StopsTheBoot_AndKeepsTheLocalList(string file, string error)
    {
        world.Build(V1);
        using (var first = world.Start())
        {
            Assert.True(await first.RunToLogic());
        }
        var before = File.ReadAllBytes(world.DataFolder + "version.txt");
        world.Build(V2, package: false);
        await using var faults = await FaultServer.StartAsync(world.ServerRoot);
        faults.Respond("/v1/client/UpdateState", 200, "{\"key\":\"k\",\"flag\":1,\"time\":0,\"code\":1}", "application/json");
        faults.CutShort("/android/art/hero" + file, new byte[4096], 100);
        using var run = world.Start(UpdateSettings(new Uri(faults.BaseUrl)));

        Assert.False(await run.RunToLogic());
        // The 120 or 121 message is replaced by 101 within the same frame, when the task resumes.
        Assert.Equal("更新资源文件失败(101)！请重新启动游戏试试", run.Message);
        Assert.Contains(error, run.Errors);
        Assert.Equal(before, File.ReadAllBytes(world.DataFolder + "version.txt"));
        Assert.Empty(faults.RequestsOf("/android/kept"));
    }

    [Theory]
    [InlineData(503, "busy")]
    [InlineData(200, "{\"key\":\"k\",\"flag\":1,\"time\":0,\"code\":0}")]
    [InlineData(200, "<html>not json</html>")]
    [InlineData(200, "{\"flag\":300,\"code\":1}")]
    public async Task UpdateStateRefused_RetriesOnce_ThenLogsAndBootsWithTheLocalBundles(int status, string body)
    {
        world.Build(V1);
        await using var faults = await FaultServer.StartAsync(world.ServerRoot);
        faults.Respond("/v1/client/UpdateState", status, body);
        using var run = world.Start(UpdateSettings(new Uri(faults.BaseUrl)));

        Assert.True(await run.RunToLogic());
        Assert.Equal(2, faults.RequestsOf("/v1/client/UpdateState").Count);
        Assert.Contains("更新状态请求失败,当前运行仍会运行程序但不能保证当前版本与服务器上的一致,请稍候重启再更新!", run.Errors);
        Assert.Empty(faults.RequestsOf("/android/version.txt"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/escape")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("a\0b")]
    [InlineData("")]
    public async Task HostileServerName_IsRefusedWithOneLine_Code121Then101_NothingTouched(string name)
    {
        world.Build(V1);
        using (var first = world.Start())
        {
            Assert.True(await first.RunToLogic());
        }
        var before = File.ReadAllBytes(world.DataFolder + "version.txt");
        var listed = File.ReadAllText(Path.Combine(world.ServerFolder, "version.txt"));
        File.WriteAllText(Path.Combine(world.ServerFolder, "version.txt"), name + "|hash|10|1\n" + listed, new UTF8Encoding(false));
        var settings = await Serve();
        using var run = world.Start(settings);

        Assert.False(await run.RunToLogic());
        Assert.Single(run.Errors, e => e.Contains("the name is refused", StringComparison.Ordinal));
        Assert.Equal("更新资源文件失败(101)！请重新启动游戏试试", run.Message);
        Assert.Equal(before, File.ReadAllBytes(world.DataFolder + "version.txt"));
        Assert.False(Directory.Exists(Path.Combine(world.Persistent, "escape")) || File.Exists(Path.Combine(world.Persistent, "escape")));
    }

    [Fact]
    public async Task MalformedSizesAndInvalidUtf8_NoCrash_TheUpdateFinishes()
    {
        world.Build(V1);
        using (var first = world.Start())
        {
            Assert.True(await first.RunToLogic());
        }
        world.Build(V2, package: false);
        var lines = File.ReadAllText(Path.Combine(world.ServerFolder, "version.txt")).Split('\n');
        // The sizes only feed the progress: words and overflowing numbers count as nothing.
        lines[0] = string.Join('|', lines[0].Split('|').Select((f, i) => i == 2 ? "lots" : f));
        lines[3] = string.Join('|', lines[3].Split('|').Select((f, i) => i == 2 ? "99999999999999999999" : f));
        var bytes = Encoding.UTF8.GetBytes(string.Join('\n', lines)).Concat(new byte[] { (byte)'\n', 0xC3, 0x28, (byte)'|', (byte)'h', (byte)'|', (byte)'1', (byte)'|', (byte)'0', (byte)'\n' }).ToArray();
        File.WriteAllBytes(Path.Combine(world.ServerFolder, "version.txt"), bytes);
        var settings = await Serve();
        using var run = world.Start(settings);

        await run.RunUntil(r => r.LogicEntered || r.Message.Contains("(101)", StringComparison.Ordinal));
        // The undecodable name is a name like any other: it is not on the server, so the update stops at it.
        Assert.Equal("更新资源文件失败(101)！请重新启动游戏试试", run.Message);
        Assert.Equal(File.ReadAllBytes(Path.Combine(world.ServerFolder, "art/hero")), File.ReadAllBytes(world.DataFolder + "art/hero"));
    }

    [Fact]
    public async Task NameListedTwice_FirstLineWinsInTheCompareAndTheRegistration_LaterUpdatesFetchNothing()
    {
        world.Build(V1);
        using (var first = world.Start())
        {
            Assert.True(await first.RunToLogic());
        }
        // "text" again further down with another hash, as a careless merge of two lists leaves it.
        var listPath = Path.Combine(world.ServerFolder, "version.txt");
        var lines = File.ReadAllText(listPath).Trim().Split('\n').ToList();
        var text = lines.Single(l => l.StartsWith("text|", StringComparison.Ordinal)).Split('|');
        lines.Insert(lines.Count - 1, "text|0123456789abcdef0123456789abcdef|" + text[2] + "|" + text[3]);
        File.WriteAllText(listPath, string.Join('\n', lines), new UTF8Encoding(false));
        await using var faults = await FaultServer.StartAsync(world.ServerRoot);
        faults.Respond("/v1/client/UpdateState", 200, "{\"key\":\"k\",\"flag\":1,\"time\":0,\"code\":1}", "application/json");

        for (int round = 0; round < 2; round++)
        {
            using var run = world.Start(UpdateSettings(new Uri(faults.BaseUrl)));
            Assert.True(await run.RunToLogic(), string.Join("\n", run.Errors));
            Assert.Equal(text[1], Game.Mgr.ResourcesMgr.Instance!.GetABInfo("text").hash);
            Assert.Single(run.Infos.Concat(run.Errors), l => l.Contains("\"text\" is listed again", StringComparison.Ordinal) && l.Contains("version list", StringComparison.Ordinal));
        }
        Assert.Empty(faults.RequestsOf("/android/text"));
        Assert.Equal(File.ReadAllBytes(listPath), File.ReadAllBytes(world.DataFolder + "version.txt"));
    }
}
