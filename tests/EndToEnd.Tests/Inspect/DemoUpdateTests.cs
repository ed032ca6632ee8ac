using System.Globalization;
using System.Text.Json;
using Sablecove.Tools;
using Sablecove.EndToEnd.Tests.Boot;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.EndToEnd.Tests.Inspect;

/// <summary>
/// The content tool's <c>diff</c> and <c>inspect</c> on the demo's two versions as the app's build leaves them
/// (the package Sablecove.apk, demo-server/v1 and demo-server/v2 beside the executable, sealed with the development
/// key), against the boot's real update of a phone to v2 served by <c>serve</c>: the same bundles, the same bytes,
/// the same "总共" figure on the loading screen.
/// </summary>
[Collection(nameof(ProcessStateCollection))]
public sealed class DemoUpdateTests : IDisposable
{
    private readonly BootWorld world = new();

    public void Dispose() => world.Dispose();

    private static string AppBin => BuiltApp.Output;

    private static string Served(string version) => Path.Combine(AppBin, "demo-server", version);

    private static string Folder(string version) => Path.Combine(Served(version), "android");

    private static string DevKey() => BuiltApp.DevKey();

    /// <summary>A boot of the world's phone against <paramref name="served"/> with the update on; returns the server's request lines.</summary>
    private async Task<(BootRun Run, string[] Requests)> BootAgainst(string served, string logicVersion)
    {
        // Written by the server's threads while the game's own requests (its news, its reports) still come in.
        var log = new SharedLog();
        await using var server = new ResourceServer(new ResourceServerOptions { Folder = served, ReportSignKey = "abcdefghijklmn", UpdateFlag = 1, Log = log });
        await server.StartAsync();
        var run = world.Start(new Dictionary<string, string>
        {
            ["AssetBundleEncryptKey"] = DevKey(),
            ["RequestUpdateState"] = "1",
            ["assetsUri"] = server.BaseUri + "android/",
            ["requestUpdateStateHost"] = "http://127.0.0.1",
            ["requestUpdateStatePort"] = server.BaseUri.Port.ToString(CultureInfo.InvariantCulture),
        });
        bool entered = await run.RunUntil(r => r.Infos.Any(l => l.StartsWith("Logic.Main: first screen up (logic " + logicVersion + ")", StringComparison.Ordinal)), seconds: 60);
        Assert.True(entered, string.Join("\n", run.Errors));
        return (run, log.Lines());
    }

    /// <summary>What the tool prints with --json.</summary>
    private static JsonElement Tool(params string[] args)
    {
        var stdout = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(args));
        }
        finally
        {
            Console.SetOut(stdout);
        }
        return JsonDocument.Parse(output.ToString()).RootElement.Clone();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Diff_OfTheDemosTwoVersions_IsWhatTheBootsUpdateDownloads_AndTheTotalItShows(bool freshInstall)
    {
        File.Copy(Path.Combine(AppBin, "Sablecove.apk"), world.PackagePath.EnsureFolder());
        if (!freshInstall)
        {
            // The phone was updated to v1 before: it holds every bundle of v1.
            using var first = (await BootAgainst(Served("v1"), "1")).Run;
        }
        var diffArgs = new List<string> { "diff", Folder("v1"), Folder("v2"), "--json" };
        if (freshInstall)
        {
            diffArgs.Add("--fresh-install");
        }
        var diff = Tool(diffArgs.ToArray());
        var settings = Path.Combine(world.Root, "tool-settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string> { ["AssetBundleEncryptKey"] = DevKey() }));
        var inspect = Tool("inspect", Folder("v2"), "--json", "--settings", settings);

        var (run, requests) = await BootAgainst(Served("v2"), "2");
        using (run)
        {
            // What the server sent for each file, in order: "DATE TIME CLIENT GET /android/NAME 200 BYTES".
            var sent = requests.Select(l => l.Split(' ')[3..]).Where(f => f[0] == "GET" && f[1].StartsWith("/android/", StringComparison.Ordinal) && f[2] == "200")
                .Select(f => (Path: f[1]["/android/".Length..], Bytes: long.Parse(f[3], CultureInfo.InvariantCulture))).ToList();
            // The game's news line is a plain file beside the bundles, fetched by the logic, not by the update.
            var bundles = sent.Where(s => !s.Path.EndsWith(".manifest", StringComparison.Ordinal) && !s.Path.StartsWith("version.txt", StringComparison.Ordinal)
                && s.Path != "news.txt").ToList();
            var downloads = diff.GetProperty("downloads").EnumerateArray().ToList();
            Assert.Equal(downloads.Select(d => d.GetProperty("name").GetString()!), bundles.Select(b => b.Path));
            Assert.Equal(downloads.Select(d => d.GetProperty("bytes").GetInt64()), bundles.Select(b => b.Bytes));
            Assert.Equal(downloads.Select(d => d.GetProperty("manifestBytes").GetInt64()),
                downloads.Select(d => sent.Single(s => s.Path == d.GetProperty("name").GetString() + ".manifest").Bytes));
            var inspected = inspect.GetProperty("bundles").EnumerateArray().ToDictionary(b => b.GetProperty("name").GetString()!, b => b.GetProperty("bytes").GetInt64());
            Assert.All(bundles, b => Assert.Equal(b.Bytes, inspected[b.Path]));
            Assert.Contains(Initer.CoreHot, diff.GetProperty("codeBundles").EnumerateArray().Select(e => e.GetString()));

            var total = diff.GetProperty("total");
            Assert.Equal(bundles.Sum(b => b.Bytes), total.GetProperty("bytes").GetInt64());
            var shown = run.Screens.Select(s => s.Message).Where(m => m.StartsWith("资源更新中...", StringComparison.Ordinal)).Distinct().ToList();
            Assert.NotEmpty(shown);
            Assert.All(shown, m => Assert.StartsWith("资源更新中...（" + total.GetProperty("shownAs").GetString() + "）", m, StringComparison.Ordinal));
        }
    }
}

internal static class PathExtensions
{
    /// <summary>The path, its folder made.</summary>
    public static string EnsureFolder(this string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
