/*
 * Boots the built app twice over one data folder, first against a local resource server that
 * offers an update and then without those settings, and collects the printed lines. Each line is
 * cut to its fixed head by Head, and the log page must contain that head. A final check for
 * certain messages shows that the boots really went through the update, so the page is not
 * compared with too little output.
 */
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.App.Tests;

/// <summary>docs/log.md against what runs of the built app really print.</summary>
public sealed class LogDocTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("log-doc-");

    public void Dispose() => temp.Delete(recursive: true);

    [Fact]
    public async Task EveryLineOfABootWithAHotUpdate_AndOfTheNextBoot_IsInTheLogPage()
    {
        var root = Path.GetFullPath(Path.Combine(TestFolders.DemoContent(), "..", ".."));
        var page = File.ReadAllText(Path.Combine(root, "docs", "log.md"));
        var built = WindowProcess.BuiltDll("src/App", "Sablecove.dll");
        var appDir = Path.GetDirectoryName(built)!;
        // The second version of the demo on a server of its own port, with the update switched on and the build's report key.
        await using var server = new ResourceServer(new ResourceServerOptions
        {
            Folder = Path.Combine(appDir, "demo-server", "v2"),
            ReportSignKey = AppSettings.ReadFile(Path.Combine(appDir, AppPackage.DevSettingsFile))["ReportSignKey"],
            ReportsFile = Path.Combine(temp.FullName, "reports.jsonl"),
            UpdateFlag = 1,
        });
        await server.StartAsync();
        // These environment variables point the child at the server started above, so its port
        // must be known first. The leading slash is trimmed because a rooted path would replace
        // the whole path of the base address instead of extending it.
        var update = new Dictionary<string, string>
        {
            ["SABLECOVE_RequestUpdateState"] = "1",
            ["SABLECOVE_requestUpdateStatePort"] = server.BaseUri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["SABLECOVE_assetsUri"] = new Uri(server.BaseUri, "android/").ToString(),
            ["SABLECOVE_ReportStepUrl"] = new Uri(server.BaseUri, ResourceServer.ReportPath.TrimStart('/')).ToString(),
        };
        var lines = new List<string>();
        // Both boots expect logic 2: the first fetches it, and the second gets no update settings
        // and has to find it in the data folder the first one left.
        foreach (var (environment, logic) in new[] { (update, "2"), (new Dictionary<string, string>(), "2") })
        {
            using var app = AppProcess.StartAppAt(built, root, new[] { "--headless", "--data", Path.Combine(temp.FullName, "data") }, environment);
            await app.WaitForLine($"Logic.Main: first screen up (logic {logic})");
            await app.Signal("TERM");
            var r = await app.WaitForExit();
            lines.AddRange(r.All.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }

        // A line is known by its head: the text before the first part that varies (a digit, a colon, a bracket).
        var missing = lines.Select(l => Head(l.Replace("[info] ", "", StringComparison.Ordinal).Replace("[error] ", "", StringComparison.Ordinal)))
            .Distinct().Where(h => !page.Contains(h, StringComparison.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, "docs/log.md does not explain: " + string.Join(" | ", missing));
        foreach (var expected in new[] { "解压读取", "update state from", "update: fetched", "=======上报成功", "资源已存在，直接加载" })
        {
            Assert.Contains(lines, l => l.Contains(expected, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Cuts a line before its first colon, opening bracket or digit, in ASCII or full-width form.
    /// "Logic.Main: first screen up (logic 2)" becomes "Logic.Main", so values that change between
    /// runs need no entry in the page.
    /// </summary>
    private static string Head(string line)
    {
        int end = line.IndexOfAny(":：(（0123456789".ToCharArray());
        return (end < 0 ? line : line[..end]).TrimEnd();
    }
}
