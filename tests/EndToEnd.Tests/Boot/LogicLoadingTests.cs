/*
 * Boots the app with missing, altered or foreign code bundles and with odd package lists, and
 * checks the error lines, the code on the screen and what reached the runtime. Tests of a spoilt
 * data folder call Unpacked first, which lets one boot fill the folder, then change files there
 * and start again. The others change a setting or the package list and check the first boot. The
 * codes tell the stages apart: 30 for a missing core bundle, 31 for a refused signature, 32 for a
 * logic that cannot be entered, 11 for a failed unpacking.
 */
using System.Text;

namespace Sablecove.EndToEnd.Tests.Boot;

/// <summary>Registering and the logic loading: missing and refused code bundles, logics without an entry or failing in it.</summary>
[Collection(nameof(ProcessStateCollection))]
public sealed class LogicLoadingTests : IDisposable
{
    private readonly BootWorld world = new();

    public void Dispose() => world.Dispose();

    private static readonly TestBundle[] Bundles = { new("b1"), new("b2") };

    /// <summary>
    /// Builds the world and lets one boot fill the data folder. With an unsigned or unusable logic
    /// that boot never enters the logic, so more than one error also ends the wait; the outcome is
    /// not checked here, only the start that follows is.
    /// </summary>
    private async Task Unpacked(byte[]? logic = null, bool signCode = true)
    {
        world.Build(Bundles, logic: logic, signCode: signCode);
        using var first = world.Start();
        await first.RunUntil(r => r.LogicEntered || r.Errors.Count > 1);
    }

    [Theory]
    [InlineData(new[] { "core_hot" }, new[] { "加载程序集失败，请检查core_hot是否存在" })]
    [InlineData(new[] { "core_aot" }, new[] { "加载程序集失败，请检查core_aot是否存在" })]
    [InlineData(new[] { "core_aot", "core_hot" }, new[] { "加载程序集失败，请检查core_hot是否存在", "加载程序集失败，请检查core_aot是否存在" })]
    public async Task MissingCoreBundles_LogTheirLines_AndTheBootStops(string[] deleted, string[] lines)
    {
        await Unpacked();
        foreach (var name in deleted)
        {
            // The start-up check looks at the list, "android" and its manifest, not at the core
            // bundles, so the next start does not unpack them again and meets the gap while
            // registering.
            File.Delete(world.DataFolder + name);
        }
        using var run = world.Start();

        Assert.False(await run.RunToLogic());
        // Compares order and number too: "core_hot" is reported before "core_aot", whichever was
        // deleted first.
        Assert.Equal(lines, run.Errors.Where(e => e.StartsWith("加载程序集失败", StringComparison.Ordinal)));
        Assert.Equal("加载程序集失败(30)！请重新启动游戏试试", run.Message);
        // Holds even when only "core_hot" is gone, so the metadata in a present "core_aot" is not
        // loaded until both bundles are there.
        Assert.Empty(run.Host.Runtime.MetadataAssemblies);
    }

    [Fact]
    public async Task UnsignedCoreHot_IsRefused_NoByteReachesTheRuntime()
    {
        await Unpacked(signCode: false);
        using var run = world.Start();

        Assert.False(await run.RunToLogic());
        Assert.Contains("code bundle \"core_hot\" refused: it carries no publisher signature", run.Errors);
        // A refused bundle is also reported as missing; the screen's code, 31 and not 30, tells
        // the two cases apart.
        Assert.Contains("加载程序集失败，请检查core_hot是否存在", run.Errors);
        Assert.Equal("程序集校验失败(31)！请重新启动游戏试试", run.Message);
        Assert.Empty(run.Host.Runtime.MetadataAssemblies);
    }

