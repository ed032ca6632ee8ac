/*
 * Runs the built app in child processes and checks its exit code, standard output and error text,
 * so the command line is tested from outside. Three outcomes are told apart: 0 for a run or an
 * informational flag, 2 with usage text for a command line that cannot be accepted, and 1 with a
 * single line for a start that fails on its folders, settings or package. The failure tests also
 * check that no stack trace is printed. The last test starts no process: it compares the example
 * settings file with the known settings and the demo's values.
 */
using System.Text.Json;
using Sablecove.TestSupport;

namespace Sablecove.App.Tests;

/// <summary>The executable's command line and start-up failures, run as a child process as a user would.</summary>
public sealed class CommandLineTests : IDisposable
{
    // A throwaway value that must never appear in anything the app writes.
    private const string Secret = "thr0waway-SECRET-value";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own folder and rows cannot see one another's settings, packages or data.
    /// </summary>
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("app-cli-");

    public void Dispose() => temp.Delete(recursive: true);

    /// <summary>
    /// Only a path: nothing here creates the folder. The bad command line test relies on that,
    /// since it takes the folder's existence as proof that a run began, and one start-up case puts
    /// a plain file at this path.
    /// </summary>
    private string Data => Path.Combine(temp.FullName, "data");

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_ListsEveryOption_AndExitsZero(string flag)
    {
        var r = await AppProcess.RunApp(new[] { flag });

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Usage:", r.Output, StringComparison.Ordinal);
        // The value placeholders are part of the searched texts, so changing <N> to another word
        // in the help fails this test as surely as dropping the option.
        foreach (var option in new[] { "--headless", "--frames <N>", "--fps <N>", "--screenshot <FILE.png>", "--profile <android|android-notch|desktop|editor>", "--data <DIR>", "--settings <FILE>", "--message", "--diagnostics <FILE>", "--input <FILE>", "--record-input <FILE>", "--version" })
        {
            Assert.Contains(option, r.Output, StringComparison.Ordinal);
        }
        // Help that was asked for belongs on standard output alone; the usage text goes to
        // standard error only when the command line is refused.
        Assert.Equal("", r.Error);
    }

