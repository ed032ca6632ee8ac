using System.Text.Json;

namespace Sablecove.App.Tests;

/// <summary>The executable's command line and start-up failures, run as a child process as a user would.</summary>
public sealed class CommandLineTests : IDisposable
{
    // A throwaway value that must never appear in anything the app writes.
    private const string Secret = "thr0waway-SECRET-value";

    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("app-cli-");

    public void Dispose() => temp.Delete(recursive: true);

    private string Data => Path.Combine(temp.FullName, "data");

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_ListsEveryOption_AndExitsZero(string flag)
    {
        var r = await AppProcess.RunApp(new[] { flag });

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Usage:", r.Output, StringComparison.Ordinal);
        foreach (var option in new[] { "--headless", "--frames <N>", "--fps <N>", "--screenshot <FILE.png>", "--profile <android|android-notch|desktop|editor>", "--data <DIR>", "--settings <FILE>", "--message", "--input <FILE>", "--record-input <FILE>", "--diagnostics <FILE>", "--version" })
        {
            Assert.Contains(option, r.Output, StringComparison.Ordinal);
        }
        Assert.Equal("", r.Error);
    }

    [Fact]
    public async Task Version_PrintsTheAppVersion()
    {
        var r = await AppProcess.RunApp(new[] { "--version" });

        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith(Profiles.AppVersion, r.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--frames 99999999999", "--frames 99999999999 is too large: at most 2147483647")]
    [InlineData("--frames 0", "--frames 0 is too small: at least 1")]
    [InlineData("--frames ten", "--frames takes a whole number from 1 to 2147483647, not 'ten'")]
    [InlineData("--frames 1.5", "--frames takes a whole number")]
    [InlineData("--frames", "--frames takes a whole number from 1 to 2147483647, not '--data'")] // the value is missing
    [InlineData("--fps 1001", "--fps 1001 is too large: at most 1000")]
    [InlineData("--screenshot shot.jpg", "--screenshot saves PNG only: 'shot.jpg' must end in .png")]
    [InlineData("--screenshot shot", "--screenshot saves PNG only")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--headless --fps 30", "--fps paces the window")]
    [InlineData("--message Game", "--message takes \"OBJECT METHOD ARGUMENT\", not 'Game'")]
    [InlineData("--diagnostics /nonexistent-sablecove-folder/dump.json", "--diagnostics '/nonexistent-sablecove-folder/dump.json': its folder does not exist")]
    [InlineData("--diagnostics /tmp", "--diagnostics '/tmp' is a folder: name a file")]
    public async Task BadCommandLine_IsOneLinePlusTheUsage_ExitTwo_BeforeAnythingRuns(string commandLine, string expected)
    {
        var args = commandLine.Split(' ').Concat(new[] { "--data", Data }).ToArray();

        var r = await AppProcess.RunApp(args);

        Assert.Equal(2, r.ExitCode);
        var lines = r.Error.TrimEnd('\n').Split('\n');
        Assert.StartsWith("Sablecove: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Usage: Sablecove ", lines[1], StringComparison.Ordinal);
        Assert.True(lines.Length <= 3, r.Error);
        Assert.DoesNotContain("   at ", r.All, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Data), "the run started");
    }

    [Theory]
    [InlineData("profile", "profile 'bogus' is unknown: use android, android-notch, desktop, editor")]
    [InlineData("data is a file", "is a file, not a folder")]
    [InlineData("data is empty", "data folder: --data names no folder")]
    [InlineData("data under /proc", "data folder '/proc/sablecove-test' cannot be written")]
    [InlineData("data is /proc/self", "data folder '/proc/self' cannot be written")]
    [InlineData("settings not JSON", "is not valid JSON (line 1)")]
    [InlineData("settings an array", "must hold a JSON object")]
    [InlineData("value an array", "setting 'AppKey' in '")]
    [InlineData("value an object", "setting 'AppKey' in '")]
    [InlineData("value null", "setting 'ReportSignKey' in '")]
    [InlineData("settings file missing", "does not exist")]
    [InlineData("settings file a folder", "does not exist (it is a folder)")]
    [InlineData("key malformed", "setting 'AppKey' is malformed: it must be 33 printable ASCII characters")]
    [InlineData("key malformed in the environment", "setting 'AssetBundleEncryptKey' is malformed: it must be 16 lowercase hexadecimal digits")]
    [InlineData("port out of range", "setting 'requestUpdateStatePort' is malformed: it must be a decimal number from 1 to 65535")]
    [InlineData("key empty", "required setting 'AppKey' is missing")]
    public async Task StartupFailure_IsOneLineNamingTheThing_ExitOne_NoStackNoValue(string mistake, string expected)
    {
        var settings = Path.Combine(temp.FullName, "settings.json");
        var env = new Dictionary<string, string>();
        var args = new List<string> { "--headless", "--frames", "2", "--data", Data, "--settings", settings };
        void Settings(string json) => File.WriteAllText(settings, json.Replace("SECRET", Secret, StringComparison.Ordinal));
        Settings("{}");
        switch (mistake)
        {
            case "profile": args.AddRange(new[] { "--profile", "bogus" }); break;
            case "data is a file": File.WriteAllText(Data, "x"); break;
            case "data is empty": args[4] = ""; break;
            case "data under /proc": args[4] = "/proc/sablecove-test"; break;
            case "data is /proc/self": args[4] = "/proc/self"; break;
            case "settings not JSON": Settings("{\"AppKey\": \"SECRET\" nonsense"); break;
            case "settings an array": Settings("[\"SECRET\"]"); break;
            case "value an array": Settings("{\"AppKey\": [\"SECRET\"]}"); break;
            case "value an object": Settings("{\"AppKey\": {\"v\": \"SECRET\"}}"); break;
            case "value null": Settings("{\"AppKey\": \"SECRET\", \"ReportSignKey\": null}"); break;
            case "settings file missing": args[^1] = Path.Combine(temp.FullName, "none.json"); break;
            case "settings file a folder": args[^1] = temp.FullName; break;
            case "key malformed": Settings("{\"AppKey\": \"SECRET\"}"); break;
            case "key malformed in the environment": env["SABLECOVE_AssetBundleEncryptKey"] = Secret; break;
            case "port out of range": Settings("{\"requestUpdateStatePort\": 70000, \"JmeterToken\": \"SECRET\"}"); break;
            case "key empty": Settings("{\"AppKey\": \"\", \"JmeterToken\": \"SECRET\"}"); break;
            default: throw new ArgumentException(mistake);
        }

        var r = await AppProcess.RunApp(args, env);

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.All}");
        var line = Assert.Single(r.Error.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("Sablecove: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.All, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, r.All, StringComparison.Ordinal);
        Assert.DoesNotContain("start scene", r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task WellFormedSettings_FromFileAndEnvironment_Start()
    {
        var settings = Path.Combine(temp.FullName, "settings.json");
        File.WriteAllText(settings, "{ // a comment\n \"AppKey\": \"" + new string('k', 33) + "\", \"requestUpdateStatePort\": 9000, }");

        var r = await AppProcess.RunApp(
            new[] { "--headless", "--frames", "2", "--data", Data, "--settings", settings },
            new Dictionary<string, string> { ["SABLECOVE_AssetBundleEncryptKey"] = "0123456789abcdef" });

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("quit (frame limit) after 2 frames", r.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(new string('k', 33), r.All, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("environment")]
    [InlineData("settings file")]
    public async Task AppVersion_FromTheEnvironmentOrTheSettingsFile_IsIgnoredWithOneLine_ThePackagesWins(string from)
    {
        var settings = Path.Combine(temp.FullName, "settings.json");
        File.WriteAllText(settings, from == "settings file" ? "{ \"AppVersion\": \"9.9.9\" }" : "{}");
        var env = new Dictionary<string, string> { ["SABLECOVE_AssetBundleEncryptKey"] = "0123456789abcdef" };
        if (from == "environment")
        {
            env["SABLECOVE_AppVersion"] = "9.9.9";
        }

        var r = await AppProcess.RunApp(new[] { "--headless", "--frames", "30", "--data", Data, "--settings", settings }, env);

        Assert.True(r.ExitCode == 0, r.All);
        // The start-up decision compares the package's version (none here: the app's own) with the stored one.
        Assert.Contains("=========当前包体版本号:1.0.0=========", r.Output, StringComparison.Ordinal);
        Assert.Contains("setting 'AppVersion' of the settings file or the environment is ignored: the app's version is the app package's (1.0.0)", r.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("9.9.9", r.All, StringComparison.Ordinal);
    }

    [Fact]
    public void SettingsExample_IsReadableJsonWithComments_ListingEveryKnownSetting()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Sablecove.sln")))
        {
            root = root.Parent ?? throw new InvalidOperationException("the repository root is not above the tests");
        }
        var example = Path.Combine(root.FullName, "src", "App", "settings.example.json");

        var settings = Sablecove.Engine.AppSettings.FromFile(example, new Dictionary<string, string>());

        using var doc = JsonDocument.Parse(File.ReadAllText(example), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(KnownSettings.All.Select(s => s.Name).Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
        Assert.All(names, n => Assert.True(settings.Has(n)));
        // Each setting has its one-line comment right above it.
        var lines = File.ReadAllLines(example);
        foreach (var name in names)
        {
            int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith($"\"{name}\":", StringComparison.Ordinal));
            Assert.StartsWith("//", lines[at - 1].TrimStart(), StringComparison.Ordinal);
        }
    }
}
