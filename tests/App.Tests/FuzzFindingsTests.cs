using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.App.Tests;

/// <summary>
/// Inputs the fuzzer found (fuzz/run) that once broke a reader's contract, replayed through the same readers. Each
/// folder under fuzz-findings is one fuzz target; a new finding is fixed and its input dropped in the folder.
/// </summary>
public class FuzzFindingsTests
{
    public static TheoryData<string> Findings(string target) =>
        new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fuzz-findings", target)).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    private static string InputPath(string target, string file) => Path.Combine(AppContext.BaseDirectory, "fuzz-findings", target, file);

    /// <summary>An app package's build settings as the start reads them: read, or a <see cref="StartupException"/>, within the memory bound.</summary>
    [Theory]
    [MemberData(nameof(Findings), "package")]
    public void Package_BuildSettingsReadOrFailWithStartupException(string file)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Record.Exception(() => AppPackage.ReadBuildSettings(InputPath("package", file)));
        Assert.True(error is null or StartupException, $"{file}: {error}");
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L << 20);
    }

    /// <summary>A settings file as the start reads it: each reader either takes it or fails with its documented exception.</summary>
    [Theory]
    [MemberData(nameof(Findings), "settings")]
    public void Settings_ReadOrFailWithTheirDocumentedExceptions(string file)
    {
        var path = InputPath("settings", file);
        var dev = Record.Exception(() => AppPackage.ReadDevSettings(path));
        Assert.True(dev is null or StartupException, $"development settings: {dev}");
        AppSettings? settings = null;
        var read = Record.Exception(() => settings = AppSettings.FromFile(path, new Dictionary<string, string>()));
        Assert.True(read is null or InvalidDataException, $"settings file: {read}");
        if (settings is null)
        {
            return;
        }
        using var host = HeadlessHost.New(settings: settings);
        var forms = Record.Exception(KnownSettings.CheckForms);
        Assert.True(forms is null or StartupException, $"setting forms: {forms}");
    }
}
