using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;

namespace Sablecove.App.Tests;

/// <summary>Running content of one's own: a package the content tool built, and the editor profile from the repository root.</summary>
public sealed class OwnContentTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("own-content-");

    public void Dispose() => temp.Delete(recursive: true);

    private static string RepositoryRoot => Path.GetFullPath(Path.Combine(TestFolders.DemoContent(), "..", ".."));

    [Fact]
    public async Task PackageOption_PlaysAPackageTheContentToolBuilt_WithKeysOfItsOwn()
    {
        // The second version of the demo, built as README says with a throwaway bundle key and signing pair.
        var content = Path.Combine(Path.GetDirectoryName(TestFolders.StagedDemoContent())!, "content-v2");
        var key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        var package = Path.Combine(temp.FullName, "mine.apk");
        var build = await AppProcess.RunTool(
            new[] { "build", content, "--out", Path.Combine(temp.FullName, "server", "android"), "--package", package, "--settings", Path.Combine(RepositoryRoot, "demo", "package.settings.json") },
            new Dictionary<string, string> { ["SABLECOVE_AssetBundleEncryptKey"] = key, ["SABLECOVE_BundleSigningKey"] = BundleSigner.CreateKeyPair().PrivateKey });
        Assert.True(build.ExitCode == 0, build.All);

        var data = Path.Combine(temp.FullName, "data");
        using var app = AppProcess.StartApp(new[] { "--headless", "--data", data, "--package", package }, new Dictionary<string, string> { ["SABLECOVE_AssetBundleEncryptKey"] = key });
        await app.WaitForLine("Logic.Main: first screen up (logic 2)");
        await app.Signal("TERM");
        var r = await app.WaitForExit();

        Assert.Equal(143, r.ExitCode);
        Assert.Contains("解压读取jar:file://" + package + "!/assets/", r.Output, StringComparison.Ordinal);
        // This app has no development settings beside it, so the step reports go unsigned; nothing else fails.
        Assert.All(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("[error] step report ", l, StringComparison.Ordinal));
    }

    [Fact]
    public async Task EditorProfile_RunsFromTheRepositoryRoot_ToTheLogicsFirstScreen()
    {
        var built = WindowProcess.BuiltDll("src/App", "Sablecove.dll");
        using var app = AppProcess.StartAppAt(built, RepositoryRoot, new[] { "--headless", "--profile", "editor", "--data", Path.Combine(temp.FullName, "data") });
        await app.WaitForLine("Logic.Main: first screen up (logic 1)");
        await app.Signal("TERM");
        var r = await app.WaitForExit();

        Assert.Equal(143, r.ExitCode);
        Assert.Equal("", r.Error);
        Assert.DoesNotContain("失败", r.Output, StringComparison.Ordinal);
    }
}
