/*
 * Runs the command line tool in process through Program.Main and judges it by exit code, console
 * text and the files left on disk. The constructor swaps the console writers for string writers
 * and Dispose puts them back, so the class belongs to a collection that does not run in parallel
 * with others. The build tests write a bundle map and a settings file into a temporary folder
 * first, then pass their paths as arguments. Failures are expected to give exit code 1 and a
 * single line on standard error.
 */
using Sablecove.Engine;
using Sablecove.Tools.Build;

namespace Sablecove.Tools.Tests.Build;

/// <summary>
/// Console.SetOut and Console.SetError act on the whole process, so a test running at the same time
/// could write into the captured text or lose its own output.
/// </summary>
[CollectionDefinition("console", DisableParallelization = true)]
public sealed class ConsoleCollection
{
}

/// <summary>The build and keys commands as a user runs them (standard output and error captured).</summary>
[Collection("console")]
public sealed class CommandTests : IDisposable
{
    private readonly BuildFolder folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the real console
    /// writers by the time the constructor replaces them.
    /// </summary>
    private readonly TextWriter stdout = Console.Out;
    private readonly TextWriter stderr = Console.Error;
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    public CommandTests()
    {
        Console.SetOut(output);
        Console.SetError(errors);
    }

    public void Dispose()
    {
        // The writers are restored before the folder is removed, so an exception during the
        // removal cannot leave the console redirected for later tests.
        Console.SetOut(stdout);
        Console.SetError(stderr);
        folder.Dispose();
    }

