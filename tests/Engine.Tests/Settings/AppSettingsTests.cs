/*
 * Checks how AppSettings layers its values: environment variables with the SABLECOVE_ prefix win
 * over the settings file, and dictionaries passed to Fill only supply names that are still absent.
 * The tests hand the environment in as a Hashtable built by Env, so the variables of the running
 * process play no part, and they write real files into a TempFolder that is disposed at the end of
 * the test. The remaining tests cover failures: an oversized file, a missing required setting and
 * a malformed file, where the errors must name the file or setting without repeating a value.
 */
using System.Collections;

namespace Sablecove.Engine.Tests.Settings;

public class AppSettingsTests
{
    /// <summary>
    /// Builds the untyped dictionary shape that Environment.GetEnvironmentVariables also returns.
    /// The indexer assignment means a repeated name keeps its last value instead of throwing, and
    /// names stay case-sensitive in this table.
    /// </summary>
    private static Hashtable Env(params (string Name, string Value)[] vars)
    {
        var env = new Hashtable();
        foreach (var (name, value) in vars)
        {
            env[name] = value;
        }
        return env;
    }

    [Fact]
    public void FileValues_AreOverriddenByPrefixedEnvironmentVariables()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        File.WriteAllText(path, """
            {
              // comments and trailing commas are fine
              "ServerUrl": "http://127.0.0.1:8080/",
              "Retries": 3,
              "Verbose": true,
              "LoginKey": "file-key",
              "Region": "eu",
            }
            """);
        // SABLECOVE_REGION must override the file's "Region", so names are matched without regard
        // to case once the prefix is removed. The bare ServerUrl entry must lose to the file's
        // URL.
        var env = Env(
            ("SABLECOVE_LoginKey", "env-key"),
            ("SABLECOVE_REGION", "cn"),
            ("ServerUrl", "not prefixed, ignored"),
            ("SABLECOVE_Extra", "only in the environment"));

        var settings = AppSettings.FromFile(path, env);

        Assert.Equal("http://127.0.0.1:8080/", settings.Get("ServerUrl"));
        // JSON numbers and booleans are handed out as text: 3 becomes "3" and true becomes "true".
        Assert.Equal("3", settings.Get("Retries"));
        Assert.Equal("true", settings.Get("Verbose"));
        Assert.Equal("env-key", settings.Get("LoginKey"));
        Assert.Equal("cn", settings.Get("Region"));
        Assert.Equal("only in the environment", settings.Get("Extra"));
        Assert.Null(settings.Get("Missing"));
        // Both "file-key" and "env-key" contain "key" in lower case, so this one check covers both
        // layers. The comparison is ordinal, so the name LoginKey may still appear in the text.
        Assert.DoesNotContain("key", settings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AbsentFile_GivesOnlyTheEnvironment()
    {
        using var folder = new TempFolder();
        var settings = AppSettings.FromFile(folder.File("none.json"), Env(("SABLECOVE_A", "1")));

        Assert.Equal("1", settings.Get("A"));
        Assert.False(settings.Has("B"));
    }

    [Fact]
    public void Layers_FirstFoundWins_AndEachValueNamesWhereItCameFrom()
    {
        // Four names, each settled by a different layer: A by the environment, B by the file, C by
        // the first Fill and D by the second. The order of the Fill calls matters, because C is in
        // both and must stay "package".
        var settings = new AppSettings(
            new Dictionary<string, string> { ["A"] = "file", ["B"] = "file" },
            Env(("SABLECOVE_A", "env")),
            source: "the settings file 'f'");
        settings.Fill(new Dictionary<string, string> { ["A"] = "package", ["B"] = "package", ["C"] = "package" }, "the package");
        settings.Fill(new Dictionary<string, string> { ["C"] = "dev", ["D"] = "dev" }, "the development settings");

        Assert.Equal(
            new (string?, string?)[] { ("env", "the environment variable SABLECOVE_A"), ("file", "the settings file 'f'"), ("package", "the package"), ("dev", "the development settings") },
            new[] { "A", "B", "C", "D" }.Select(n => (settings.Get(n), settings.SourceOf(n))));
        // Malformed returns the exception instead of throwing it, and its message gives the source
        // of the value but not the value itself.
        var malformed = settings.Malformed("B", "a number");
        Assert.Equal("setting 'B' is malformed: it must be a number (the value comes from the settings file 'f')", malformed.Message);
        Assert.Equal("B", malformed.SettingName);
    }

    [Fact]
    public void ReadFile_RefusesMoreThanItsCap_EvenFromADeviceThatReportsNoLength()
    {
        using var folder = new TempFolder();
        var big = folder.File("big.json");
        // The JSON around the text adds nine ASCII characters, so the file is MaxFileBytes + 9
        // bytes long and just exceeds the cap.
        File.WriteAllText(big, "{\"A\": \"" + new string('x', AppSettings.MaxFileBytes) + "\"}");

        // /dev/zero never reaches an end, so a check of the file length alone would not refuse it;
        // the read itself has to stop at the cap. This path exists only on Unix-like systems.
        foreach (var path in new[] { big, "/dev/zero" })
        {
            var ex = Assert.Throws<InvalidDataException>(() => AppSettings.ReadFile(path));
            Assert.Equal($"settings file '{path}' is larger than 1 MiB: a settings file holds a few short values", ex.Message);
        }
    }

    [Theory]
    [InlineData("AssetBundleEncryptKey", false)]
    [InlineData("EmptyKey", true)] // set but empty counts as missing
    public void MissingRequiredSetting_NamesTheSetting_AndShowsNoValue(string name, bool presentButEmpty)
    {
        const string secret = "s3cr3t-throwaway";
        // The environment value starts with the same text as the file value, so the single
        // DoesNotContain check below catches a leak from either layer.
        var values = new Dictionary<string, string> { ["LoginKey"] = secret, ["EmptyKey"] = "" };
        var settings = new AppSettings(values, Env(("SABLECOVE_Token", secret + "-env")));
        // Has and GetRequired differ on purpose for EmptyKey: Has reports it as present, while
        // GetRequired still throws.
        Assert.Equal(presentButEmpty, settings.Has(name));

        var ex = Assert.Throws<SettingMissingException>(() => settings.GetRequired(name));

        Assert.Equal(name, ex.SettingName);
        Assert.Contains($"'{name}'", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(secret, ex.ToString(), StringComparison.Ordinal);
        Assert.Equal(secret, settings.GetRequired("LoginKey"));
    }

    /// <summary>
    /// In order: a missing comma, an unterminated string, an array as root, an object, an array and
    /// a null as a value, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"LoginKey\": \"s3cr3t-throwaway\" \"Other\": 1}")]
    [InlineData("{\"LoginKey\": \"s3cr3t-throwaway")]
    [InlineData("[\"s3cr3t-throwaway\"]")]
    [InlineData("{\"LoginKey\": {\"inner\": \"s3cr3t-throwaway\"}}")]
    [InlineData("{\"LoginKey\": [\"s3cr3t-throwaway\"]}")]
    [InlineData("{\"Other\": \"s3cr3t-throwaway\", \"LoginKey\": null}")]
    [InlineData("s3cr3t-throwaway")]
    public void BadSettingsFile_FailsWithAnErrorThatHoldsNoFileContent(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        File.WriteAllText(path, content);

        var ex = Assert.Throws<InvalidDataException>(() => AppSettings.FromFile(path, Env()));

        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", ex.ToString(), StringComparison.Ordinal);
        // ToString also prints inner exceptions, so a wrapped parser error would be another way
        // for file content to reach a log.
        Assert.Null(ex.InnerException);
    }
}
