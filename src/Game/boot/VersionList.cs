using System.Globalization;
using Sablecove.Engine;

namespace Game.Data;

/// <summary>What <see cref="VersionList.ParseLine"/> found on one line.</summary>
public enum VersionLineKind
{
    /// <summary>Empty or white space only: skip it and read on.</summary>
    Blank,

    /// <summary>A bundle entry.</summary>
    Entry,

    /// <summary>Fewer than four fields: neither this line nor any later one is used.</summary>
    End,
}

/// <summary>One line of the version list: "name|hash|size|type", fields after the fourth ignored.</summary>
public readonly record struct VersionEntry(string Name, string Hash, string SizeField, string TypeField)
{
    /// <summary>The location kind with surrounding white space removed (a '\r' left by an untrimmed line goes too).</summary>
    public string Type => TypeField.Trim();

    /// <summary>The size field as a decimal number; false when it is not one.</summary>
    public bool TryGetSize(out int size) =>
        int.TryParse(SizeField, NumberStyles.Integer, CultureInfo.InvariantCulture, out size);
}

/// <summary>
/// The version list "version.txt": the whole text trimmed, split into lines at '\n'. Blank lines (empty or white
/// space only, a lone '\r' of a CRLF file included) are skipped by every reader; the first other line with fewer
/// than four '|' fields ends the list. Readers choose whether each line is trimmed before splitting (the first-run
/// unpacking) or split as it stands (registration and update, where a '\r' stays in the last field until the type
/// is trimmed).
/// </summary>
public static class VersionList
{
    /// <summary>The lines of a version list text: trimmed as a whole, split at every '\n', empty entries kept.</summary>
    public static string[] SplitLines(string? text) => (text ?? string.Empty).Trim().Split('\n');

    /// <summary>Reads one line; <paramref name="trimLine"/> removes the line's surrounding white space before splitting.</summary>
    public static VersionLineKind ParseLine(ReadOnlySpan<char> line, bool trimLine, out VersionEntry entry)
    {
        entry = default;
        if (line.IsWhiteSpace())
        {
            return VersionLineKind.Blank;
        }
        if (trimLine)
        {
            line = line.Trim();
        }
        Span<Range> fields = stackalloc Range[5];
        // With five slots the fifth holds the rest of the line, so fields after the fourth never count.
        int count = line.Split(fields, '|');
        if (count < 4)
        {
            return VersionLineKind.End;
        }
        entry = new VersionEntry(
            line[fields[0]].ToString(),
            line[fields[1]].ToString(),
            line[fields[2]].ToString(),
            line[fields[3]].ToString());
        return VersionLineKind.Entry;
    }

    /// <summary>Every entry of a version list text, in order, up to the end rule.</summary>
    public static List<VersionEntry> Read(string? text, bool trimLines)
    {
        var entries = new List<VersionEntry>();
        if (string.IsNullOrEmpty(text))
        {
            return entries;
        }
        var all = text.AsSpan().Trim();
        foreach (var range in all.Split('\n'))
        {
            var kind = ParseLine(all[range], trimLines, out var entry);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Entry)
            {
                entries.Add(entry);
            }
        }
        return entries;
    }

    /// <summary>
    /// The list URL's time stamp from local time, pattern "yyyymmddhhmmss" with "mm" the minute in both places and
    /// "hh" the 12-hour clock: 14:07:09 on 5 March 2024 gives "20240705020709".
    /// </summary>
    public static string MakeStamp(DateTimeOffset localTime) =>
        string.Create(14, localTime, static (span, t) =>
        {
            int hour12 = t.Hour % 12 == 0 ? 12 : t.Hour % 12;
            Write(span[..4], t.Year, 4);
            Write(span[4..6], t.Minute, 2);
            Write(span[6..8], t.Day, 2);
            Write(span[8..10], hour12, 2);
            Write(span[10..12], t.Minute, 2);
            Write(span[12..14], t.Second, 2);
        });

    /// <summary>The time stamp of now, from the host's local clock.</summary>
    public static string MakeStamp() => MakeStamp(EngineHost.Current.TimeProvider.GetLocalNow());

    /// <summary>The version list's URL on the resource server: base + "version.txt? v=" + stamp.</summary>
    public static string ListUrl(string assetsUri, string stamp) =>
        string.Concat(assetsUri, Configure.versionMapper, "? v=", stamp);

    private static void Write(Span<char> dest, int value, int digits)
    {
        for (int i = digits - 1; i >= 0; i--)
        {
            dest[i] = (char)('0' + (value % 10));
            value /= 10;
        }
    }
}
