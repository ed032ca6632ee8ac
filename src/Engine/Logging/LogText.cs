using System.Globalization;
using System.Text;

namespace Sablecove.Engine;

/// <summary>Outside text (a bundle or file name, a field of a downloaded file) made safe and visible in a log line.</summary>
public static class LogText
{
    /// <summary>Longer text is cut to this many characters, with "…" after them.</summary>
    public const int MaxShown = 200;

    /// <summary>
    /// <paramref name="text"/> with every character that would forge a line or not show escaped as \uXXXX (controls,
    /// invisible format characters such as a byte-order mark, line and paragraph separators, lone surrogates), cut to
    /// <see cref="MaxShown"/> characters; "(none)" for null. Not quoted: log lines quote it where they need to.
    /// </summary>
    public static string Shown(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }
        bool cut = text.Length > MaxShown;
        var sb = new StringBuilder(Math.Min(text.Length, MaxShown) + 1);
        AppendEscaped(sb, cut ? text.AsSpan(0, MaxShown) : text);
        return (cut ? sb.Append('…') : sb).ToString();
    }

    /// <summary>Appends <paramref name="text"/> escaped as <see cref="Shown"/> does, uncut.</summary>
    public static StringBuilder AppendEscaped(StringBuilder sb, ReadOnlySpan<char> text)
    {
        ArgumentNullException.ThrowIfNull(sb);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (Hidden(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb;
    }

    private static bool Hidden(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;
}