    [Fact]
    public async Task Version_PrintsTheAppVersion()
    {
        var r = await AppProcess.RunApp(new[] { "--version" });

        Assert.Equal(0, r.ExitCode);
        // Only the start is compared, so a line break or further text after the version is
        // accepted.
        Assert.StartsWith(Profiles.AppVersion, r.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second value is a fragment of the first error line, not the whole of it, so some rows
    /// give just the opening words of a longer message.
    /// </summary>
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
    // A malformed value is told as without --headless, not hidden behind (or crashing) the check of the pair.
    [InlineData("--headless --fps -1", "--fps takes a whole number from 0 to 1000, not '-1'")]
    [InlineData("--headless --fps abc", "--fps takes a whole number from 0 to 1000, not 'abc'")]
    [InlineData("--headless --fps 1001", "--fps 1001 is too large: at most 1000")]
    // Where the screenshot would go is checked before the first frame, and nothing is made there.
    [InlineData("--screenshot /nonexistent-sablecove/dir/x.png", "--screenshot '/nonexistent-sablecove/dir/x.png': its folder '/nonexistent-sablecove/dir' does not exist")]
    [InlineData("--screenshot /dev/null/x.png", "--screenshot '/dev/null/x.png': '/dev/null' is a file, not a folder")]
    [InlineData("--screenshot /proc/x.png", "--screenshot '/proc/x.png': its folder '/proc' cannot be written")]
    [InlineData("--package my.apk --profile desktop", "--package is played by the phone profiles: --profile desktop reads the bundles from Sablecove_Data")]
    [InlineData("--diagnostics /nonexistent-sablecove-folder/dump.json", "--diagnostics '/nonexistent-sablecove-folder/dump.json': its folder '/nonexistent-sablecove-folder' does not exist")]
    [InlineData("--diagnostics /tmp", "--diagnostics '/tmp' is a folder: name a file")]
    public async Task BadCommandLine_IsOneLinePlusTheUsage_ExitTwo_BeforeAnythingRuns(string commandLine, string expected)
    {
        // Splitting on single spaces means a row cannot hold a value that contains a space. The
        // data folder goes last, which shapes the row with a bare --frames: the arguments become
        // --frames, --data and the path, so the parser takes '--data' as the number and quotes it
        // in the message.
        var args = commandLine.Split(' ').Concat(new[] { "--data", Data }).ToArray();

        var r = await AppProcess.RunApp(args);

        Assert.Equal(2, r.ExitCode);
        // The final line break is trimmed first, or the split would yield an extra empty line that
        // counts towards the limit below.
        var lines = r.Error.TrimEnd('\n').Split('\n');
        Assert.StartsWith("Sablecove: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Usage: Sablecove ", lines[1], StringComparison.Ordinal);
        // The message and the usage take two lines, which leaves room for one more; printing the
        // full help here would fail.
        Assert.True(lines.Length <= 3, r.Error);
        // .NET begins each stack frame line with this text, so its absence shows that the error
        // was reported and not left as an unhandled exception.
        Assert.DoesNotContain("   at ", r.All, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Data), "the run started");
        // Belongs to the row whose screenshot path lies under this missing folder: the check of
        // the path must not create it.
        Assert.False(Directory.Exists("/nonexistent-sablecove"), "a screenshot folder was made");
    }

    /// <summary>
    /// The first value is a label that the switch in the test turns into a concrete mistake.
    /// Attribute arguments must be constants, so paths known only at run time are written as
    /// {settings}, {temp} and {app} and filled in before the comparison.
    /// </summary>
    [Theory]
    [InlineData("profile", "profile 'bogus' is unknown: use android, android-notch, desktop, editor")]
    [InlineData("data is a file", "is a file, not a folder")]
    [InlineData("data is empty", "data folder: --data names no folder")]
    [InlineData("data under /proc", "data folder '/proc/sablecove-test' cannot be written")]
    [InlineData("data is /proc/self", "data folder '/proc/self' cannot be written")]
    [InlineData("settings not JSON", "is not valid JSON (line 1)")]
    [InlineData("settings an array", "must hold a JSON object")]
    [InlineData("value an array", "setting 'AppKey' in settings file '")]
    [InlineData("value an object", "setting 'AppKey' in settings file '")]
    [InlineData("value null", "setting 'ReportSignKey' in settings file '")]
    [InlineData("settings file missing", "does not exist")]
    [InlineData("settings file a folder", "does not exist (it is a folder)")]
    [InlineData("key malformed", "setting 'AppKey' is malformed: it must be 33 printable ASCII characters (the value comes from the settings file '{settings}')")]
    [InlineData("key malformed in the environment", "setting 'AssetBundleEncryptKey' is malformed: it must be 16 lowercase hexadecimal digits (the value comes from the environment variable SABLECOVE_AssetBundleEncryptKey)")]
    [InlineData("port out of range", "setting 'requestUpdateStatePort' is malformed: it must be a decimal number from 1 to 65535")]
    [InlineData("key empty", "required setting 'AppKey' is missing: it is empty in the settings file '{settings}'")]
    // The web limits are checked at start like every other setting.
    [InlineData("connect time-out negative", "setting 'HttpConnectTimeoutSeconds' is malformed: it must be a number of seconds above 0 and at most 86400 (the value comes from the settings file '{settings}')")]
    [InlineData("read time-out not a number", "setting 'HttpReadTimeoutSeconds' is malformed: it must be a number of seconds above 0")]
    [InlineData("response limit negative", "setting 'HttpMaxResponseBytes' is malformed: it must be a whole number of bytes from 1 to")]
    [InlineData("quit grace in the environment", "setting 'HttpQuitGraceSeconds' is malformed: it must be a number of seconds above 0 and at most 86400 (the value comes from the environment variable SABLECOVE_HttpQuitGraceSeconds)")]
    [InlineData("report address malformed", "setting 'ReportStepUrl' is malformed: it must be an absolute http(s) URL whose path ends in \"/v1/client/ReportStep\" (the value comes from the settings file '{settings}')")]
    [InlineData("settings file endless", "settings file '/dev/zero' is larger than 1 MiB")]
    [InlineData("value from the package", "setting 'assetsUri' is malformed: it must be an absolute URL ending in \"/\" (the value comes from 'build-settings.json' of the app package '{temp}/bad.apk')")]
    [InlineData("value from the development settings", "setting 'JmeterToken' is malformed: it must be 29 printable ASCII characters (the value comes from the development settings '{app}/dev-settings.json')")]
    [InlineData("package missing", "app package '{temp}/none.apk' does not exist")]
    [InlineData("package a folder", "app package '{temp}' does not exist (it is a folder)")]
    [InlineData("package not a zip", "the app package '{temp}/bad.apk' cannot be read")]
    public async Task StartupFailure_IsOneLineNamingTheThing_ExitOne_NoStackNoValue(string mistake, string expected)
    {
        var settings = Path.Combine(temp.FullName, "settings.json");
        var env = new Dictionary<string, string>();
        // The order matters: cases below replace the data folder as args[4] and the settings path
        // as args[^1]. The latter is right only while nothing has been appended, so a case should
        // change the last item before adding options.
        var args = new List<string> { "--headless", "--frames", "2", "--data", Data, "--settings", settings };
        var app = AppProcess.AppDll;
        // Writes the settings file with the word SECRET swapped for the throwaway value, so the
        // rows stay readable while the check for leaks looks for a distinctive text.
        void Settings(string json) => File.WriteAllText(settings, json.Replace("SECRET", Secret, StringComparison.Ordinal));
        // Starts from a valid, empty object, so a case that does not touch the file fails for its
        // own mistake and not for a missing settings file.
        Settings("{}");
        switch (mistake)
        {
            case "profile": args.AddRange(new[] { "--profile", "bogus" }); break;
            case "data is a file": File.WriteAllText(Data, "x"); break;
            // The option stays and its value becomes an empty argument, which differs from leaving
            // the value out: the next option is not taken as the folder.
            case "data is empty": args[4] = ""; break;
            case "data under /proc": args[4] = "/proc/sablecove-test"; break;
            case "data is /proc/self": args[4] = "/proc/self"; break;
            case "settings not JSON": Settings("{\"AppKey\": \"SECRET\" nonsense"); break;
            case "settings an array": Settings("[\"SECRET\"]"); break;
            case "value an array": Settings("{\"AppKey\": [\"SECRET\"]}"); break;
            case "value an object": Settings("{\"AppKey\": {\"v\": \"SECRET\"}}"); break;
            // The valid string in AppKey stands beside the faulty null, so the test also shows
            // that reporting one setting does not print its neighbour.
            case "value null": Settings("{\"AppKey\": \"SECRET\", \"ReportSignKey\": null}"); break;
            case "settings file missing": args[^1] = Path.Combine(temp.FullName, "none.json"); break;
            case "settings file a folder": args[^1] = temp.FullName; break;
            // The throwaway value has 22 characters where AppKey needs 33, so its length alone
            // makes it malformed.
            case "key malformed": Settings("{\"AppKey\": \"SECRET\"}"); break;
            case "key malformed in the environment": env["SABLECOVE_AssetBundleEncryptKey"] = Secret; break;
            // 70000 is a valid JSON number but above 65535, the highest port, so the range check
            // has to catch it and not the JSON reader.
            case "port out of range": Settings("{\"requestUpdateStatePort\": 70000, \"JmeterToken\": \"SECRET\"}"); break;
            case "key empty": Settings("{\"AppKey\": \"\", \"JmeterToken\": \"SECRET\"}"); break;
            case "connect time-out negative": Settings("{\"HttpConnectTimeoutSeconds\": -5}"); break;
            case "read time-out not a number": Settings("{\"HttpReadTimeoutSeconds\": \"abc\"}"); break;
            case "response limit negative": Settings("{\"HttpMaxResponseBytes\": -1}"); break;
            case "quit grace in the environment": env["SABLECOVE_HttpQuitGraceSeconds"] = "abc"; break;
            // The address is a well-formed https URL; it fails on its path, which ends in
            // /v1/other and not /v1/client/ReportStep.
            case "report address malformed": Settings("{\"ReportStepUrl\": \"https://SECRET.example/v1/other\"}"); break;
            // This device yields zero bytes without end and has no useful length, so the reader
            // must stop by counting what it has read. A reader that wanted the whole file would
            // not return.
            case "settings file endless": args[^1] = "/dev/zero"; break;
            case "value from the package": args.AddRange(new[] { "--package", Package("bad.apk", "{ \"assetsUri\": \"SECRET\" }") }); break;
            case "value from the development settings":
                // The development settings are read from beside the executable. Working on a copy
                // keeps the file out of the shared build output, where it would affect other
                // tests' runs.
                app = AppCopy();
                File.WriteAllText(Path.Combine(Path.GetDirectoryName(app)!, "dev-settings.json"), "{ \"JmeterToken\": \"SECRET\" }");
                break;
            case "package missing": args.AddRange(new[] { "--package", Path.Combine(temp.FullName, "none.apk") }); break;
            case "package a folder": args.AddRange(new[] { "--package", temp.FullName }); break;
            case "package not a zip":
                // Plain text under an .apk name fails as an archive, and holding the throwaway
                // value it also shows that the file's content is not echoed.
                File.WriteAllText(Path.Combine(temp.FullName, "bad.apk"), "SECRET");
                args.AddRange(new[] { "--package", Path.Combine(temp.FullName, "bad.apk") });
                break;
            // A misspelt label stops here; without this the app would start with no mistake made
            // and the failure would be harder to read.
            default: throw new ArgumentException(mistake);
        }
        // Must come after the switch, because the development settings case points app at the copy
        // and {app} has to name that folder.
        expected = expected.Replace("{settings}", settings, StringComparison.Ordinal).Replace("{temp}", temp.FullName, StringComparison.Ordinal)
            .Replace("{app}", Path.GetDirectoryName(app), StringComparison.Ordinal);

        var r = await AppProcess.RunApp(app, args, env);

        // A condition with a message is used in place of Assert.Equal so that a wrong exit code
        // shows the child's output.
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.All}");
        // Exactly one line: unlike exit code 2, a start-up failure is not followed by the usage
        // text.
        var line = Assert.Single(r.Error.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("Sablecove: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.All, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, r.All, StringComparison.Ordinal);
        // A headless run prints this when its scene begins, so its absence shows that the failure
        // came before the scene.
        Assert.DoesNotContain("start scene", r.Output, StringComparison.Ordinal);
    }

    /// <summary>An app package whose build settings are <paramref name="buildSettings"/>, and nothing else.</summary>
    private string Package(string name, string buildSettings)
    {
        var path = Path.Combine(temp.FullName, name);
        // Create mode refuses an existing file, so the name must be new in the temp folder. Both
        // using variables are released in reverse order on return: the writer flushes the entry
        // first, then the archive writes its directory, without which the package would be
        // unreadable.
        using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create);
        using var entry = new StreamWriter(zip.CreateEntry(AppPackage.SettingsEntry).Open());
        entry.Write(buildSettings);
        return path;
    }

    /// <summary>A copy of the built app without its demo server folders, to change what lies beside the executable.</summary>
    private string AppCopy()
    {
        // Copies the app's own build output, not the assembly beside the tests, and returns the
        // path of the copied DLL so that the caller can find its folder.
        var from = Path.GetDirectoryName(WindowProcess.BuiltDll("src/App", "Sablecove.dll"))!;
        var to = Path.Combine(temp.FullName, "app");
        TestFolders.CopyApp(from, to);
        return Path.Combine(to, "Sablecove.dll");
    }

    [Fact]
    public async Task WellFormedSettings_FromFileAndEnvironment_Start_AndAnUnknownNameIsOneWarningWithTheClosestKnownName()
    {
        var settings = Path.Combine(temp.FullName, "settings.json");
        // The comment and the trailing comma are deliberate: the settings reader must accept both.
        // The 33 letters meet AppKey's length rule, and ReportStepURL differs from the known name
        // only in case, which shows that names are matched case-sensitively.
        File.WriteAllText(settings, "{ // a comment\n \"AppKey\": \"" + new string('k', 33) + "\", \"requestUpdateStatePort\": 9000, \"ReportStepURL\": \"x\", }");

        var r = await AppProcess.RunApp(
            new[] { "--headless", "--frames", "2", "--data", Data, "--settings", settings },
            new Dictionary<string, string> { ["SABLECOVE_AssetBundleEncryptKey"] = "0123456789abcdef" });

        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("quit (frame limit) after 2 frames", r.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(new string('k', 33), r.All, StringComparison.Ordinal);
        // The warning is expected once and on standard output, and the whole line is compared
        // next, so neither a repeated nor a reworded warning passes.
        var warning = Assert.Single(r.Output.Split('\n'), l => l.Contains("unknown setting", StringComparison.Ordinal));
        Assert.Equal($"[info] warning: settings file '{settings}': unknown setting 'ReportStepURL' is ignored (the closest known setting is 'ReportStepUrl')", warning);
    }

    [Theory]
    [InlineData("environment")]
    [InlineData("settings file")]
    public async Task AppVersion_FromTheEnvironmentOrTheSettingsFile_IsIgnoredWithOneLine_ThePackagesWins(string from)
    {
        var settings = Path.Combine(temp.FullName, "settings.json");
        // The file is written in both cases, since naming a settings file that does not exist is
        // itself a start-up failure.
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
        // The ignored value must not be printed either, not even in the line that says it was
        // ignored.
        Assert.DoesNotContain("9.9.9", r.All, StringComparison.Ordinal);
    }

    [Fact]
    public void SettingsExample_IsReadableJsonWithComments_ListingEveryKnownSetting()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder with the solution file, so the test does not
        // depend on the build's folder depth. Above the file system root Parent is null, which
        // ends the search with an exception.
        while (!File.Exists(Path.Combine(root.FullName, "Sablecove.sln")))
        {
            root = root.Parent ?? throw new InvalidOperationException("the repository root is not above the tests");
        }
        var example = Path.Combine(root.FullName, "src", "App", "settings.example.json");

        var settings = Sablecove.Engine.AppSettings.FromFile(example, new Dictionary<string, string>());

        // JsonDocument rejects comments and trailing commas by default, so both have to be allowed
        // to parse the example.
        using var doc = JsonDocument.Parse(File.ReadAllText(example), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Both lists are sorted, so the order in the file is free, but a missing, unknown or
        // repeated name makes them differ.
        Assert.Equal(KnownSettings.All.Select(s => s.Name).Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
        Assert.All(names, n => Assert.True(settings.Has(n)));
        // Each setting has its one-line comment right above it.
        var lines = File.ReadAllLines(example);
        foreach (var name in names)
        {
            // Each setting must begin its own line for this to find it. If none matches, FindIndex
            // gives -1 and the index below throws, which also fails the test.
            int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith($"\"{name}\":", StringComparison.Ordinal));
            Assert.StartsWith("//", lines[at - 1].TrimStart(), StringComparison.Ordinal);
        }
        // Its addresses are the demo's, so a copy of it talks to the demo's serve.
        var demo = Sablecove.Engine.AppSettings.ReadFile(Path.Combine(root.FullName, "demo", "package.settings.json"));
        // Settings that come from the package are left out. The rest are compared as pairs of name
        // and value, so a failure shows which setting differs.
        Assert.All(demo.Where(d => !KnownSettings.FromThePackage.Contains(d.Key)), d => Assert.Equal((d.Key, d.Value), (d.Key, settings.Get(d.Key))));
    }
}
