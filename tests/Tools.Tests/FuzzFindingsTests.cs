using System.Text;
using Sablecove.Tools.Inspect;

namespace Sablecove.Tools.Tests;

/// <summary>
/// Inputs the fuzzer found (fuzz/run) that once broke a reader's contract, replayed through the same readers. Each
/// folder under fuzz-findings is one fuzz target; a new finding is fixed and its input dropped in the folder.
/// </summary>
public class FuzzFindingsTests
{
    public static TheoryData<string> Findings(string target) =>
        new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fuzz-findings", target)).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    /// <summary>
    /// A built folder's input as the inspect target takes it (the version list, a NUL, a text manifest): the manifest
    /// reads, or fails with an <see cref="InvalidDataException"/> naming the line at fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Findings), "inspect")]
    public void Inspect_TextManifestReadsOrFailsNamingItsLine(string file)
    {
        var input = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fuzz-findings", "inspect", file));
        int nul = Array.IndexOf(input, (byte)0);
        var text = Encoding.UTF8.GetString(input, nul + 1, input.Length - nul - 1);
        var error = Record.Exception(() => TextManifest.Parse(text));
        Assert.True(error is null or InvalidDataException, $"{file}: {error}");
        if (error is not null)
        {
            Assert.Matches(@"^line [1-9][0-9]*: ", error.Message);
        }
    }
}
