using Sablecove.Engine;
using Sablecove.Tools.Build;

namespace Sablecove.Tools.Tests.Build;

[CollectionDefinition("console", DisableParallelization = true)]
public sealed class ConsoleCollection
{
}

/// <summary>The build and keys commands as a user runs them (standard output and error captured).</summary>
[Collection("console")]
public sealed class CommandTests : IDisposable
{
    private readonly BuildFolder folder = new();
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
        Console.SetOut(stdout);
        Console.SetError(stderr);
        folder.Dispose();
    }

    [Fact]
    public void Build_WithASettingsFile_WritesTheFolderAndASummary()
    {
        folder.WriteMap(("a", Array.Empty<string>()), ("ui/main", new[] { "a" }));
        var settings = Path.Combine(folder.Root, "settings.json");
        File.WriteAllText(settings, $$"""{ "{{BundleKey.SettingName}}": "{{BuildFolder.Key}}" }""");

        int rc = Program.Main(new[] { "build", folder.Content, "--out", folder.Out(), "--settings", settings });

        Assert.Equal(0, rc);
        Assert.True(File.Exists(Path.Combine(folder.Out(), "ui", "main.manifest")));
        Assert.Contains("built 3 bundles", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, errors.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Build_Failure_IsOneErrorLineAndExitCode1(bool settingsFileExists)
    {
        folder.WriteMap(("a", new[] { "b" }), ("b", new[] { "a" }));
        var settings = Path.Combine(folder.Root, "settings.json");
        if (settingsFileExists)
        {
            File.WriteAllText(settings, $$"""{ "{{BundleKey.SettingName}}": "{{BuildFolder.Key}}" }""");
        }

        int rc = Program.Main(new[] { "build", folder.Content, "--out", folder.Out(), "--settings", settings });

        Assert.Equal(1, rc);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(settingsFileExists ? "a -> b -> a" : "settings file", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_WritesAnOwnerOnlyPrivateKey_AndPrintsThePublicKey()
    {
        var keys = Path.Combine(folder.Root, "keys");

        Assert.Equal(0, Program.Main(new[] { "keys", "--out", keys }));

        var privateKey = File.ReadAllText(Path.Combine(keys, KeysCommand.PrivateKeyFile)).Trim();
        var publicKey = File.ReadAllText(Path.Combine(keys, KeysCommand.PublicKeyFile)).Trim();
        Assert.Equal(publicKey, BundleSigning.PublicKeyOf(privateKey));
        Assert.Contains(publicKey, output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(privateKey, output.ToString(), StringComparison.Ordinal);
        Assert.Contains(BundleSigning.SigningKeySetting, output.ToString(), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, KeysCommand.PrivateKeyFile)));
        }
        Assert.Equal(1, Program.Main(new[] { "keys", "--out", keys }));
    }
}
