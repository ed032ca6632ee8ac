using System.Globalization;
using System.Text;

namespace Game.Utils;

/// <summary>Outside text (a bundle or file name) made safe for a log line.</summary>
internal static class LogText
{
    /// <summary>Appends <paramref name="text"/> with every control character escaped as \uXXXX, so it cannot forge lines.</summary>
    public static StringBuilder AppendEscaped(this StringBuilder sb, ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c))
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
}
