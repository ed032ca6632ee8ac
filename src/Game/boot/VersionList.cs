using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using Game.Mgr;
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

/// <summary>A field of a version-list line: where it lies in the list's bytes.</summary>
internal readonly record struct ListField(int Start, int Length);

/// <summary>The four fields of a version-list line that readers use.</summary>
internal readonly record struct ListLine(ListField Name, ListField Hash, ListField Size, ListField Type);

/// <summary>
/// A version list held as UTF-8 bytes and read in place: a list of any length costs its bytes, not a string per line
/// and field. The bytes are those of the text a reader decodes (<see cref="OfFile"/> as a file's text is read,
/// <see cref="OfBody"/> as a response's text is), encoded anew only when they are not that already (another
/// charset or byte-order mark, or invalid sequences, which decode to U+FFFD), so names and hashes are equal exactly
/// when their bytes are. The whole text is trimmed of white space as the string readers trim it.
/// </summary>
internal sealed class VersionListBytes
{
    private static readonly string[] KnownTypes = ["1", "2", "3"];

    private VersionListBytes(byte[] data, int start, int end)
    {
        Data = data;
        (Start, End) = TrimmedRange(data, start, end);
    }

    /// <summary>No list: one blank line, as an empty text splits into one empty line.</summary>
    public static VersionListBytes Empty { get; } = new(Array.Empty<byte>(), 0, 0);

    public byte[] Data { get; }

    /// <summary>The first byte of the trimmed text.</summary>
    public int Start { get; }

    /// <summary>One past the last byte of the trimmed text.</summary>
    public int End { get; }

    /// <summary>The number of lines: one more than the line feeds in the trimmed text.</summary>
    public int LineCount => Data.AsSpan(Start, End - Start).Count((byte)'\n') + 1;

    /// <summary>A list file read as its text is read (a byte-order mark picks the encoding and is dropped); empty without a file.</summary>
    public static VersionListBytes OfFile(string path) => File.Exists(path) ? OfFileBytes(File.ReadAllBytes(path)) : Empty;

