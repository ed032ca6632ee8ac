/*
 * Boots the app headlessly on a BootWorld and checks, from the recorded screens, log lines and
 * files, when the package is unpacked and what the data folder holds afterwards. A test builds
 * bundles, starts a run, drives it with RunToLogic and then asserts. Tests about a later start let
 * a first run finish, dispose it, change one thing, and start again on the same world, so the data
 * folder carries over. The boots touch process-wide statics such as Initer.global, so the
 * collection defined at the end keeps these tests from running in parallel.
 */
using System.Globalization;

namespace Sablecove.EndToEnd.Tests.Boot;

/// <summary>The start-up decision and the first-run unpacking, on a phone with the app package built by the content tool.</summary>
[Collection(nameof(ProcessStateCollection))]
public sealed class FirstRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a world or
    /// its data folder.
    /// </summary>
    private readonly BootWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Seven packaged bundles, "core_aot", "core_hot" and "android": a list of ten lines, all of type "1".</summary>
    private static TestBundle[] TenLines() => new[]
    {
        new TestBundle("b1"), new TestBundle("b2"), new TestBundle("ui/main"), new TestBundle("b4"),
        new TestBundle("b5"), new TestBundle("b6"), new TestBundle("b7"),
    };

    [Fact]
    public async Task FirstRun_TenLines_ShowsTenPerCentSteps_CopiesEveryBundle_WritesTheListLast_AndEntersTheLogic()
    {
        world.Build(TenLines());
        using var run = world.Start();

        Assert.True(await run.RunToLogic(), string.Join("\n", run.Errors));

        // The tenth copy would be 110 per cent: the screen holds at 100 (the same screen twice is recorded once).
        var percents = run.Screens.Where(s => s.Message.StartsWith("正在解压资源文件  ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { 20, 30, 40, 50, 60, 70, 80, 90, 100 }.Select(p => string.Create(CultureInfo.InvariantCulture, $"正在解压资源文件  {p}%")),
            percents.Select(s => s.Message));
        Assert.Equal(0.2f, percents[0].Progress, 5);
        Assert.Equal(1f, percents[^1].Progress, 5);
        // The bar already stands at 0.1 on the screen without a percentage, and each of the ten
        // lines adds 0.1: the first copy gives 0.2, the ninth 1.0.
        Assert.Contains(("正在解压资源文件...", 0.1f), run.Screens);
        Assert.Equal(("解压完成", 1f), run.Screens[^1]);
        Assert.Contains("=========版本不一致，重新解压=========", run.Infos);
        Assert.Contains("probe Main: isAllInited=False title=沙湾蚁巢", run.Infos);
        Assert.True(Initer.global!.isAllInited);

        var data = world.DataFolder;
        // A name with a slash becomes a subfolder, and the bundle's manifest lands beside it.
        Assert.True(File.Exists(data + "ui/main") && File.Exists(data + "ui/main.manifest"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(world.ServerFolder, "version.txt")), File.ReadAllBytes(data + "version.txt"));
        var listTime = File.GetLastWriteTimeUtc(data + "version.txt");
        // No file may be newer than the list. Equal times pass, since files written close together
        // can share a timestamp. The order matters because a list on disk marks a finished
        // unpacking to the next start.
        Assert.All(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories), f => Assert.True(File.GetLastWriteTimeUtc(f) <= listTime, f));
        Assert.Empty(Directory.EnumerateFiles(data, "*.part", SearchOption.AllDirectories));
        // Error lines about the step report are tolerated here; any other error line fails the
        // test.
        Assert.DoesNotContain(run.Errors, e => !e.StartsWith("step report", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SecondRun_SameVersion_AllThreeFilesPresent_GoesStraightToRegistering()
    {
        world.Build(TenLines());
        using (var first = world.Start())
        {
            Assert.True(await first.RunToLogic());
        }
        using var second = world.Start();

        Assert.True(await second.RunToLogic());
        Assert.Contains("=========判断数据目录是否存在:True=========", second.Infos);
        Assert.Contains("=========资源已存在，直接加载=========", second.Infos);
        // Reaching the logic is not enough, as a repeated unpacking would get there too; the
        // absence of these lines shows that the copying was skipped.
        Assert.DoesNotContain(second.Infos, l => l.StartsWith("位置", StringComparison.Ordinal) || l.StartsWith("解压读取", StringComparison.Ordinal));
    }

    [Fact]
    public async Task NewAppVersion_UnpacksAgain_OverTheOldFolder()
    {
        world.Build(TenLines());
        using (var first = world.Start())
        {
            Assert.True(await first.RunToLogic());
        }
        // A file that no list names: its absence at the end proves that the old folder was
        // cleared, not just written over.
        File.WriteAllText(world.DataFolder + "stale.bin", "left by the old version");
        // The bundles are the same as before, so the version, 1.0.0 against 1.1.0, is what sets
        // off the unpacking.
        world.Build(TenLines(), appVersion: "1.1.0");
        using var second = world.Start();

        Assert.True(await second.RunToLogic());
        Assert.Contains("=========本地包体版本号:1.0.0=========", second.Infos);
        Assert.Contains("=========当前包体版本号:1.1.0=========", second.Infos);
        Assert.Contains("=========版本不一致，重新解压=========", second.Infos);
        Assert.False(File.Exists(world.DataFolder + "stale.bin"));
    }

    [Theory]
    [InlineData("version.txt")]
    [InlineData("android")]
    [InlineData("android.manifest")]
    public async Task OneOfTheThreeFilesMissing_UnpacksAgain(string missing)
    {
        world.Build(TenLines());
        using (var first = world.Start())
        {
            Assert.True(await first.RunToLogic());
        }
        // The version still matches, so only the check for the three files can send this start
        // back to unpacking.
        File.Delete(world.DataFolder + missing);
        using var second = world.Start();

        Assert.True(await second.RunToLogic());
        Assert.Contains("=========判断数据目录是否存在:False=========", second.Infos);
        Assert.Contains("=========加载资源=========", second.Infos);
        Assert.True(File.Exists(world.DataFolder + missing));
    }

    [Fact]
    public async Task PackagedLinesOnly_AreCopied_OtherKindsAreCounted_AndAMissingBundleEndsAsCode11WithoutAList()
    {
        // The second argument is the line's type: "b1" has the packaged type "1", while "2" and
        // "3" mark lines that are not copied.
        world.Build(new[] { new TestBundle("kept", "2"), new TestBundle("b1"), new TestBundle("remote", "3") });
        using (var ok = world.Start())
        {
            Assert.True(await ok.RunToLogic());
            Assert.False(File.Exists(world.DataFolder + "kept"));
            Assert.False(File.Exists(world.DataFolder + "remote"));
        }
        // A bundle the list names but the package lacks: the others are copied, no list is written.
        world.ReplacePackageList(System.Text.Encoding.UTF8.GetBytes(
            File.ReadAllText(Path.Combine(world.ServerFolder, "version.txt")).Replace("b1|", "ghost|", StringComparison.Ordinal)));
        // The first start left a complete folder, so a different version is needed to make this
        // one unpack again; extra settings override those read from the package.
        using var run = world.Start(new Dictionary<string, string> { ["AppVersion"] = "2.0.0" });

        Assert.False(await run.RunToLogic());
        Assert.Equal("解压资源文件失败(11)！请重新启动游戏试试", run.Message);
        Assert.Contains("解压资源-->ghost.manifest 失败", run.Errors);
        // Without the list, the next start finds one of the three files missing and unpacks again,
        // so a partial copy is not taken for a complete one.
        Assert.False(File.Exists(world.DataFolder + "version.txt"));
        Assert.True(File.Exists(world.DataFolder + "core_hot"));
    }

    [Fact]
    public async Task DesktopBuild_NeitherUnpacksNorUpdates_AndReadsTheBundlesFromItsPackageFolder()
    {
        world.Build(TenLines());
        using var run = world.StartDesktop();

        Assert.True(await run.RunToLogic());
        Assert.DoesNotContain(run.Infos, l => l.StartsWith("=========判断数据目录是否存在", StringComparison.Ordinal));
        Assert.False(Game.Data.Configure.UpdateMode);
        // The folder was not even created, which rules out an unpacking that merely left no log
        // line.
        Assert.False(Directory.Exists(world.DataFolder));
    }

    [Fact]
    public async Task PackageListUnreadable_IsCode10_AndLeavesTheDataFolderEmpty()
    {
        world.Build(TenLines());
        File.Delete(world.PackagePath);
        // With the package deleted, PhoneBoot.Options has no build settings to read, so the
        // version is passed in by hand.
        using var run = world.Start(new Dictionary<string, string> { ["AppVersion"] = "1.0.0" });

        Assert.False(await run.RunToLogic());
        Assert.Equal("解压资源文件失败(10)！请重新启动游戏试试", run.Message);
        // The enumeration throws if the folder does not exist, so this requires a folder that was
        // made and left empty.
        Assert.Empty(Directory.EnumerateFileSystemEntries(world.DataFolder));
    }
}

/// <summary>Tests that boot the system share its process-wide state: one at a time.</summary>
[CollectionDefinition(nameof(ProcessStateCollection), DisableParallelization = true)]
public sealed class ProcessStateCollection
{
}
