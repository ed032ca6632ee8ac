using System.Text;

namespace Game.Utils;

/// <summary>
/// The one rule for bundle names that come from outside (the boot's version lists, the facade's downloads, the file
/// writes of the web request manager): such a name becomes a path inside the data folder and a path under the
/// resource server's URL, so it must be a relative path of plain segments that stays inside both.
/// </summary>
internal static class BundleNames
{
    /// <summary>Why <paramref name="name"/> may not be a bundle's path; null when it may.</summary>
    internal static string? Refusal(string? name) => Refusal(name.AsSpan());

    /// <summary>Why <paramref name="name"/> may not be a bundle's path; null when it may.</summary>
    internal static string? Refusal(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty)
        {
            return "the name is empty";
        }
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return "it holds a control character";
            }
            if (c == '\\')
            {
                return "it holds a backslash";
            }
        }
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return "it begins or ends with white space";
        }
        if (name[0] == '/' || Path.IsPathRooted(name) || (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':'))
        {
            return "it is an absolute path";
        }
        var rest = name;
        while (true)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            if (segment.IsEmpty)
            {
                return "it holds an empty path segment";
            }
            if (segment is "." or "..")
            {
                return "it holds a \"" + segment.ToString() + "\" segment";
            }
            if (slash < 0)
            {
                return UnfinishedFiles.IsUnfinished(segment) ? "it has the form of an unfinished download's temporary file" : null;
            }
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// The URL of a bundle under <paramref name="host"/> (exactly one "/" between them). Under a URL each segment of the
    /// name is escaped, so a name holding "%", "?" or "#" names a file under the host and nothing else; under a plain
    /// path (whose "%" is literal) the name is appended as it is.
    /// </summary>
    internal static string Url(string host, string abName)
    {
        var sb = new StringBuilder(host, host.Length + abName.Length + 16);
        if (!host.EndsWith('/'))
        {
            sb.Append('/');
        }
        if (!host.Contains("://", StringComparison.Ordinal) && !host.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            return sb.Append(abName).ToString();
        }
        var rest = abName.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            sb.Append(Uri.EscapeDataString((slash < 0 ? rest : rest[..slash]).ToString()));
            if (slash < 0)
            {
                return sb.ToString();
            }
            sb.Append('/');
            rest = rest[(slash + 1)..];
        }
    }
}
