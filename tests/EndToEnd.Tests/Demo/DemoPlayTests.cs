using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sablecove.EndToEnd.Tests.Boot;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.EndToEnd.Tests.Demo;

/// <summary>
/// The demo game played by its input scripts (demo/play-v1.input.txt, demo/play-v2.input.txt) in the app as its
/// build leaves it, headless, as child processes on one fresh data folder: version 1 against the content tool's
/// <c>serve</c> (chapter 2 fetched from it, every milestone reported to it), a second start that restores the save,
/// then the hot update to version 2 and its script.
/// </summary>
[Collection(nameof(ProcessStateCollection))]
public sealed class DemoPlayTests : IAsyncLifetime
{
    /// <summary>
    /// Frames added to the scripts' stamps. Headless frames run flat out, so a boot that waits for its reads and
    /// downloads takes thousands of them; the game stands still until the commander's first step, and its idle frames
    /// cost some 35 µs, so a long lead only waits.
    /// </summary>
    private const int Lead = 100_000;

    private const string Printable = "!#$%&()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_abcdefghijklmnopqrstuvwxyz{|}~";

    /// <summary>The milestones of version 1's script, in the order the game reaches them.</summary>
    private static readonly string[] V1Steps =
    {
        "LOADEND", "ENTERGAME", "CREATECOMMANDER", "USEJOYSTICK", "OPENTILE", "COLLECTFOOD", "COLLECTORE",
        "KILLCRICKET1", "BACKBASE", "LEVELCHANGE", "ENTERCHAPTER2",
    };

    private readonly BuiltApp app = new();
    private readonly string reportKey = RandomNumberGenerator.GetString(Printable, 14);
    private readonly SharedLog v1Requests = new();
    private ResourceServer v1 = null!;
    private ResourceServer v2 = null!;

    private string Data => Path.Combine(app.Root, "data");

    private string Log => Path.Combine(Data, "logs", "sablecove.log");

    private string V1Reports => Path.Combine(app.Root, "reports-v1.jsonl");

    private string V2Reports => Path.Combine(app.Root, "reports-v2.jsonl");

    public async ValueTask InitializeAsync()
    {
        app.Build(fillers: 0, fillerBytes: 0, seed: 1, package: true);
        app.Build(fillers: 0, fillerBytes: 0, seed: 2, package: false, staged: "content-v2", serverRoot: Path.Combine(app.Root, "server-v2"));
        v1 = new ResourceServer(new ResourceServerOptions { Folder = app.ServerRoot, ReportSignKey = reportKey, ReportsFile = V1Reports, Log = v1Requests });
        v2 = new ResourceServer(new ResourceServerOptions { Folder = Path.Combine(app.Root, "server-v2"), ReportSignKey = reportKey, ReportsFile = V2Reports, UpdateFlag = 1, Log = TextWriter.Null });
        await v1.StartAsync();
        await v2.StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await v1.DisposeAsync();
        await v2.DisposeAsync();
        app.Dispose();
    }

    [Fact]
    public async Task Version1_PlaysToChapter2_ReportsEachMilestoneOnceInOrder_RestoresTheSave_ThenVersion2PlaysOnAfterTheUpdate()
    {
        // Version 1 from a fresh data folder: the whole script, then the frame limit quits the app.
        var first = await Play(v1, "demo/play-v1.input.txt", frames: Lead + 3000);
        AssertReady(first);
        var reports = Reports(V1Reports);
        Assert.All(reports, r => Assert.True(r.Accepted, $"report {r.Step} refused: {r.Reason}"));
        Assert.Equal("STARTGAME", reports[0].Step);
        Assert.Equal("EXITGAME", reports[^1].Step);
        Assert.Equal(V1Steps, reports.Select(r => r.Step).Where(s => s is not "STARTGAME" and not "EXITGAME"));
        // The level went up with the sync: the report carries the new level, the ones before it the first.
        Assert.Equal("2", reports.Single(r => r.Step == "LEVELCHANGE").Level);
        Assert.Equal("1", reports.Single(r => r.Step == "BACKBASE").Level);
        Assert.Contains("Colony: chapter 2 from the resource server", first);
        Assert.Contains(v1Requests.Lines(), l => l.Contains(" GET /android/colony/chapter2 200 ", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(app.ServerRoot, "android", "colony", "chapter2")), File.ReadAllBytes(Path.Combine(Data, "Sablecove", "colony", "chapter2")));
        Assert.DoesNotContain(first, l => l.Contains("[error]", StringComparison.Ordinal));

        // A second start restores the save, takes chapter 2 from the data folder and reports no milestone again.
        int fetched = Fetches();
        var second = await Play(v1, script: null, frames: Lead);
        Assert.Contains(second, l => l.Contains("Colony: save restored: level 2, food 9 ", StringComparison.Ordinal) && l.EndsWith("chapter 2 reached", StringComparison.Ordinal));
        Assert.Contains("Colony: chapter 2 from the data folder", second);
        Assert.Contains("Colony: chapter 2 is open beyond the gate", second);
        Assert.Equal(fetched, Fetches());
        Assert.Equal(["STARTGAME", "EXITGAME"], Reports(V1Reports).Skip(reports.Count).Select(r => r.Step));

        // The hot update to version 2, then its script from where version 1 left off: the crickets run from the
        // commander of level 2 and the ore banked in version 1 builds the camp.
        var third = await Play(v2, "demo/play-v2.input.txt", frames: Lead + 1200, update: true);
        AssertReady(third);
        Assert.Contains("Logic.Main: first screen up (logic 2)", third);
        Assert.Contains("Colony: a cricket flees from the strong commander", third);
        Assert.Contains("Colony: the camp is built", third);
        var after = Reports(V2Reports);
        Assert.All(after, r => Assert.True(r.Accepted, $"report {r.Step} refused: {r.Reason}"));
        Assert.Equal(["STARTGAME", "UNLOCKCAMP", "EXITGAME"], after.Select(r => r.Step));
        Assert.Equal("2", after.Single(r => r.Step == "UNLOCKCAMP").Level);
    }

