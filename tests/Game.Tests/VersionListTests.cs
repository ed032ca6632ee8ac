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
        var text = "a|h1|10|1\nb|h2|20|2\nc|h3|30\nd|h4|40|1\n";
        Assert.Equal(["a", "b"], Names(VersionList.Read(text, trimLines)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BlankLines_AreSkipped_AndDoNotEndTheList(bool trimLines)
    {
        var text = "\n\na|h1|10|1\n\n   \nb|h2|20|2\r\n\r\nc|h3|30|3\r\n\r\n";
        Assert.Equal(["a", "b", "c"], Names(VersionList.Read(text, trimLines)));
    }

    [Fact]
    public void FieldsAfterTheFourth_AreIgnored()
    {
        var entry = Assert.Single(VersionList.Read("ui/main|abc|123|2|extra|more", trimLines: false));
        Assert.Equal(new VersionEntry("ui/main", "abc", "123", "2"), entry);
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
        Assert.Equal(VersionLineKind.Entry, VersionList.ParseLine("|||", trimLine: false, out var empty));
        Assert.Equal(new VersionEntry("", "", "", ""), empty);
        Assert.False(empty.TryGetSize(out _));
    }

    [Fact]
    public void SplitLines_TrimsTheWholeText_AndKeepsEmptyAndCarriageReturnLines()
    {
        Assert.Equal(["a|1", "", "b|2\r", "c"], VersionList.SplitLines("\r\n a|1\n\nb|2\r\nc\r\n\n"));
        Assert.Equal([""], VersionList.SplitLines(null));
        Assert.Empty(VersionList.Read(null, trimLines: true));
    }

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
        var time = new FakeTimeProvider(new DateTimeOffset(2024, 3, 5, 6, 7, 9, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8"));
        using var host = UtilsTestHost.Create(time: time);
        var stamp = VersionList.MakeStamp();
        Assert.Equal("20240705020709", stamp);
        Assert.Equal("http://127.0.0.1:9/res/android/version.txt? v=20240705020709", VersionList.ListUrl(global::Game.Data.Configure.assetsUri, stamp));
    }
}
