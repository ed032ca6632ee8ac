/*
 * Pins down the text rules for bundle names and for the temporary files written beside them.
 * Refusal returns null for an acceptable name or one fixed reason for a bad one, and Url joins a
 * name to a host, escaping only when the host is a URL. IsUnfinished recognises temporary names by
 * shape, and the names made by Beside and Aside must fit that same shape. The tests call static
 * methods on plain strings and touch no files.
 */
using Game.Utils;

namespace Sablecove.Game.Tests;

/// <summary>The one rule for bundle names from outside, and how such a name is placed in a URL.</summary>
public class BundleNamesTests
{
    /// <summary>
    /// Dots are refused only when a whole segment is "." or "..", so "..." and ".hidden" pass.
    /// "/etc/x" would also split into an empty first segment, yet the expected reason is the
    /// absolute path, so that reason takes precedence.
    /// </summary>
    [Theory]
    [InlineData("ui/main", null)]
    [InlineData("a b/中文.bundle", null)]
    [InlineData("%2e%2e/x", null)] // "%" is a character of the name: it is escaped in URLs
    [InlineData(".hidden/a.b", null)]
    [InlineData("...", null)]
    [InlineData("", "the name is empty")]
    [InlineData("a\0b", "it holds a control character")]
    [InlineData("a\nb", "it holds a control character")]
    [InlineData("a\\b", "it holds a backslash")]
    [InlineData(" a", "it begins or ends with white space")]
    [InlineData("a ", "it begins or ends with white space")]
    [InlineData("/etc/x", "it is an absolute path")]
    [InlineData("c:x", "it is an absolute path")]
    [InlineData("a//b", "it holds an empty path segment")]
    [InlineData("sub/", "it holds an empty path segment")]
    [InlineData(".", "it holds a \".\" segment")]
    [InlineData("a/./b", "it holds a \".\" segment")]
    [InlineData("..", "it holds a \"..\" segment")]
    [InlineData("a/../../x", "it holds a \"..\" segment")]
    [InlineData("f/.a.611cfb99bb26.part", "it has the form of an unfinished download's temporary file")]
    [InlineData("f/.a.611cfb99bb26.old", "it has the form of an unfinished download's temporary file")]
    public void Refusal_GivesOneReasonPerKindOfName(string name, string? reason) =>
        Assert.Equal(reason, BundleNames.Refusal(name));

    /// <summary>
    /// Slashes between segments survive while the characters inside a segment are escaped, and a
    /// host without a final "/" gains one. Escaping "%" itself turns "%2e%2e" into "%252e%252e",
    /// which a URL parser cannot read back as "..".
    /// </summary>
    [Theory]
    [InlineData("http://h/res/", "ui/main", "http://h/res/ui/main")]
    [InlineData("http://h/res", "ui/main", "http://h/res/ui/main")]
    [InlineData("http://h/res/", "%2e%2e/x", "http://h/res/%252e%252e/x")]
    [InlineData("http://h/res/", "a?b#c d/中", "http://h/res/a%3Fb%23c%20d/%E4%B8%AD")]
    [InlineData("jar:file:///p/app.apk!/assets/", "a b", "jar:file:///p/app.apk!/assets/a%20b")]
    [InlineData("/p/assets/", "%41 b", "/p/assets/%41 b")] // a plain path takes "%" literally
    public void Url_EscapesEachSegmentUnderAUrl_AndNothingUnderAPlainPath(string host, string name, string url)
    {
        Assert.Equal(url, BundleNames.Url(host, name));
        if (host.StartsWith("http", StringComparison.Ordinal))
        {
            // The request stays under the host's folder.
            Assert.StartsWith("/res/", new Uri(url).AbsolutePath, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The accepted shape is a dot, a non-empty name, a dot, exactly 12 lower-case hexadecimal
    /// digits, then ".part" or ".old" at the very end.
    /// </summary>
    [Theory]
    [InlineData(".f149.manifest.611cfb99bb26.part", true)]
    [InlineData(".a.0123456789ab.part", true)]
    [InlineData("..0123456789ab.part", false)] // no name before the stamp
    [InlineData(".a.0123456789a.part", false)] // 11 digits
    [InlineData(".a.0123456789AB.part", false)]
    [InlineData("a.0123456789ab.part", false)]
    [InlineData(".a.0123456789ab.part.x", false)]
    [InlineData(".a.0123456789ab.parts", false)]
    [InlineData(".a.0123456789ab.old", true)] // an older file a download replaced, until it is deleted
    [InlineData(".a.0123456789ab.part.old", false)]
    [InlineData(".a.0123456789ab.olds", false)]
    [InlineData("a.0123456789ab.old", false)]
    public void UnfinishedFiles_AreTheWritersOwnNamesOnly(string name, bool unfinished)
    {
        Assert.Equal(unfinished, UnfinishedFiles.IsUnfinished(name));
        // Both helpers must give a recognisable file name for every row, including names that are
        // already temporary or only nearly so.
        Assert.True(UnfinishedFiles.IsUnfinished(Path.GetFileName(UnfinishedFiles.Beside("/d/" + name))));
        Assert.True(UnfinishedFiles.IsUnfinished(Path.GetFileName(UnfinishedFiles.Aside("/d/" + name))));
    }
}