    /// <summary>The bytes of a list file, decoded as <see cref="File.ReadAllText(string)"/> decodes them.</summary>
    public static VersionListBytes OfFileBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) && Utf8.IsValid(span[3..]))
        {
            return new VersionListBytes(bytes, 3, bytes.Length);
        }
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])
            || span.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF]) || span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])
            || !Utf8.IsValid(span))
        {
            using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return OfText(reader.ReadToEnd());
        }
        return new VersionListBytes(bytes, 0, bytes.Length);
    }

    /// <summary>A response body read as its text is read: with the charset its content type declares (UTF-8 without one), a byte-order mark kept.</summary>
    public static VersionListBytes OfBody(byte[] body, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(encoding);
        return encoding.CodePage == Encoding.UTF8.CodePage && Utf8.IsValid(body)
            ? new VersionListBytes(body, 0, body.Length)
            : OfText(encoding.GetString(body));
    }

    private static VersionListBytes OfText(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return new VersionListBytes(bytes, 0, bytes.Length);
    }

    /// <summary>The next line from <paramref name="position"/> (start at <see cref="Start"/>); false after the last.</summary>
    public bool NextLine(ref int position, out int start, out int end)
    {
        start = end = position;
        if (position > End)
        {
            return false;
        }
        int feed = Data.AsSpan(position, End - position).IndexOf((byte)'\n');
        end = feed < 0 ? End : position + feed;
        position = end + 1;
        return true;
    }

    /// <summary>Reads the line [<paramref name="start"/>, <paramref name="end"/>) as <see cref="VersionList.ParseLine"/> reads its text.</summary>
    public VersionLineKind ParseLine(int start, int end, bool trimLine, out ListLine line)
    {
        line = default;
        var span = Data.AsSpan(start, end - start);
        if (IsWhiteSpace(span))
        {
            return VersionLineKind.Blank;
        }
        if (trimLine)
        {
            (start, end) = TrimmedRange(Data, start, end);
            span = Data.AsSpan(start, end - start);
        }
        Span<int> bars = stackalloc int[4];
        int found = 0;
        for (int from = 0; found < 4;)
        {
            int bar = span[from..].IndexOf((byte)'|');
            if (bar < 0)
            {
                break;
            }
            bars[found++] = from + bar;
            from += bar + 1;
        }
        if (found < 3)
        {
            return VersionLineKind.End;
        }
        // The fourth field ends at a fourth bar or at the end of the line; what follows is ignored.
        int typeEnd = found == 4 ? bars[3] : span.Length;
        line = new ListLine(
            new ListField(start, bars[0]),
            new ListField(start + bars[0] + 1, bars[1] - bars[0] - 1),
            new ListField(start + bars[1] + 1, bars[2] - bars[1] - 1),
            new ListField(start + bars[2] + 1, typeEnd - bars[2] - 1));
        return VersionLineKind.Entry;
    }

    /// <summary>The fields of the entry line that begins at <paramref name="start"/>, as a table of this list's names holds it.</summary>
    public ListLine EntryAt(int start)
    {
        int feed = Data.AsSpan(start, End - start).IndexOf((byte)'\n');
        ParseLine(start, feed < 0 ? End : start + feed, trimLine: false, out var line);
        return line;
    }

    public ReadOnlySpan<byte> Span(ListField field) => Data.AsSpan(field.Start, field.Length);

    /// <summary>The field as text.</summary>
    public string Text(ListField field) => field.Length == 0 ? string.Empty : Encoding.UTF8.GetString(Data, field.Start, field.Length);

    /// <summary>The location kind trimmed of white space; the usual codes come without a new string.</summary>
    public string TypeOf(ListField field)
    {
        var (start, end) = TrimmedRange(Data, field.Start, field.Start + field.Length);
        if (end - start == 1)
        {
            foreach (var known in KnownTypes)
            {
                if (Data[start] == known[0])
                {
                    return known;
                }
            }
        }
        return Text(field).Trim();
    }

    /// <summary>The size field as a decimal number; false when it is not one.</summary>
    public bool TryGetSize(ListField field, out int size) =>
        int.TryParse(Span(field), NumberStyles.Integer, CultureInfo.InvariantCulture, out size);

    private static bool IsWhiteSpace(ReadOnlySpan<byte> span)
    {
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf8(span, out var rune, out int used) != OperationStatus.Done || !Rune.IsWhiteSpace(rune))
            {
                return false;
            }
            span = span[used..];
        }
        return true;
    }

    // The range without leading and trailing white space, as string.Trim removes it from the decoded text.
    private static (int Start, int End) TrimmedRange(byte[] data, int start, int end)
    {
        while (start < end && Rune.DecodeFromUtf8(data.AsSpan(start, end - start), out var rune, out int used) == OperationStatus.Done && Rune.IsWhiteSpace(rune))
        {
            start += used;
        }
        while (end > start && Rune.DecodeLastFromUtf8(data.AsSpan(start, end - start), out var rune, out int used) == OperationStatus.Done && Rune.IsWhiteSpace(rune))
        {
            end -= used;
        }
        return (start, end);
    }
}

/// <summary>
/// Logs the names a version list gives more than once (its first line counts, in the registration and in the
/// update's compare): one error line each, at most <see cref="MostShown"/>, then one line saying that more were left out.
/// </summary>
internal sealed class RepeatedNames(VersionListBytes list)
{
    private const int MostShown = 10;
    private int shown;

    /// <summary>
    /// A line whose name an earlier line of the list (entry <paramref name="first"/> of <paramref name="names"/>) gives;
    /// the hash that counts is that line's, or the record the name had before the list was registered.
    /// </summary>
    public void Check(ListLine line, int first, ListTable names, ResourcesMgr? records)
    {
        if (shown > MostShown)
        {
            return;
        }
        if (shown++ == MostShown)
        {
            Log.Error("version list: more names are listed again; they are not shown");
            return;
        }
        var name = list.Text(line.Name);
        var firstHash = records?.GetABInfo(name).hash ?? list.Text(list.EntryAt(names.NameOf(first).Start).Hash);
        Log.Error("version list: bundle \"" + LogText.Shown(name) + "\" is listed again with hash \"" + LogText.Shown(list.Text(line.Hash))
            + "\"; its first line counts (hash \"" + LogText.Shown(firstHash) + "\")");
    }
}
