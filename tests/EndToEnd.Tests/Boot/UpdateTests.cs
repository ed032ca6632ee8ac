/*
 * Boots the app headless against a content server on loopback and checks what a resource update
 * does to the phone's data folder, its log and its loading screen. A typical test builds bundles
 * with BootWorld, lets a first run unpack them, changes the server folder or its version list,
 * then starts a second run with update settings and steps it until the logic is entered or the
 * boot stops. Serve runs the content tool's own server, while tests that need broken answers start
 * a FaultServer over the same folder and override single paths. Local files and the local
 * version.txt outlive a run, so state read between two runs is the baseline for the later asserts.
 * Runs touch process-wide singletons, so each one must be disposed before the next starts.
 */
using System.Globalization;
using System.Text;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.EndToEnd.Tests.Boot;

/// <summary>The resource update against the content tool's server (and the fault server) on loopback.</summary>
[Collection(nameof(ProcessStateCollection))]
public sealed class UpdateTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folders and signing keys.
    /// </summary>
    private readonly BootWorld world = new();
    /// <summary>
    /// Stays null until Serve is called; tests that use a FaultServer instead dispose that
    /// themselves.
    /// </summary>
    private ResourceServer? server;

    /// <summary>
    /// Nothing can be started here: the content and the update flag differ by test, so each one
    /// builds first and then calls Serve.
    /// </summary>
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// BootWorld.Filler derives a bundle's text from size and seed alone, so an entry that keeps
    /// both in V2 has the same content there and counts as unchanged.
    /// </summary>
    private static readonly TestBundle[] V1 =
    {
        new("art/hero", Size: 3000, Seed: 1), new("text", Size: 500, Seed: 2), new("gone", Size: 100, Seed: 3),
        new("kept", Size: 700, Seed: 4),
    };

    /// <summary>
    /// Against V1, "art/hero" has a new size and seed, "text" and "kept" are the same, "gone" is
    /// missing and "added" is new, with another kind.
    /// </summary>
    private static readonly TestBundle[] V2 =
    {
        new("art/hero", Size: 5000, Seed: 11), new("text", Size: 500, Seed: 2), new("kept", Size: 700, Seed: 4),
        new("added", "3", Size: 2048, Seed: 5),
    };

    /// <summary>
    /// Tests search the log for this text to show that the key is not written there, so it must not
    /// occur in any other message.
    /// </summary>
    private const string LoginKey = "login-key-from-the-server";

    /// <summary>
    /// Starts the server on the world's folder and returns the settings that point a run at it.
    /// Call it once per test: a second call would overwrite the field and leave the first server
    /// undisposed. With flag 0 the server's state answer announces no update.
    /// </summary>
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
        // The block disposes the first run before V2 is built; disposal clears the process-wide
        // bundle tables, which the second run would otherwise find still loaded.
        using (var first = world.Start(settings))
        {
            Assert.True(await first.RunToLogic(), string.Join("\n", first.Errors));
        }
        // Only the server folder moves to V2. The package stays at V1, so the phone still holds V1
        // and the next run has a difference to fetch. The running server works on the same folder
        // and needs no restart.
        world.Build(V2, package: false);
        return settings;
    }

    [Fact]
    public async Task Update_FetchesChangedAddedAndDeletedLocally_KeepsRemovedOnes_ShowsKilobytes_AndReplacesTheList()
    {
        var settings = await UnpackV1ThenPublishV2();
        // The hash of "kept" is the same in both lists, so it is fetched again only if the update
        // also looks for the file on disk.
        File.Delete(world.DataFolder + "kept");
        using var run = world.Start(settings);

        Assert.True(await run.RunToLogic(), string.Join("\n", run.Errors));

        // Fetched in the server list's order: changed, deleted locally, added (any kind), and the manifest bundle.
        var fetched = new[] { "art/hero", "kept", "added", "android" };
        var server = world.ServerFolder + "/";
        // The total counts the bundles alone, as the list's sizes do, whereas the loaded figure
        // below also counts each .manifest. The last progress line therefore shows more loaded
        // than the total.
        float total = fetched.Sum(n => (float)new FileInfo(server + n).Length);
        float loaded = 0;
        var shown = run.Screens.Select(s => s.Message).ToList();
        foreach (var name in fetched)
        {
            loaded += new FileInfo(server + name).Length + new FileInfo(server + name + ".manifest").Length;
            // The factor 0.0009765625 is 1/1024, so 2048 bytes read as 2.00kb. The loaded figure
            // accumulates, which makes each expected line depend on the bundles before it and so
            // pins the fetch order.
            Assert.Contains(string.Format(CultureInfo.InvariantCulture, "资源更新中...（总共：{0:F2}kb） 已经加载：{1:F2}kb", total * 0.0009765625f, loaded * 0.0009765625f), shown);
        }
        Assert.Contains("准备更新资源...", shown);
        Assert.Contains("进行资源更新...", shown);
        Assert.Equal(File.ReadAllBytes(server + "version.txt"), File.ReadAllBytes(world.DataFolder + "version.txt"));
        // A bundle that is no longer listed keeps its local file; the update does not delete it.
        Assert.True(File.Exists(world.DataFolder + "gone"));
        Assert.Equal(File.ReadAllBytes(server + "art/hero"), File.ReadAllBytes(world.DataFolder + "art/hero"));
        Assert.Equal(File.ReadAllBytes(server + "added"), File.ReadAllBytes(world.DataFolder + "added"));

        // The log tells what happened: the state answered (without its key), what is fetched, each bundle, the total.
        var port = new Uri(settings["assetsUri"]).Port;
        Assert.Contains($"update state from http://127.0.0.1:{port}/v1/client/UpdateState: flag 1, code 1, server time ", run.Infos.Single(l => l.StartsWith("update state", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.DoesNotContain(run.Infos.Concat(run.Errors), l => l.Contains(LoginKey, StringComparison.Ordinal));
        Assert.Contains($"update: 4 bundle(s) to fetch, {total:0} bytes by the list's sizes: "
            + string.Join(", ", fetched.Select(n => $"{n} ({new FileInfo(server + n).Length} bytes)")), run.Infos);
        for (int i = 0; i < fetched.Length; i++)
        {
            // Here each bundle counts on its own together with its manifest, unlike the line
            // above, which gives the bundle's size alone.
            long bytes = new FileInfo(server + fetched[i]).Length + new FileInfo(server + fetched[i] + ".manifest").Length;
            Assert.Contains($"update: fetched {fetched[i]}, {bytes} bytes with its manifest ({i + 1} of 4)", run.Infos);
        }
        // Only the start of the line is compared, because the elapsed time after it differs from
        // run to run.
        Assert.Single(run.Infos, l => l.StartsWith($"update: 4 bundle(s) fetched, {loaded:0} bytes with their manifests, in ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task InterruptedRun_LeftTemporaryFiles_TheUpdateRemovesOnlyThoseItsWriterMakes()
    {
        var settings = await UnpackV1ThenPublishV2();
        // These names share one shape: a leading dot, the file name, twelve lowercase hex digits,
        // then .part or .old. They lie in the root, in a bundle's folder and in "fill", a folder
        // no bundle uses, so the clean-up has to search the whole tree.
        string[] leftovers = ["art/.hero.611cfb99bb26.part", "fill/.f149.manifest.611cfb99bb26.part", ".version.txt.0123456789ab.part", "art/.hero.0123456789ab.old"];
        // Each name misses that shape in one way: eleven digits, no leading dot, uppercase digits,
        // an extra suffix after .part, or no digits at all. A looser pattern would delete files
        // the updater did not write.
        string[] lookalikes = ["art/.hero.611cfb99bb2.part", "art/hero.611cfb99bb26.part", ".keep.0123456789AB.part", ".keep.0123456789ab.part.old", "notes.part"];
        foreach (var file in leftovers.Concat(lookalikes))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(world.DataFolder + file)!);
            File.WriteAllText(world.DataFolder + file, "left");
        }
        using var run = world.Start(settings);

        Assert.True(await run.RunToLogic(), string.Join("\n", run.Errors));

        Assert.All(leftovers, f => Assert.False(File.Exists(world.DataFolder + f), f));
        Assert.All(lookalikes, f => Assert.True(File.Exists(world.DataFolder + f), f));
        var line = Assert.Single(run.Infos, l => l.StartsWith("update: removed 4 unfinished temporary file(s) left by an interrupted run: ", StringComparison.Ordinal));
        Assert.All(leftovers, f => Assert.Contains(f, line, StringComparison.Ordinal));
    }

    [Fact]
    public async Task NameWithAnInvisibleCharacter_ShowsItEscapedInThe120Line()
    {
        world.Build(V1);
        // Started without update settings and before any server runs, so this boot only puts the
        // packaged bundles and their list into the data folder.
        using (var first = world.Start())
        {
            Assert.True(await first.RunToLogic());
        }
        var listed = File.ReadAllText(Path.Combine(world.ServerFolder, "version.txt"));
        // The new entry comes first, so the update meets it before anything else. The encoding
        // writes no byte order mark, which would otherwise stand in front of that first name.
        File.WriteAllText(Path.Combine(world.ServerFolder, "version.txt"), "art/he\u200Bro|hash|10|1\n" + listed, new UTF8Encoding(false));
        var settings = await Serve();
        using var run = world.Start(settings);

        Assert.False(await run.RunToLogic());
        Assert.Contains("更新资源-->art/he\\u200bro.manifest 失败", run.Errors);
        Assert.DoesNotContain(run.Errors, e => e.Contains('\u200B', StringComparison.Ordinal));
    }

    [Fact]
    public async Task UpdateStateZero_SendsNoListRequest_RegistersAtOnce_AndTakesTheLoginKeyAndServerTime()
    {
        world.Build(V1);
        var settings = await Serve(flag: 0);
        using var run = world.Start(settings);

        Assert.True(await run.RunToLogic());
        // This message belongs to the start of an update, so its absence shows that the list step
        // was skipped.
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
        // A fixed answer that announces an update, so the run goes on to ask for the list, which
        // the next override makes fail.
        faults.Respond("/v1/client/UpdateState", 200, "{\"key\":\"k\",\"flag\":1,\"time\":0,\"code\":1}", "application/json");
        faults.Respond("/android/version.txt", 500, "down");
        using var run = world.Start(UpdateSettings(new Uri(faults.BaseUrl)));

        // Waiting for the logic alone would stop too early, because the code 100 line is logged
        // after the logic was entered.
        Assert.True(await run.RunUntil(r => r.Errors.Contains("更新资源文件失败(100)！请重启游戏再尝试更新")));
        Assert.True(run.LogicEntered);
        // The error answer's body never becomes the local list.
        Assert.Equal(File.ReadAllBytes(Path.Combine(world.ServerFolder, "version.txt")), File.ReadAllBytes(world.DataFolder + "version.txt"));
        Assert.Contains(run.Errors, e => e.EndsWith(" 加载失败！", StringComparison.Ordinal) && e.Contains("version.txt? v=", StringComparison.Ordinal));
        // Infos and Errors are separate lists and can't show which message came first, so the
        // combined entries are read from the run's private field. The field is found by its name
        // "log"; renaming it in BootRun makes this line throw.
        var entries = ((Sablecove.Engine.CaptureLogSink)typeof(BootRun).GetField("log", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(run)!).Entries;
        int logic = entries.ToList().FindIndex(e => e.Message.StartsWith("probe Main:", StringComparison.Ordinal));
        int code100 = entries.ToList().FindIndex(e => e.Message.StartsWith("更新资源文件失败(100)", StringComparison.Ordinal));
        // FindIndex returns -1 when nothing matches, and -1 would pass as "earlier", hence the
        // separate check that the logic line exists.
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
        // Taken after the unpacking run and before V2 is published, so it is the V1 list that a
        // failed update has to leave in place.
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

    // What a caching server or a broken transfer hands out for a changed bundle whose name stayed the same.
    [Theory]
    [InlineData("stale bundle", "更新资源-->art/hero 失败")]
    [InlineData("damaged bundle", "更新资源-->art/hero 失败")]
    [InlineData("stale manifest", "更新资源-->art/hero.manifest 失败")]
    [InlineData("json manifest", "更新资源-->art/hero.manifest 失败")]
    [InlineData("stale bundle, list of another builder", null)]
    public async Task StaleOrDamagedCopy_FailsThatBundle_KeepsTheOldFileAndTheLocalList(string served, string? error)
    {
        world.Build(V1);
        using (var first = world.Start())
        {
            Assert.True(await first.RunToLogic());
        }
        // The old copies must be read before the update run, since they are both the stale answers
        // to serve and the baseline for the asserts.
        var oldHero = File.ReadAllBytes(world.DataFolder + "art/hero");
        var oldManifest = File.ReadAllBytes(world.DataFolder + "art/hero.manifest");
        var before = File.ReadAllBytes(world.DataFolder + "version.txt");
        world.Build(V2, package: false);
        var newHero = File.ReadAllBytes(Path.Combine(world.ServerFolder, "art/hero"));
        await using var faults = await FaultServer.StartAsync(world.ServerRoot);
        faults.Respond("/v1/client/UpdateState", 200, "{\"key\":\"k\",\"flag\":1,\"time\":0,\"code\":1}", "application/json");
        // The damaged copy has one bit flipped in its middle byte, so its length is still right
        // and only a check of the content can tell. The JSON body arrives with status 200, so the
        // status does not give it away either. The default arm serves both "stale bundle" cases.
        _ = served switch
        {
            "damaged bundle" => faults.Respond("/android/art/hero", 200, newHero.Select((b, i) => i == newHero.Length / 2 ? (byte)(b ^ 0x40) : b).ToArray()),
            "stale manifest" => faults.Respond("/android/art/hero.manifest", 200, oldManifest),
            "json manifest" => faults.Respond("/android/art/hero.manifest", 200, "{\"error\":\"NoSuchKey\"}", "application/json"),
            _ => faults.Respond("/android/art/hero", 200, oldHero),
        };
        var settings = UpdateSettings(new Uri(faults.BaseUrl));
        if (error is null)
        {
            // This case changes the hash scheme setting for the run and then expects the stale
            // copy to be accepted.
            settings[Sablecove.Engine.BundleHash.SchemeSetting] = "";
        }
        using var run = world.Start(settings);

        bool entered = await run.RunToLogic();

        if (error is null)
        {
            // Read as before: the old copy is recorded under the new hash.
            Assert.True(entered);
            Assert.Equal(oldHero, File.ReadAllBytes(world.DataFolder + "art/hero"));
            return;
        }
        Assert.False(entered);
        Assert.Equal("更新资源文件失败(101)！请重新启动游戏试试", run.Message);
        Assert.Contains(error, run.Errors);
        Assert.Equal(oldHero, File.ReadAllBytes(world.DataFolder + "art/hero"));
        Assert.Equal(before, File.ReadAllBytes(world.DataFolder + "version.txt"));
        // The rejected download must not leave its temporary file behind in any folder.
        Assert.Empty(Directory.EnumerateFiles(world.DataFolder, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The four causes are an error status, a well-formed answer with code 0, a body that is not
    /// JSON, and a flag of 300, which is more than the 255 a byte can hold. Each is asked for
    /// twice, though only the first two say so in the log.
    /// </summary>
    [Theory]
    [InlineData(503, "busy", "HTTP/1.1 503 Service Unavailable (asked twice)")]
    [InlineData(200, "{\"key\":\"k\",\"flag\":1,\"time\":0,\"code\":0}", "the answer's code is 0 (asked twice)")]
    [InlineData(200, "<html>not json</html>", "the answer is no update state")]
    [InlineData(200, "{\"flag\":300,\"code\":1}", "the answer is no update state")]
    public async Task UpdateStateRefused_RetriesOnce_ThenLogsAndBootsWithTheLocalBundles(int status, string body, string cause)
    {
        world.Build(V1);
        await using var faults = await FaultServer.StartAsync(world.ServerRoot);
        faults.Respond("/v1/client/UpdateState", status, body);
        using var run = world.Start(UpdateSettings(new Uri(faults.BaseUrl)));

        Assert.True(await run.RunToLogic());
        Assert.Equal(2, faults.RequestsOf("/v1/client/UpdateState").Count);
        Assert.Contains("更新状态请求失败,当前运行仍会运行程序但不能保证当前版本与服务器上的一致,请稍候重启再更新!", run.Errors);
        // The next line names the address and the cause.
        var failed = run.Errors[run.Errors.ToList().IndexOf("更新状态请求失败,当前运行仍会运行程序但不能保证当前版本与服务器上的一致,请稍候重启再更新!") + 1];
        Assert.StartsWith($"update state: GET {faults.BaseUrl}v1/client/UpdateState failed: {cause}", failed, StringComparison.Ordinal);
        // Without an accepted state the run must not even ask for the version list.
        Assert.Empty(faults.RequestsOf("/android/version.txt"));
    }

    /// <summary>
    /// The names cover a step to the parent folder, an absolute path, a backslash, an empty path
    /// segment, a NUL character and an empty name.
    /// </summary>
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
        // Put in front of the real entries, so the refusal comes before any listed bundle is
        // handled.
        File.WriteAllText(Path.Combine(world.ServerFolder, "version.txt"), name + "|hash|10|1\n" + listed, new UTF8Encoding(false));
        var settings = await Serve();
        using var run = world.Start(settings);

        Assert.False(await run.RunToLogic());
        Assert.Single(run.Errors, e => e.Contains("the name is refused", StringComparison.Ordinal));
        Assert.Equal("更新资源文件失败(101)！请重新启动游戏试试", run.Message);
        Assert.Equal(before, File.ReadAllBytes(world.DataFolder + "version.txt"));
        // Looks in the persistent folder, outside the data folder, for either a file or a folder
        // of that name.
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
        // The list keeps the build order, so index 0 is "art/hero" and index 3 is "added", both of
        // which have to be fetched. Field 2 is the size; this 20-digit number is too large for a
        // 64-bit integer.
        lines[3] = string.Join('|', lines[3].Split('|').Select((f, i) => i == 2 ? "99999999999999999999" : f));
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 can't continue one, so the name does not
        // decode. The entry is appended at the end, which lets the real bundles be fetched before
        // the update reaches it.
        var bytes = Encoding.UTF8.GetBytes(string.Join('\n', lines)).Concat(new byte[] { (byte)'\n', 0xC3, 0x28, (byte)'|', (byte)'h', (byte)'|', (byte)'1', (byte)'|', (byte)'0', (byte)'\n' }).ToArray();
        File.WriteAllBytes(Path.Combine(world.ServerFolder, "version.txt"), bytes);
        var settings = await Serve();
        using var run = world.Start(settings);

        // Either outcome ends the wait, and the result is ignored because the message below
        // decides the test.
        await run.RunUntil(r => r.LogicEntered || r.Message.Contains("(101)", StringComparison.Ordinal));
        // The undecodable name is a name like any other: it is not on the server, so the update stops at it.
        Assert.Equal("更新资源文件失败(101)！请重新启动游戏试试", run.Message);
        // The new "art/hero" is in place although its size was a word, so the bad size did not
        // stop its fetch.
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
        // Trim drops a trailing line break, which would otherwise give an empty last element and
        // shift the insert position below.
        var lines = File.ReadAllText(listPath).Trim().Split('\n').ToList();
        var text = lines.Single(l => l.StartsWith("text|", StringComparison.Ordinal)).Split('|');
        // Goes in just before the last line, so the manifest bundle "android" still ends the list.
        // Size and last field are copied, so the two "text" lines differ in their hash alone.
        lines.Insert(lines.Count - 1, "text|0123456789abcdef0123456789abcdef|" + text[2] + "|" + text[3]);
        File.WriteAllText(listPath, string.Join('\n', lines), new UTF8Encoding(false));
        await using var faults = await FaultServer.StartAsync(world.ServerRoot);
        faults.Respond("/v1/client/UpdateState", 200, "{\"key\":\"k\",\"flag\":1,\"time\":0,\"code\":1}", "application/json");

        // Round one compares the unpacked list with the doubled one and stores the latter; round
        // two starts from a local list that itself holds the duplicate. If the later line won in
        // either compare, the hashes would differ and "text" would be fetched.
        for (int round = 0; round < 2; round++)
        {
            using var run = world.Start(UpdateSettings(new Uri(faults.BaseUrl)));
            Assert.True(await run.RunToLogic(), string.Join("\n", run.Errors));
            // Read while the run is still alive, because disposing it resets the process-wide
            // state.
            Assert.Equal(text[1], Game.Mgr.ResourcesMgr.Instance!.GetABInfo("text").hash);
            Assert.Single(run.Infos.Concat(run.Errors), l => l.Contains("\"text\" is listed again", StringComparison.Ordinal) && l.Contains("version list", StringComparison.Ordinal));
        }
        // The server's request record spans both rounds, so a single check after the loop covers
        // them.
        Assert.Empty(faults.RequestsOf("/android/text"));
        Assert.Equal(File.ReadAllBytes(listPath), File.ReadAllBytes(world.DataFolder + "version.txt"));
    }
}
