using Sablecove.TestSupport;

namespace Sablecove.App.Tests;

/// <summary>docs/log.md against what a run of the built app really prints.</summary>
public sealed class LogDocTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("log-doc-");

    public void Dispose() => temp.Delete(recursive: true);

    [Fact]
    public async Task EveryLineOfAFirstAndASecondBoot_IsInTheLogPage()
    {
        var root = Path.GetFullPath(Path.Combine(TestFolders.DemoContent(), "..", ".."));
        var page = File.ReadAllText(Path.Combine(root, "docs", "log.md"));
        var built = WindowProcess.BuiltDll("src/App", "Sablecove.dll");
        var lines = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            using var app = AppProcess.StartAppAt(built, root, new[] { "--headless", "--data", Path.Combine(temp.FullName, "data") });
            await app.WaitForLine("Logic.Main: first screen up");
            await app.Signal("TERM");
            var r = await app.WaitForExit();
            lines.AddRange(r.All.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }

        // A line is known by its head: the text before the first part that varies (a digit, a colon, a bracket).
        var missing = lines.Select(l => Head(l.Replace("[info] ", "", StringComparison.Ordinal).Replace("[error] ", "", StringComparison.Ordinal)))
            .Distinct().Where(h => !page.Contains(h, StringComparison.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, "docs/log.md does not explain: " + string.Join(" | ", missing));
        Assert.Contains(lines, l => l.Contains("解压读取", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("资源已存在，直接加载", StringComparison.Ordinal));
    }

    private static string Head(string line)
    {
        int end = line.IndexOfAny(":：(（0123456789".ToCharArray());
        return (end < 0 ? line : line[..end]).TrimEnd();
    }
}
