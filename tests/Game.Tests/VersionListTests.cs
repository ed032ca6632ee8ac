/*
 * Checks how a version list is read from text and from raw bytes, how list stamps and URLs are
 * made, and how names are indexed. The string reader, VersionList, is tested against literal
 * values first and then serves as the reference for the byte reader. ByteCases supplies the
 * inputs, Entries walks a VersionListBytes line by line into VersionEntry values, and Same
 * compares them with what VersionList.Read returns for the same data. ListTable is tested alone,
 * on names packed into one byte array.
 */
using System.Text;
using Game.Data;
using Microsoft.Extensions.Time.Testing;

namespace Sablecove.Game.Tests;

public class VersionListTests
{
    private static string[] Names(IEnumerable<VersionEntry> entries) => entries.Select(e => e.Name).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LineWithThreeFields_EndsTheList(bool trimLines)
    {
        // Line c has three fields, so reading stops there. Line d is well formed but comes after
        // the end and must not appear.
        var text = "a|h1|10|1\nb|h2|20|2\nc|h3|30\nd|h4|40|1\n";
        Assert.Equal(["a", "b"], Names(VersionList.Read(text, trimLines)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BlankLines_AreSkipped_AndDoNotEndTheList(bool trimLines)
    {
        // The line of three spaces and the lines holding a lone carriage return count as blank
        // even when lines are not trimmed.
        var text = "\n\na|h1|10|1\n\n   \nb|h2|20|2\r\n\r\nc|h3|30|3\r\n\r\n";
        Assert.Equal(["a", "b", "c"], Names(VersionList.Read(text, trimLines)));
    }

    [Fact]
    public void FieldsAfterTheFourth_AreIgnored()
    {
        var entry = Assert.Single(VersionList.Read("ui/main|abc|123|2|extra|more", trimLines: false));
        Assert.Equal(new VersionEntry("ui/main", "abc", "123", "2"), entry);
        // The size stays as text in the entry and becomes a number when TryGetSize is called, so
        // an entry can exist with a size that does not parse.
        Assert.True(entry.TryGetSize(out int size));
        Assert.Equal(123, size);
    }

    [Fact]
    public void TrimmingRule_DecidesWhatStaysInTheFields()
    {
        // The whole text is trimmed first, so the odd line sits in the middle.
        var text = "x|h|0|1\n a|h|1| 3\r\nb|h|2|1";
        var untrimmed = VersionList.Read(text, trimLines: false)[1];
        Assert.Equal(" a", untrimmed.Name);
        Assert.Equal(" 3\r", untrimmed.TypeField);
        Assert.Equal("3", untrimmed.Type);

        // Trimming works on the line, not on each field: the outer space and the carriage return
        // go, while the space after the last bar is inside the line and stays in TypeField. Type
        // drops it in both modes.
        var trimmed = VersionList.Read(text, trimLines: true)[1];
        Assert.Equal("a", trimmed.Name);
        Assert.Equal(" 3", trimmed.TypeField);
        Assert.Equal("3", trimmed.Type);
    }

    [Fact]
    public void ParseLine_ReportsBlankEntryAndEnd_AndEmptyFieldsCount()
    {
        Assert.Equal(VersionLineKind.Blank, VersionList.ParseLine("\r", trimLine: false, out _));
        Assert.Equal(VersionLineKind.End, VersionList.ParseLine("a|b|c\r", trimLine: false, out _));
        // Three bars make four empty fields, which is enough for an entry. The count of fields
        // decides, not their content.
        Assert.Equal(VersionLineKind.Entry, VersionList.ParseLine("|||", trimLine: false, out var empty));
        Assert.Equal(new VersionEntry("", "", "", ""), empty);
        Assert.False(empty.TryGetSize(out _));
    }

    [Fact]
    public void SplitLines_TrimsTheWholeText_AndKeepsEmptyAndCarriageReturnLines()
    {
        Assert.Equal(["a|1", "", "b|2\r", "c"], VersionList.SplitLines("\r\n a|1\n\nb|2\r\nc\r\n\n"));
        // Null text gives one empty line, which Read then skips as blank, so the list is empty.
        Assert.Equal([""], VersionList.SplitLines(null));
        Assert.Empty(VersionList.Read(null, trimLines: true));
    }

    /// <summary>
    /// The stamp is year, minute, day, twelve-hour hour, minute, second. For 14:07:09 on 5 March
    /// 2024 that gives 2024 07 05 02 07 09, with the minute where a month is expected. Hour 0 is
    /// written as 12.
    /// </summary>
    [Theory]
    [InlineData(14, 7, 9, "20240705020709")]
    [InlineData(0, 30, 0, "20243005123000")]
    [InlineData(12, 5, 59, "20240505120559")]
    [InlineData(23, 59, 1, "20245905115901")]
    public void Stamp_WritesMinuteForMonth_AndTheTwelveHourClock(int hour, int minute, int second, string expected)
    {
        Assert.Equal(expected, VersionList.MakeStamp(new DateTimeOffset(2024, 3, 5, hour, minute, second, TimeSpan.FromHours(8))));
    }

    [Fact]
    public void Stamp_OfNow_UsesTheLocalClock()
    {
        // 06:07:09 UTC is 14:07:09 in the plus-eight zone, so the stamp must equal the first case
        // of the test above.
        var time = new FakeTimeProvider(new DateTimeOffset(2024, 3, 5, 6, 7, 9, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8"));
        using var host = UtilsTestHost.Create(time: time);
        var stamp = VersionList.MakeStamp();
        Assert.Equal("20240705020709", stamp);
        Assert.Equal("http://127.0.0.1:9/res/android/version.txt? v=20240705020709", VersionList.ListUrl(global::Game.Data.Configure.assetsUri, stamp));
    }

    // Texts for the byte reader, each read from a file and from a response body as the string readers read them.
    public static TheoryData<string, byte[]> ByteCases => new()
    {
        { "plain, CRLF, blank lines, a short line ends it", Encoding.UTF8.GetBytes("\r\n a|h1|1| 3\r\n\r\nb|h2|x|2|more\n   \nc|h3|3\nd|h4|4|1\n") },
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("ui/main|h|10|1\nx|h|2|3")] },
        { "Unicode white space around the text and a line", Encoding.UTF8.GetBytes("\u3000\u00a0a|h|1|1\n\u2003\nb|h|2|\u30003\u3000\u2029") },
        { "invalid UTF-8 in a name and a hash", [0xC3, 0x28, (byte)'|', 0xFF, (byte)'|', (byte)'1', (byte)'|', (byte)'1', (byte)'\n', 0xE2, 0x82, (byte)'|', (byte)'h', (byte)'|', (byte)'2', (byte)'|', (byte)'2'] },
        { "UTF-16 with its mark", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("名字|h|1|1\n b|h|2|2 ")).ToArray() },
        { "white space only", Encoding.UTF8.GetBytes(" \r\n\t ") },
        { "empty", [] },
        { "empty fields", Encoding.UTF8.GetBytes("|||\n||") },
    };

    [Theory]
    [MemberData(nameof(ByteCases))]
    public void ByteReader_ReadsAsTheTextReaders(string what, byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), "sablecove-list-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try
        {
            foreach (bool trim in new[] { false, true })
            {
                // ReadAllText detects a byte-order mark and drops it, so the UTF-16 case decodes
                // properly here and OfFile has to do the same.
                Assert.True(Same(VersionList.Read(File.ReadAllText(path), trim), VersionListBytes.OfFile(path), trim), what + ", file, trimmed lines: " + trim);
                // GetString does no detection: a UTF-8 mark stays as a character in the first
                // name, and UTF-16 bytes are decoded as UTF-8. OfBody must reproduce that, so file
                // and body results differ for these cases.
                Assert.True(Same(VersionList.Read(Encoding.UTF8.GetString(bytes), trim), VersionListBytes.OfBody(bytes, Encoding.UTF8), trim), what + ", body, trimmed lines: " + trim);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ByteReader_DecodesABodyInItsDeclaredCharset_AndNoFileIsAnEmptyList()
    {
        var gbk = global::Sablecove.Engine.WebResponseBody.EncodingOf("text/plain; charset=gbk");
        var bytes = gbk.GetBytes("资源/主界面|哈希|10|1\n");
        var list = VersionListBytes.OfBody(bytes, gbk);
        Assert.True(Same(VersionList.Read(gbk.GetString(bytes), false), list, false));
        Assert.Equal("资源/主界面", Entries(list, false).Single().Name);
        // A path where no file exists gives an empty list instead of an exception.
        Assert.Empty(Entries(VersionListBytes.OfFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))), false));
    }

    private static bool Same(List<VersionEntry> expected, VersionListBytes list, bool trim)
    {
        var read = Entries(list, trim);
        return expected.SequenceEqual(read);
    }

    /// <summary>
    /// Walks the list as a caller must: begin at Start, let NextLine advance the position, stop at
    /// End and pass over Blank. The type and size of each entry are also compared with the string
    /// versions on the way.
    /// </summary>
    private static List<VersionEntry> Entries(VersionListBytes list, bool trim)
    {
        var entries = new List<VersionEntry>();
        int position = list.Start;
        while (list.NextLine(ref position, out int start, out int end))
        {
            var kind = list.ParseLine(start, end, trim, out var line);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Entry)
            {
                entries.Add(new VersionEntry(list.Text(line.Name), list.Text(line.Hash), list.Text(line.Size), list.Text(line.Type)));
                Assert.Equal(entries[^1].Type, list.TypeOf(line.Type));
                // The -1 marks a size that does not parse, so both readers must also agree on
                // failure, as for the size "x" in the first case.
                Assert.Equal(entries[^1].TryGetSize(out int a) ? a : -1, list.TryGetSize(line.Size, out int b) ? b : -1);
            }
        }
        return entries;
    }

    [Fact]
    public void ListTable_KeepsTheFirstEntryOfAName_FindsByBytes_AndGrowsPastItsCapacity()
    {
        // The 101 names are joined without separators, so just the start and length in each
        // ListField tell them apart. The last one repeats the name at index 7.
        var names = Enumerable.Range(0, 100).Select(i => "n" + i).Append("n7").ToArray();
        var data = Encoding.UTF8.GetBytes(string.Concat(names));
        var table = new ListTable(data, capacity: 2);
        int at = 0;
        var added = new List<bool>();
        foreach (var n in names)
        {
            added.Add(table.TryAdd(new ListField(at, n.Length), out int index));
            Assert.Equal(n, Encoding.UTF8.GetString(data, table.NameOf(index).Start, table.NameOf(index).Length));
            at += n.Length;
        }
        Assert.Equal(100, table.Count);
        Assert.False(added[^1]);
        // Indexes follow the order of adding, and the repeated n7 at the end has not moved the
        // first one.
        Assert.Equal(7, table.Find("n7"u8));
        Assert.Equal(-1, table.Find("n100"u8));
        Assert.Equal(-1, table.Find(""u8));
    }
}
