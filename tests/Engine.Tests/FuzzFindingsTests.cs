namespace Sablecove.Engine.Tests;

/// <summary>
/// Inputs the fuzzer found (fuzz/run) that once broke a reader's contract, replayed through the same readers. Each
/// folder under fuzz-findings is one fuzz target; a new finding is fixed and its input dropped in the folder.
/// </summary>
public class FuzzFindingsTests
{
    /// <summary>The throwaway bundle key of the fuzz corpus (fuzz/Targets/BundleTarget.cs).</summary>
    private const string FuzzBundleKey = "f0220c0ffee5eed5";

    /// <summary>Well under the fuzzer's 256 MiB bound, far over what these small inputs honestly need.</summary>
    private const long MaxBytesPerEntry = 64L << 20;

    public static TheoryData<string> Findings(string target) =>
        new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fuzz-findings", target)).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    private static byte[] Input(string target, string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fuzz-findings", target, file));

    [Theory]
    [MemberData(nameof(Findings), "bundle")]
    public void Bundle_EveryEntryLoadsOrIsAbsent_WithinTheMemoryBound(string file)
    {
        using var fx = new HostFixture();
        fx.Host.Bundles.SetKey(FuzzBundleKey);
        var bundle = fx.Host.Bundles.LoadFromMemory(Input("bundle", file), name: file);
        Assert.NotNull(bundle);
        foreach (var name in bundle.GetAllAssetNames())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _ = bundle.LoadAsset(name, typeof(object));
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, MaxBytesPerEntry);
        }
        bundle.Unload(true);
    }

    [Theory]
    [MemberData(nameof(Findings), "template")]
    public void Template_ParsesOrFailsWithTemplateException(string file)
    {
        var json = Input("template", file);
        foreach (var parse in new Action[] { () => Template.Parse(file, json), () => SceneTemplate.Parse(file, json) })
        {
            var error = Record.Exception(parse);
            Assert.True(error is null or TemplateException, $"{file}: {error}");
        }
    }
}