    [Fact]
    public async Task CoreHotSignedByAnotherKey_IsRefused_NoByteReachesTheRuntime()
    {
        await Unpacked();
        // Someone with the bundle key but not the publisher's key rebuilds "core_hot" with a logic of their own.
        using (var other = new BootWorld())
        {
            // The bundle key is shared by all worlds but the verification key belongs to one, so
            // this "core_hot" decrypts and then fails on its signature. Only the server folder is
            // needed, hence no package.
            other.Build(Bundles, package: false);
            File.Copy(Path.Combine(other.ServerFolder, "core_hot"), world.DataFolder + "core_hot.new");
            // The file is written beside its target and then renamed over it, so the bundle is
            // replaced whole and not overwritten in place.
            File.Move(world.DataFolder + "core_hot.new", world.DataFolder + "core_hot", overwrite: true);
        }
        using var run = world.Start();

        Assert.False(await run.RunToLogic());
        Assert.Contains("code bundle \"core_hot\" refused: its publisher signature does not verify", run.Errors);
        Assert.Equal("程序集校验失败(31)！请重新启动游戏试试", run.Message);
        Assert.Empty(run.Host.Runtime.MetadataAssemblies);
    }

    [Fact]
    public async Task TamperedCoreHotBytes_FailToLoad_AndCountAsMissing()
    {
        await Unpacked();
        var path = world.DataFolder + "core_hot";
        var bytes = File.ReadAllBytes(path);
        // Flips a single bit in the middle byte, so the content surely differs while the length
        // stays the same.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(path + ".new", bytes);
        File.Move(path + ".new", path, overwrite: true);
        using var run = world.Start();

        Assert.False(await run.RunToLogic());
        Assert.Contains("加载程序集失败，请检查core_hot是否存在", run.Errors);
        Assert.Empty(run.Host.Runtime.MetadataAssemblies);
    }

    [Fact]
    public async Task LogicWithoutLogicMain_LogsTheCause_ShowsTheMessage_AndStops()
    {
        // The image is packed as the logic and signed as usual, so it passes the signature check
        // and fails only when Logic.Main is looked up.
        await Unpacked(logic: BootWorld.MetadataImage);
        using var run = world.Start();

        Assert.False(await run.RunToLogic());
        Assert.Contains(run.Errors, e => e.StartsWith("the logic has no entry point Logic.Main", StringComparison.Ordinal));
        Assert.Equal("加载游戏逻辑失败(32)！请重新启动游戏试试", run.Message);
        Assert.False(Initer.global!.isAllInited);
    }

    [Fact]
    public async Task CoreHotWithoutTheLogicEntry_LogsIt_AndStops()
    {
        world.Build(Bundles);
        // The bundle itself is sound; the setting makes the app ask it for an entry it does not
        // hold.
        using var run = world.Start(new Dictionary<string, string> { ["LogicImageEntry"] = "Other.dll.bytes" });

        Assert.False(await run.RunToLogic());
        Assert.Contains("core_hot holds no logic image entry \"Other.dll.bytes\"", run.Errors);
        Assert.Equal("加载游戏逻辑失败(32)！请重新启动游戏试试", run.Message);
    }

    [Fact]
    public async Task MainThatThrows_LogsTheFault_ShowsTheMessage_AndIsAllInitedStaysFalse()
    {
        world.Build(Bundles);
        using var run = world.Start(new Dictionary<string, string> { ["ProbeThrow"] = "1" });

        // Waits for the fault's own log line, because this Main is entered and fails inside.
        await run.RunUntil(r => r.Errors.Any(e => e.Contains("Logic.Main failed", StringComparison.Ordinal)));
        Assert.Contains(run.Errors, e => e.Contains("Logic.Main failed", StringComparison.Ordinal) && e.Contains("probe fault", StringComparison.Ordinal));
        Assert.DoesNotContain("Logic.Main returned", run.Infos);
        Assert.Equal("加载游戏逻辑失败(32)！请重新启动游戏试试", run.Message);
        // During a good boot the probe logs this flag as False from within Main and it is true
        // afterwards, so a Main that throws must leave it unset.
        Assert.False(Initer.global!.isAllInited);
    }

