using System.Security.Cryptography;
using System.Text.Json;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools;
using Sablecove.Tools.Build;

namespace Sablecove.EndToEnd.Tests.Bundles;

/// <summary>
/// The repository's demo content built twice by the content tool's build command, as a user runs it, into two fresh
/// folders with a throwaway bundle key and signing key (in a settings file). Shared by the tests of a class.
/// </summary>
public sealed class DemoContentBuild : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "sablecove-e2e-build-" + Guid.NewGuid().ToString("N"));

    public DemoContentBuild()
    {
        Directory.CreateDirectory(root);
        var settings = Path.Combine(root, "settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [BundleKey.SettingName] = Key,
            [BundleSigner.SigningKeySetting] = BundleSigner.CreateKeyPair().PrivateKey,
        }));
        One = Build("one", settings);
        Two = Build("two", settings);
    }

    /// <summary>The bundle key both builds were sealed with.</summary>
    public string Key { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public string One { get; }

    public string Two { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Build(string name, string settings)
    {
        var output = Path.Combine(root, name);
        int rc = Program.Main(["build", TestFolders.StagedDemoContent(), "--out", output, "--settings", settings]);
        if (rc != 0)
        {
            throw new InvalidOperationException($"the content tool's build exited with {rc}");
        }
        return output;
    }
}
