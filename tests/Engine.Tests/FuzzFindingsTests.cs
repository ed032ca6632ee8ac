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

    /// <summary>An app package read as the first-run unpacking reads it: every asset entry through a "jar:" URL.</summary>
    [Theory]
    [MemberData(nameof(Findings), "package")]
    public void Package_EveryAssetEntryEndsWithAResult_WithinTheMemoryBound(string file)
    {
        using var fx = new HostFixture();
        var apk = fx.Folder.File("app.apk");
        File.WriteAllBytes(apk, Input("package", file));
        using (var zip = System.IO.Compression.ZipFile.OpenRead(apk))
        {
            foreach (var name in zip.Entries.Select(e => e.FullName).Where(n => n.StartsWith("assets/", StringComparison.Ordinal)).ToArray())
            {
                long before = GC.GetTotalAllocatedBytes(precise: true);
                var read = fx.Host.Web.Get("jar:file://" + apk + "!/" + name);
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (!read.IsDone)
                {
                    Assert.True(DateTime.UtcNow < deadline, $"reading {name} did not end");
                    fx.Host.Step();
                }
                Assert.True(read.Result is WebResult.Success or WebResult.ConnectionError or WebResult.DataProcessingError, $"{name}: {read.Result}");
                Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, MaxBytesPerEntry);
            }
        }
        fx.Host.Shutdown();
    }

    /// <summary>
    /// An input script reads to one event per event line, each what its words say, or fails naming and quoting the
    /// line at fault; lines are numbered as an editor numbers them (ending at "\n", "\r\n" or "\r").
    /// </summary>
    [Theory]
    [MemberData(nameof(Findings), "input")]
    public void Input_ReadsToWhatItsLinesSay_OrFailsQuotingTheLineItNames(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fuzz-findings", "input", file);
        var lines = File.ReadAllLines(path);
        InputScript script;
        try
        {
            script = InputScript.Load(path);
        }
        catch (InputScriptException ex)
        {
            Assert.InRange(ex.Line, 1, lines.Length);
            Assert.EndsWith($"(\"{lines[ex.Line - 1].Trim()}\")", ex.Message, StringComparison.Ordinal);
            return;
        }
        // Numbers compared as read, names in any case.
        static string Words(string line) => string.Join(' ', line.Split(' ', '\t').Where(w => w.Length > 0)
            .Select(w => float.TryParse(w, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n)
                ? n.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : w.ToUpperInvariant()));
        var eventLines = lines.Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0).Select(Words);
        Assert.Equal(eventLines, script.Lines.Select(l => Words(InputScript.Format(l.Frame, l.Event))));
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