    [Fact]
    public async Task MetadataIsLoadedBeforeTheLogic_AndLoggedByStatusName()
    {
        world.Build(Bundles);
        using var run = world.Start();

        Assert.True(await run.RunToLogic());
        var infos = run.Infos.ToList();
        int metadata = infos.IndexOf("LoadMetadataForAOTAssembly or update:Sablecove.Demo.Text.dll.bytes. ret:Accepted");
        // IndexOf gives -1 for an absent line, so a missing metadata line fails the first half and
        // a missing logic line fails the second.
        Assert.True(metadata >= 0 && metadata < infos.IndexOf("gamecore--->asset:Logic.dll"));
        Assert.Equal(infos.IndexOf("gamecore--->asset:Logic.dll") + 1, infos.IndexOf("engine core asset:Logic.dll"));
        // The end of the boot that the benchmarks time: once, after what Main itself logged.
        Assert.Single(infos, l => l == "Logic.Main returned");
        Assert.True(infos.IndexOf("Logic.Main returned") > infos.FindIndex(l => l.StartsWith("probe Main:", StringComparison.Ordinal)));
        Assert.NotNull(Initer.HOT_DLL_AB);
        Assert.NotNull(Initer.AOT_DLL_AB);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/tmp/sablecove-escape")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("a\0b")]
    public async Task HostilePackageName_IsRefusedWithOneLine_Code21Then11_NothingOutsideTheDataFolder(string name)
    {
        world.Build(Bundles);
        var list = File.ReadAllText(Path.Combine(world.ServerFolder, "version.txt"));
        // The line goes first and has the packaged type "1", so the app must try to copy it;
        // finding "b1" afterwards shows that the refusal did not stop the lines behind it.
        world.ReplacePackageList(Encoding.UTF8.GetBytes(name + "|hash|10|1\n" + list));
        using var run = world.Start();

        Assert.False(await run.RunToLogic());
        Assert.Single(run.Errors, e => e.Contains("the name is refused", StringComparison.Ordinal));
        Assert.Equal("解压资源文件失败(11)！请重新启动游戏试试", run.Message);
        Assert.False(File.Exists(world.DataFolder + "version.txt"));
        // These are the places where "../escape" and the rooted name would have landed.
        Assert.False(File.Exists(Path.Combine(world.Persistent, "escape")) || File.Exists("/tmp/sablecove-escape"));
        Assert.True(File.Exists(world.DataFolder + "b1"));
    }

    [Fact]
    public async Task PackageNameUnderABundleFile_FailsThatBundleAsCode21_AndTheUnpackEndsAsCode11()
    {
        world.Build(Bundles);
        var list = File.ReadAllText(Path.Combine(world.ServerFolder, "version.txt"));
        // "b1" is copied first and is a file, so "b1/inside" needs a folder where that file
        // already stands.
        world.ReplacePackageList(Encoding.UTF8.GetBytes(list.Replace("b2|", "b1/inside|", StringComparison.Ordinal)));
        using var run = world.Start();

        Assert.False(await run.RunToLogic());
        Assert.Contains(run.Errors, e => e.StartsWith("解压资源-->b1/inside 失败: its folder cannot be made", StringComparison.Ordinal));
        Assert.Equal("解压资源文件失败(11)！请重新启动游戏试试", run.Message);
        Assert.True(File.Exists(world.DataFolder + "core_hot"));
    }

    [Fact]
    public async Task MillionLinePackageList_IsCountedWithoutCrash_AndTheBootGoesOn()
    {
        world.Build(Bundles);
        var list = new StringBuilder(File.ReadAllText(Path.Combine(world.ServerFolder, "version.txt")));
        for (int i = 0; i < 1_000_000; i++)
        {
            // Type "3" lines are not copied, so the million names add to the count without needing
            // a bundle in the package.
            list.Append("remote").Append(i).Append("|h|1|3\n");
        }
        world.ReplacePackageList(Encoding.UTF8.GetBytes(list.ToString()));
        using var run = world.Start();

        Assert.True(await run.RunToLogic(60));
        // Screens may follow the unpacking, so the last one starting with this prefix is taken; it
        // must report completion with a full bar despite the uncopied lines.
        Assert.Equal(("解压完成", 1f), run.Screens.Last(s => s.Message.StartsWith("解压", StringComparison.Ordinal)));
    }
}
