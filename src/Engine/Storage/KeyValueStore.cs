/*
 * Holds the key-value pairs in a dictionary and mirrors them to one binary file. The constructor
 * loads that file once; from then on reads and changes touch only memory, and a change merely
 * marks the store dirty until Save or SaveIfDirty writes everything out again. Serialize and
 * TryParse are the two halves of the file layout and must change together: a 9-byte header, the
 * entries, then a 4-byte checksum. The dictionary and the reused output buffer have no locking, so
 * calls on one instance must not overlap.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Sablecove.Engine;

/// <summary>
/// The persisted per-app key-value store: 32-bit integers, 32-bit floats and strings, one kind per key.
/// Reading a key as another kind than it holds gives that kind's default. <see cref="Save"/> writes the whole store
/// atomically (temporary file, flush to disk, rename over the old file), so a crash leaves either the old or the
/// new file. A damaged file found at load is moved aside, logged, and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    private const uint Magic = 0x564B4353; // "SCKV" little-endian
    /// <summary>
    /// TryParse accepts this exact number only. Raising it makes existing files count as damaged
    /// and be set aside, unless TryParse also learns to read the old layout.
    /// </summary>
    private const byte FormatVersion = 1;

    /// <summary>How many damaged files set aside are kept; the oldest goes when another is set aside.</summary>
    public const int KeptDamagedCopies = 3;

    private const string DamagedSuffix = ".damaged-";
    /// <summary>
    /// Seventeen digits, largest unit first, so ordinal order of the names is order of time;
    /// PruneDamagedCopies depends on both the width and the order.
    /// </summary>
    private const string DamagedStampFormat = "yyyyMMddHHmmssfff";

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    // Set when the file existed but could not be read: saving would destroy whatever it holds.
    private bool unreadable;
    private readonly ArrayBufferWriter<byte> buffer = new(4096);

    public KeyValueStore(string filePath, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        // Comes last because Load uses both FilePath and the log.
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when a change has not been saved yet.</summary>
    public bool IsDirty { get; private set; }

    public int Count => entries.Count;

    /// <summary>
    /// True for a key of whatever kind, so GetInt can still return its default for a key that
    /// exists.
    /// </summary>
    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>
    /// A missing key and a key of another kind look the same to the caller: after SetFloat("a",
    /// 1f), GetInt("a", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Float ? e.Float : defaultValue;

    public string? GetString(string key, string? defaultValue = null) =>
        entries.TryGetValue(key, out var e) && e.Kind == EntryKind.String ? e.Text : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        // Serialize takes the length of the text without a null check, so null has to be refused
        // here.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(EntryKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Removing an absent key leaves the store clean, so SaveIfDirty does not rewrite the file
        // for nothing.
        if (entries.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (entries.Count > 0)
        {
            entries.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the store to disk now, atomically.</summary>
    public void Save()
    {
        if (unreadable)
        {
            log.Error($"key-value store '{FilePath}' was not saved: it could not be read at start and saving would replace it");
            // The values stay in memory, but clearing the flag keeps SaveIfDirty from logging the
            // same error again until the next change.
            IsDirty = false;
            return;
        }
        Serialize();
        var directory = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(directory);
        // The temporary file sits in the store's own directory, so the rename stays within one
        // volume.
        var temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.Write(buffer.WrittenSpan);
            // The bytes must be on disk before the rename; otherwise a crash could leave the new
            // name pointing at incomplete data.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
        // Reached only after the rename succeeds. An exception in an earlier step leaves the store
        // dirty, so a later SaveIfDirty tries again.
        IsDirty = false;
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty)
        {
            Save();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = entry;
        // Set even when the new value equals the old one.
        IsDirty = true;
    }

    private void Serialize()
    {
        buffer.ResetWrittenCount();
        // Header: magic in bytes 0 to 3, version in byte 4, entry count in bytes 5 to 8.
        var head = buffer.GetSpan(9);
        BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
        head[4] = FormatVersion;
        BinaryPrimitives.WriteUInt32LittleEndian(head[5..], (uint)entries.Count);
        buffer.Advance(9);
        foreach (var (key, e) in entries)
        {
            // One span per entry, sized for the worst case: kind, key length and bytes, then the value.
            int valueMax = e.Kind == EntryKind.String ? 4 + Encoding.UTF8.GetMaxByteCount(e.Text!.Length) : 4;
            // For key "hp" holding an integer this asks for 5 + 9 + 4 = 18 bytes, while the entry
            // uses 1 + 4 + 2 + 4 = 11. Only the used length is advanced, so the slack never
            // reaches the file.
            var span = buffer.GetSpan(5 + Encoding.UTF8.GetMaxByteCount(key.Length) + valueMax);
            span[0] = (byte)e.Kind;
            int pos = 1 + WriteText(span[1..], key);
            switch (e.Kind)
            {
                case EntryKind.Int:
                    BinaryPrimitives.WriteInt32LittleEndian(span[pos..], e.Int);
                    pos += 4;
                    break;
                case EntryKind.Float:
                    // Stores the raw bits, so NaN and negative zero survive a save and load.
                    BinaryPrimitives.WriteUInt32LittleEndian(span[pos..], BitConverter.SingleToUInt32Bits(e.Float));
                    pos += 4;
                    break;
                default:
                    pos += WriteText(span[pos..], e.Text!);
                    break;
            }
            buffer.Advance(pos);
        }
        // Covers the header and all entries, so it must be computed before its own four bytes are
        // appended.
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(buffer.WrittenSpan);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.GetSpan(4), crc);
        buffer.Advance(4);
    }

    /// <summary>Writes a length-prefixed UTF-8 text; returns the bytes written.</summary>
    private static int WriteText(Span<byte> span, string text)
    {
        // The text goes in first, after a 4-byte gap, because the prefix counts UTF-8 bytes and
        // not characters: "é" gets prefix 2 and the method returns 6.
        int written = Encoding.UTF8.GetBytes(text, span[4..]);
        BinaryPrimitives.WriteInt32LittleEndian(span, written);
        return written + 4;
    }

    private void Load()
    {
        // A temporary file left by a crash mid-save is incomplete by definition; the real file is intact.
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file may be intact: keep it, and keep this session's values in memory only.
            unreadable = true;
            log.Error($"key-value store '{FilePath}' could not be read ({ex.Message}); starting empty, and this session will not save over it");
            return;
        }
        if (TryParse(bytes, out var problem))
        {
            return;
        }
        // TryParse adds entries as it reads, so a failure halfway leaves some behind.
        entries.Clear();
        var aside = FilePath + DamagedSuffix + DateTime.UtcNow.ToString(DamagedStampFormat, CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            log.Error($"key-value store '{FilePath}' is damaged ({problem}); moved it to '{aside}' and started empty");
            PruneDamagedCopies();
        }
        catch (IOException ex)
        {
            // The damaged file is still in place here and unreadable stays false, so the next save
            // replaces it.
            log.Error($"key-value store '{FilePath}' is damaged ({problem}) and could not be moved aside ({ex.Message}); started empty");
        }
    }

    /// <summary>Keeps the newest <see cref="KeptDamagedCopies"/> copies set aside (their names sort by time) and deletes the rest.</summary>
    private void PruneDamagedCopies()
    {
        try
        {
            var directory = Path.GetDirectoryName(FilePath)!;
            var prefix = Path.GetFileName(FilePath) + DamagedSuffix;
            // The wildcard also matches names such as a copy renamed with an extra ending; only
            // those ending in exactly 17 digits are candidates for deletion.
            var copies = Directory.GetFiles(directory, prefix + "*")
                .Where(p => Path.GetFileName(p) is var name
                    && name.Length == prefix.Length + DamagedStampFormat.Length
                    && !name.AsSpan(prefix.Length).ContainsAnyExceptInRange('0', '9'))
                .Order(StringComparer.Ordinal)
                .ToArray();
            // With five copies the loop deletes indexes 0 and 1, the oldest; with three or fewer
            // the bound is zero or less and nothing is deleted.
            for (int i = 0; i < copies.Length - KeptDamagedCopies; i++)
            {
                TryDelete(copies[i]);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"old damaged copies of key-value store '{FilePath}' could not be removed ({ex.Message})");
        }
    }

    /// <summary>
    /// Fills entries directly and returns false with a reason at the first mismatch; the caller
    /// must then clear what was added.
    /// </summary>
    private bool TryParse(byte[] bytes, out string problem)
    {
        var data = bytes.AsSpan();
        // 9 header bytes plus 4 checksum bytes, which is the size of an empty store.
        if (data.Length < 13)
        {
            problem = "file too short";
            return false;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic)
        {
            problem = "not a store file";
            return false;
        }
        if (data[4] != FormatVersion)
        {
            problem = $"unknown format version {data[4]}";
            return false;
        }
        // Drops only the checksum. The header stays in, so positions are the same in body and
        // data.
        var body = data[..^4];
        if (System.IO.Hashing.Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]))
        {
            problem = "checksum mismatch";
            return false;
        }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[5..]);
        int pos = 9;
        for (uint i = 0; i < count; i++)
        {
            if (pos >= body.Length)
            {
                problem = "entry past the end";
                return false;
            }
            var kind = (EntryKind)body[pos++];
            if (!TryReadText(body, ref pos, out var key))
            {
                problem = "bad key";
                return false;
            }
            switch (kind)
            {
                // The size conditions send a cut-off value to the default branch, together with
                // unknown kinds.
                case EntryKind.Int when pos + 4 <= body.Length:
                    entries[key] = new Entry(kind, BinaryPrimitives.ReadInt32LittleEndian(body[pos..]), 0f, null);
                    pos += 4;
                    break;
                case EntryKind.Float when pos + 4 <= body.Length:
                    entries[key] = new Entry(kind, 0, BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32LittleEndian(body[pos..])), null);
                    pos += 4;
                    break;
                case EntryKind.String when TryReadText(body, ref pos, out var text):
                    entries[key] = new Entry(kind, 0, 0f, text);
                    break;
                default:
                    problem = $"bad entry '{key}'";
                    return false;
            }
        }
        // Bytes left over mean the count and the entries disagree, which counts as damage.
        if (pos != body.Length)
        {
            problem = "trailing bytes";
            return false;
        }
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// On success pos ends just past the text: 6 bytes on for "hp". On failure it may already have
    /// passed the prefix, which does no harm because TryParse gives up at once.
    /// </summary>
    private static bool TryReadText(ReadOnlySpan<byte> body, ref int pos, out string text)
    {
        text = string.Empty;
        if (pos + 4 > body.Length)
        {
            return false;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(body[pos..]);
        pos += 4;
        if (length < 0 || pos + length > body.Length)
        {
            return false;
        }
        text = Encoding.UTF8.GetString(body.Slice(pos, length));
        pos += length;
        return true;
    }

    /// <summary>
    /// Best effort: a leftover temporary file is overwritten by the next save, and one copy that
    /// cannot be deleted does not stop the pruning of the others.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// These numbers are written to the file, so existing ones must keep their meaning. A new kind
    /// needs its own case in Serialize, including the size estimate, and in TryParse.
    /// </summary>
    private enum EntryKind : byte
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    /// <summary>
    /// Only the field that Kind selects has meaning; the others hold zero or null.
    /// </summary>
    private readonly record struct Entry(EntryKind Kind, int Int, float Float, string? Text);
}
