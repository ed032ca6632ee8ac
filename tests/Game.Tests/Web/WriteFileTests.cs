/*
 * Checks how the web request manager writes files, through the WriteFile routine and the
 * task-based WriteFileAsync. Each test works in the data folder of a fresh host, and the refusal
 * tests compare listings of the folder above it from before and after, so a stray file at either
 * level is noticed. Run drives the routine without host frames, which lets its exceptions reach
 * the test directly.
 */
using System.Collections;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Game.Tests.Web;

public sealed class WriteFileTests : IAsyncLifetime
{
    private WebTestHost t = null!;

    private WebRequestMgr Mgr => t.Mgr;

    // The folder above the data folder: nothing may appear there.
    private string Outside => Path.GetDirectoryName(Path.GetDirectoryName(t.Data.TrimEnd('/'))!)!;

    public async ValueTask InitializeAsync() => t = await WebTestHost.StartAsync();

    public async ValueTask DisposeAsync() => await t.DisposeAsync();

    /// <summary>
    /// Recursive and sorted, so two snapshots can be compared entry by entry.
    /// </summary>
    private static string[] Listing(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order().ToArray();

    /// <summary>
    /// Drops whatever the routine yields, so it suits routines that need no frame or nested routine
    /// to make progress.
    /// </summary>
    private static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    [Fact]
    public void NullRoot_WritesIntoTheDataFolder_AndReplacesAnOlderFile()
    {
        Directory.CreateDirectory(t.Data + "ui");
        // The old content is 16 bytes against 3 new ones, so overwriting in place without
        // truncating would leave a visible tail.
        File.WriteAllText(t.Data + "ui/main", "older and longer");

        Run(Mgr.WriteFile(null, "ui/main", [1, 2, 3]));
        Run(Mgr.WriteFile(t.Data, "top", [4]));

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(t.Data + "ui/main"));
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(t.Data + "top"));
        // The full listing also shows that no temporary file stays behind.
        Assert.Equal(new[] { t.Data + "top", t.Data + "ui", t.Data + "ui/main" }, Listing(t.Data));
    }

    [Fact]
    public void RootWithoutSeparator_IsUsedUnchanged()
    {
        // Root and name are joined as plain text, so "pre_" is a file name prefix and not a
        // folder.
        Run(Mgr.WriteFile(t.Data + "pre_", "name", [9]));

        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(t.Data + "pre_name"));
    }

    public static TheoryData<string> HostileNames => new() { "../x", "/etc/x", "a/../../x", "a\\b", "a\0b", "..", "a/..", "", "sub/" };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void HostileName_IsRefused_WritingNothingAnywhere_AndTheRoutineLogsIt(string name)
    {
        // With "a" present, the names that pass through it cannot fail merely because the folder
        // is missing.
        Directory.CreateDirectory(t.Data + "a");
        var before = Listing(Outside);

        var ex = Assert.Throws<ArgumentException>(() => Run(Mgr.WriteFile(null, name, [1])));
        // The same refusal inside an engine routine does not reach the caller; it ends up in the
        // error log.
        new SceneObject("Boot").AddComponent<WebProbe>().StartRoutine(Mgr.WriteFile(null, name, [1]));

        Assert.Contains("refuses", ex.Message);
        // One of the names contains a NUL, which must not be copied raw into the message.
        Assert.DoesNotContain('\0', ex.Message);
        Assert.Equal(before, Listing(Outside));
        Assert.False(File.Exists("/etc/x"));
        Assert.Contains(t.Log.Errors, e => e.Contains("refuses", StringComparison.Ordinal));
    }

    [Fact]
    public void FailedWrite_LeavesNoPartialFile()
    {
        // A folder occupies the target name, so the write must fail without disturbing what is
        // inside. The second case has no parent folder, and WriteFile does not create one.
        Directory.CreateDirectory(t.Data + "taken");
        File.WriteAllText(t.Data + "taken/inner", "kept");

        Assert.ThrowsAny<IOException>(() => Run(Mgr.WriteFile(null, "taken", [1, 2])));
        Assert.Throws<DirectoryNotFoundException>(() => Run(Mgr.WriteFile(null, "nodir/x", [1, 2])));

        Assert.Equal(new[] { t.Data + "taken", t.Data + "taken/inner" }, Listing(t.Data));
        Assert.Equal("kept", File.ReadAllText(t.Data + "taken/inner"));
    }

    [Fact]
    public async Task WriteFileAsync_WritesInsideTheDataFolder()
    {
        // A relative path is taken from the data folder; an absolute one is accepted when it lies
        // inside.
        await WebRequestMgr.WriteFileAsync("rel.bin", [1, 2]);
        await WebRequestMgr.WriteFileAsync(t.Data + "abs.bin", [3]);

        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(t.Data + "rel.bin"));
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(t.Data + "abs.bin"));
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("../x")]
    [InlineData("a\0b")]
    [InlineData("a\\b")]
    [InlineData("nodir/x")]
    public async Task WriteFileAsync_RefusalOrFailure_IsCarriedByTheTask(string path)
    {
        var before = Listing(Outside);
        // Attribute arguments must be constants, so "outside" stands for a path known at run time.
        string target = path == "outside" ? Path.Combine(Outside, "escaped.bin") : path;

        // Called outside the assertion on purpose: an exception thrown here, rather than carried
        // by the task, would fail the test.
        var task = WebRequestMgr.WriteFileAsync(target, [1]);

        var ex = await Assert.ThrowsAnyAsync<Exception>(() => task);
        Assert.True(ex is ArgumentException or IOException, ex.GetType().Name);
        Assert.Equal(before, Listing(Outside));
    }
}