    [Fact]
    public void Build_WithASettingsFile_WritesTheFolderAndASummary()
    {
        folder.WriteMap(("a", Array.Empty<string>()), ("ui/main", new[] { "a" }));
        var settings = Path.Combine(folder.Root, "settings.json");
        // In a raw string opened with two dollar signs a single brace is literal JSON and a double
        // brace inserts a value, giving one object with the bundle key as its only setting.
        File.WriteAllText(settings, $$"""{ "{{BundleKey.SettingName}}": "{{BuildFolder.Key}}" }""");

        int rc = Program.Main(new[] { "build", folder.Content, "--out", folder.Out(), "--settings", settings });

        Assert.Equal(0, rc);
        Assert.True(File.Exists(Path.Combine(folder.Out(), "ui", "main.manifest")));
        // The map lists two bundles, "a" and "ui/main"; the manifest bundle brings the count to
        // three.
        Assert.Contains("built 3 bundles", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, errors.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Build_Failure_IsOneErrorLineAndExitCode1(bool settingsFileExists)
    {
        // The map holds a cycle in both cases. Without a settings file the error must be about
        // that file, so the settings problem is reported in place of the cycle.
        folder.WriteMap(("a", new[] { "b" }), ("b", new[] { "a" }));
        var settings = Path.Combine(folder.Root, "settings.json");
        if (settingsFileExists)
        {
            File.WriteAllText(settings, $$"""{ "{{BundleKey.SettingName}}": "{{BuildFolder.Key}}" }""");
        }

        int rc = Program.Main(new[] { "build", folder.Content, "--out", folder.Out(), "--settings", settings });

        Assert.Equal(1, rc);
        // Assert.Single fails on a second line, so a stack trace or a follow-up message would
        // break the test.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(settingsFileExists ? "a -> b -> a" : "settings file", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("content is a file", "content folder '{root}/content.txt' is a file, not a folder")]
    [InlineData("out is the content folder", "the output folder '{root}/content' is the content folder: name another folder with --out")]
    [InlineData("out under a file", "output folder '{root}/content.txt/out': '{root}/content.txt' is a file, not a folder")]
    [InlineData("package under a file", "app package '{root}/content.txt/x.apk': '{root}/content.txt' is a file, not a folder")]
    [InlineData("package in /proc", "app package '/proc/sablecove-test.apk' cannot be written in '/proc': no file can be made there")]
    [InlineData("package is a folder", "app package '{root}/content' is a folder: name a file such as '{root}/content/Sablecove.apk'")]
    [InlineData("unknown kind", "bundle map '{root}/content/bundles.json': bundles[0].kind: location kind '7' is unknown: use \"1\" (in the app package), \"2\" (kept in the data folder), \"3\" (fetched on first use, then kept) or \"0\" (fetched at each use)")]
    [InlineData("settings file is a folder", "settings file '{root}/content' is a folder, not a file")]
    public void Build_RefusesABadPlaceOrMap_WithOneLine_BeforeWritingAnything(string fault, string expected)
    {
        folder.WriteMap(("a", Array.Empty<string>()));
        var settings = Path.Combine(folder.Root, "settings.json");
        File.WriteAllText(settings, $$"""{ "{{BundleKey.SettingName}}": "{{BuildFolder.Key}}" }""");
        var aFile = Path.Combine(folder.Root, "content.txt");
        File.WriteAllText(aFile, "not a folder");
        // The switch below replaces arguments by position: 1 is the content folder, 3 the output
        // folder and 5 the settings file. Reordering this list means changing those indexes too.
        var args = new List<string> { "build", folder.Content, "--out", folder.Out(), "--settings", settings };
        switch (fault)
        {
            case "content is a file": args[1] = aFile; break;
            case "out is the content folder": args[3] = folder.Content; break;
            case "out under a file": args[3] = Path.Combine(aFile, "out"); break;
            case "package under a file": args.AddRange(new[] { "--package", Path.Combine(aFile, "x.apk") }); break;
            case "package in /proc": args.AddRange(new[] { "--package", "/proc/sablecove-test.apk" }); break;
            case "package is a folder": args.AddRange(new[] { "--package", folder.Content }); break;
            // Overwrites the valid map written above; the arguments stay as they are, so the kind
            // "7" is the only fault.
            case "unknown kind": folder.WriteFile("bundles.json", """{ "bundles": [ { "name": "a", "kind": "7", "assets": [ "a.txt" ] } ] }"""); break;
            case "settings file is a folder": args[5] = folder.Content; break;
            // A misspelt fault name in the test data would otherwise run a valid build and fail
            // with a confusing message.
            default: throw new ArgumentException(fault);
        }

        int rc = Program.Main(args.ToArray());

        Assert.Equal(1, rc);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Attribute arguments must be constants, so the rows carry {root} and the temporary path
        // is filled in here. The whole line is compared, which pins the wording and the "build: "
        // prefix.
        Assert.Equal("build: " + expected.Replace("{root}", folder.Root, StringComparison.Ordinal), line);
        Assert.False(Directory.Exists(folder.Out()), "the build wrote its output");
        // When the output folder is the content folder, the check above looks at a folder that was
        // never named, so the content folder is also checked for additions.
        Assert.Equal(new[] { "a.txt", "bundles.json" }, Directory.GetFiles(folder.Content).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Keys_WritesAnOwnerOnlyPrivateKey_AndPrintsThePublicKey()
    {
        var keys = Path.Combine(folder.Root, "keys");

        Assert.Equal(0, Program.Main(new[] { "keys", "--out", keys }));

        var privateKey = File.ReadAllText(Path.Combine(keys, KeysCommand.PrivateKeyFile)).Trim();
        var publicKey = File.ReadAllText(Path.Combine(keys, KeysCommand.PublicKeyFile)).Trim();
        Assert.Equal(publicKey, BundleSigner.PublicKeyOf(privateKey));
        Assert.Contains(publicKey, output.ToString(), StringComparison.Ordinal);
        // Standard output may be logged, so the private key must appear only in its file, while
        // the name of the setting that takes it is printed.
        Assert.DoesNotContain(privateKey, output.ToString(), StringComparison.Ordinal);
        Assert.Contains(BundleSigner.SigningKeySetting, output.ToString(), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            // The exact mode is 0600: read and write for the owner and nothing for group or
            // others. Unix file modes are not supported on Windows, hence the guard.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, KeysCommand.PrivateKeyFile)));
        }
        // A second run into the same folder must fail, since replacing the key pair would lose the
        // private key already in use.
        Assert.Equal(1, Program.Main(new[] { "keys", "--out", keys }));
    }
}
