namespace Sablecove.Engine.Tests.Logging;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("ui/main", "ui/main")]
    [InlineData("中文/图 1", "中文/图 1")]
    [InlineData("a\nb\r\tc\0", "a\\u000ab\\u000d\\u0009c\\u0000")] // a name cannot forge a line
    [InlineData("\uFEFFart/hero", "\\ufeffart/hero")] // a byte-order mark left at the start of a list
    [InlineData("a\u200Bb\u202Ec", "a\\u200bb\\u202ec")] // invisible and direction-changing characters
    [InlineData("a\u2028b\u2029c", "a\\u2028b\\u2029c")]
    [InlineData("🐜", "🐜")] // a pair stays
    [InlineData(null, "(none)")]
    public void Shown_EscapesWhatWouldForgeOrHide_AndKeepsTheRest(string? text, string shown) =>
        Assert.Equal(shown, LogText.Shown(text));

    [Fact]
    public void Shown_CutsLongText_AndEscapesALoneSurrogate()
    {
        Assert.Equal(new string('a', LogText.MaxShown) + "…", LogText.Shown(new string('a', 1000)));
        // (Not a case of the table above: the test runner cannot carry a lone surrogate in a case's name.)
        Assert.Equal("x\\ud800y", LogText.Shown("x\uD800y"));
    }
}