    private int Fetches() => v1Requests.Lines().Count(l => l.Contains(" GET /android/colony/chapter2", StringComparison.Ordinal));

    /// <summary>The game was up before the script's first event, so no input was lost to the loading screen.</summary>
    private static void AssertReady(string[] lines)
    {
        var ready = lines.Single(l => l.StartsWith("Colony: ready at frame ", StringComparison.Ordinal));
        int frame = int.Parse(ready["Colony: ready at frame ".Length..], CultureInfo.InvariantCulture);
        Assert.True(frame < Lead, $"the game came up at frame {frame}, after the script began");
    }

    /// <summary>One run of the app on the data folder against <paramref name="server"/>; the log lines it added, without their time stamps.</summary>
    private async Task<string[]> Play(ResourceServer server, string? script, int frames, bool update = false)
    {
        var env = new Dictionary<string, string>
        {
            ["SABLECOVE_assetsUri"] = server.BaseUri + "android/",
            ["SABLECOVE_ReportStepUrl"] = new Uri(server.BaseUri, ResourceServer.ReportPath.TrimStart('/')).ToString(),
            ["SABLECOVE_ReportSignKey"] = reportKey,
            ["SABLECOVE_JmeterToken"] = RandomNumberGenerator.GetString(Printable, 29),
        };
        if (update)
        {
            env["SABLECOVE_RequestUpdateState"] = "1";
            env["SABLECOVE_requestUpdateStateHost"] = "http://127.0.0.1";
            env["SABLECOVE_requestUpdateStatePort"] = server.BaseUri.Port.ToString(CultureInfo.InvariantCulture);
        }
        var args = new List<string>();
        if (script is not null)
        {
            var shifted = Path.Combine(app.Root, Path.GetFileName(script));
            File.WriteAllText(shifted, Shift(File.ReadAllText(Path.Combine(BuiltApp.RepoRoot, script)), Lead));
            args.AddRange(["--input", shifted]);
        }
        long before = File.Exists(Log) ? new FileInfo(Log).Length : 0;
        using (var process = app.Start(Data, frames, env, args))
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await process.WaitForExitAsync(limit.Token);
            Assert.Equal(0, process.ExitCode);
        }
        // Reports are posted as the game goes; the last ones may still be on their way when the process ends.
        await Task.Delay(200);
        var text = File.ReadAllText(Log, Encoding.UTF8)[(int)before..];
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Length > 31 && l[23] == ' ' ? l[24..].Replace("[info] ", "", StringComparison.Ordinal) : l).ToArray();
    }

    /// <summary>An input script with every frame stamp moved on by <paramref name="frames"/>.</summary>
    private static string Shift(string script, int frames) =>
        string.Join('\n', script.Split('\n').Select(line =>
        {
            var t = line.TrimStart();
            if (t.Length == 0 || t[0] == '#')
            {
                return line;
            }
            var parts = t.Split(' ', 2);
            return (int.Parse(parts[0], CultureInfo.InvariantCulture) + frames).ToString(CultureInfo.InvariantCulture) + " " + parts[1];
        }));

    private sealed record Report(string Step, bool Accepted, string? Reason, string Level);

    /// <summary>The reports the server recorded, in arrival order, with the step's name.</summary>
    private static List<Report> Reports(string file) =>
        File.Exists(file)
            ? File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).Select(r =>
            {
                var fields = r.GetProperty("fields");
                var step = (Game.Mgr.ReportStepUtil.ReportType)int.Parse(fields.GetProperty("step").GetString()!, CultureInfo.InvariantCulture);
                return new Report(step.ToString(), r.GetProperty("accepted").GetBoolean(), r.TryGetProperty("reason", out var why) ? why.GetString() : null, fields.GetProperty("roleLevel").GetString()!);
            }).ToList()
            : [];
}
