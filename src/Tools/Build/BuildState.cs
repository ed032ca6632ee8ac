using System.Security.Cryptography;
using System.Text;
using Sablecove.Engine;

namespace Sablecove.Tools.Build;

/// <summary>One file the build wrote or found holding its bytes: their SHA-256, and its length and write time just after.</summary>
internal sealed record FileRecord(string Sha256, long Length, long WriteTime)
{
    /// <summary>The record of the file at <paramref name="path"/> as it stands, for bytes with this digest.</summary>
    public static FileRecord Of(string path, string sha256)
    {
        var info = new FileInfo(path);
        return new FileRecord(sha256, info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>True when the file is still the one recorded: there, of the same length, not written since.</summary>
    public bool Matches(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == Length && info.LastWriteTimeUtc.Ticks == WriteTime;
    }
}

/// <summary>An entry of a built bundle.</summary>
internal sealed record EntryRecord(string Name, BundleEntryKind Kind);

/// <summary>An asset reference found in a template or scene of a bundle, with where it was found (for error lines).</summary>
internal sealed record ReferenceRecord(string Asset, string? Bundle, string Where);

/// <summary>
/// What one build made of a bundle, under the fingerprint of everything its bytes come from (see
/// <see cref="ContentBuilder"/>): the next build takes it as it is when the fingerprint and the file are unchanged.
/// </summary>
internal sealed record BundleRecord(string Fingerprint, uint Crc, string Hash, long Size, bool Signed,
    IReadOnlyList<EntryRecord> Entries, IReadOnlyList<ReferenceRecord> References);

/// <summary>
/// The build's memory of an output folder: each bundle's record and every file written there. It lives beside the
/// folder (".NAME.build-state"), never inside it, and is sealed with AES-GCM under a key derived from the bundle key,
/// so a served copy tells nothing and a state made with another key, by another build of the tool, damaged or
/// altered, is simply not used (the next build is then a full one). Losing it costs only time.
/// </summary>
internal sealed class BuildState
{
    private const int FormatVersion = 1;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "SCBSTATE"u8.ToArray();
    private static readonly byte[] Salt = Encoding.ASCII.GetBytes("sablecove build state v1");

    /// <summary>The write time of the state file (file system ticks); a new state trusts no file.</summary>
    private long savedAt = long.MinValue;

    public BuildState(string tool)
    {
        Tool = tool;
    }

    /// <summary>The build of the tool that made the state; a state of another build is not used.</summary>
    public string Tool { get; }

    public Dictionary<string, BundleRecord> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Every file of the output folder the build made, by its path relative to the folder ('/' between folders).</summary>
    public Dictionary<string, FileRecord> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The record of a file of the last build when the file is still as it was written, else null. A file whose
    /// write time is not older than the state's could have been changed after it was recorded within one tick of the
    /// file system's clock, which its time would not show: it counts as changed, so its bytes are compared.
    /// </summary>
    public FileRecord? Unchanged(string relative, string path) =>
        Files.TryGetValue(relative, out var file) && file.WriteTime < savedAt && file.Matches(path) ? file : null;

    /// <summary>The state file of an output folder: beside it, so that serving the folder never serves it; null for a root folder.</summary>
    public static string? PathFor(string outputFolder)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder));
        var parent = Path.GetDirectoryName(folder);
        var name = Path.GetFileName(folder);
        return parent is null || name.Length == 0 ? null : Path.Combine(parent, "." + name + ".build-state");
    }

    /// <summary>The state at <paramref name="path"/> when it opens with this key and was made by this tool; otherwise an empty one.</summary>
    public static BuildState Load(string? path, string keyText, string tool)
    {
        var empty = new BuildState(tool);
        if (path is null)
        {
            return empty;
        }
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return empty;
        }
        int head = Magic.Length + NonceSize + TagSize;
        if (file.Length < head || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            return empty;
        }
        var plain = new byte[file.Length - head];
        try
        {
            using var gcm = new AesGcm(Key(keyText), TagSize);
            gcm.Decrypt(file.AsSpan(Magic.Length, NonceSize), file.AsSpan(head), file.AsSpan(Magic.Length + NonceSize, TagSize), plain, Magic);
        }
        catch (CryptographicException)
        {
            return empty;
        }
        try
        {
            var state = Decode(plain, tool);
            if (state is null)
            {
                return empty;
            }
            state.savedAt = File.GetLastWriteTimeUtc(path).Ticks;
            return state;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or ArgumentException or FormatException)
        {
            return empty;
        }
    }

    /// <summary>Writes the state through a temporary file and a rename; a state that cannot be written is left out (the next build is a full one).</summary>
    public void Save(string? path, string keyText)
    {
        if (path is null)
        {
            return;
        }
        var plain = Encode();
        int head = Magic.Length + NonceSize + TagSize;
        var file = new byte[head + plain.Length];
        Magic.CopyTo(file, 0);
        var nonce = file.AsSpan(Magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var gcm = new AesGcm(Key(keyText), TagSize))
        {
            gcm.Encrypt(nonce, plain, file.AsSpan(head), file.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
        }
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, file);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(path);
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // An old state that cannot be removed either stays consistent: the files it names no longer match it.
            }
        }
    }

    /// <summary>The plain form: the format, the tool, then each bundle's record and each file's, as length-prefixed fields.</summary>
    private byte[] Encode()
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(FormatVersion);
            w.Write(Tool);
            w.Write(Bundles.Count);
            foreach (var (name, b) in Bundles)
            {
                w.Write(name);
                w.Write(b.Fingerprint);
                w.Write(b.Crc);
                w.Write(b.Hash);
                w.Write(b.Size);
                w.Write(b.Signed);
                w.Write(b.Entries.Count);
                foreach (var e in b.Entries)
                {
                    w.Write(e.Name);
                    w.Write((byte)e.Kind);
                }
                w.Write(b.References.Count);
                foreach (var r in b.References)
                {
                    w.Write(r.Asset);
                    w.Write(r.Bundle ?? "");
                    w.Write(r.Where);
                }
            }
            w.Write(Files.Count);
            foreach (var (name, f) in Files)
            {
                w.Write(name);
                w.Write(f.Sha256);
                w.Write(f.Length);
                w.Write(f.WriteTime);
            }
        }
        return buffer.ToArray();
    }

    private static BuildState? Decode(byte[] plain, string tool)
    {
        using var r = new BinaryReader(new MemoryStream(plain, writable: false), Encoding.UTF8);
        if (r.ReadInt32() != FormatVersion || r.ReadString() != tool)
        {
            return null;
        }
        var state = new BuildState(tool);
        for (int count = Count(r); count > 0; count--)
        {
            var name = r.ReadString();
            var fingerprint = r.ReadString();
            uint crc = r.ReadUInt32();
            var hash = r.ReadString();
            long size = r.ReadInt64();
            bool signed = r.ReadBoolean();
            var entries = new EntryRecord[Count(r)];
            for (int i = 0; i < entries.Length; i++)
            {
                entries[i] = new EntryRecord(r.ReadString(), (BundleEntryKind)r.ReadByte());
            }
            var references = new ReferenceRecord[Count(r)];
            for (int i = 0; i < references.Length; i++)
            {
                var asset = r.ReadString();
                var bundle = r.ReadString();
                references[i] = new ReferenceRecord(asset, bundle.Length == 0 ? null : bundle, r.ReadString());
            }
            state.Bundles[name] = new BundleRecord(fingerprint, crc, hash, size, signed, entries, references);
        }
        for (int count = Count(r); count > 0; count--)
        {
            state.Files[r.ReadString()] = new FileRecord(r.ReadString(), r.ReadInt64(), r.ReadInt64());
        }
        return r.BaseStream.Position == r.BaseStream.Length ? state : null;
    }

    /// <summary>A count read back; one larger than the bytes left cannot be right.</summary>
    private static int Count(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > r.BaseStream.Length - r.BaseStream.Position)
        {
            throw new FormatException("damaged build state");
        }
        return count;
    }

    private static byte[] Key(string keyText) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.ASCII.GetBytes(keyText), 32, Salt, Encoding.ASCII.GetBytes("aes-256-gcm"));
}
