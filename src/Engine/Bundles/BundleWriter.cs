using System.Buffers.Binary;
using System.Text;

namespace Sablecove.Engine;

/// <summary>
/// Writes one bundle: entries are added in stored order, then <see cref="ToArray"/> seals them. The same
/// entries, name and key always give the same bytes (no time stamps, synthetic nonces).
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, byte[] NameBytes, BundleEntryKind Kind, byte[] Payload)> entries = new();
    private readonly HashSet<string> names = new(StringComparer.Ordinal);
    private readonly byte[] nameBytes;

    /// <summary>A writer for the bundle <paramref name="bundleName"/> (its own name as loaders see it, e.g. "ui/main").</summary>
    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        nameBytes = Encoding.UTF8.GetBytes(bundleName);
        if (nameBytes.Length > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"bundle name '{bundleName}' is longer than {BundleFormat.MaxNameBytes} bytes", nameof(bundleName));
        }
        Name = bundleName;
    }

    public string Name { get; }

    /// <summary>The entries added so far, in stored order.</summary>
    public IReadOnlyList<(string Name, BundleEntryKind Kind)> Entries => entries.Select(e => (e.Name, e.Kind)).ToArray();

    /// <summary>Bytes of payload added so far.</summary>
    public long PayloadBytes { get; private set; }

    /// <summary>Adds an entry from its stored payload (see the Add methods for each kind's payload). The array is kept, not copied.</summary>
    public void Add(string entryName, BundleEntryKind kind, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(entryName);
        ArgumentNullException.ThrowIfNull(payload);
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentException($"unknown entry kind {(int)kind}", nameof(kind));
        }
        var n = Encoding.UTF8.GetBytes(entryName);
        if (n.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"entry name '{entryName[..40]}…' is too long", nameof(entryName));
        }
        if (!names.Add(entryName))
        {
            throw new ArgumentException($"bundle '{Name}' already has an entry '{entryName}'", nameof(entryName));
        }
        entries.Add((entryName, n, kind, payload));
        PayloadBytes += payload.Length;
    }

    public void AddText(string entryName, byte[] bytes) => Add(entryName, BundleEntryKind.TextAsset, bytes);

    public void AddText(string entryName, string text) => Add(entryName, BundleEntryKind.TextAsset, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds an encoded image (PNG or JPEG), kept encoded and decoded at load.</summary>
    public void AddTexture(string entryName, byte[] encodedImage) => Add(entryName, BundleEntryKind.Texture, encodedImage);

    /// <summary>Adds a sprite over a region of the texture entry <paramref name="textureEntry"/> of this bundle.</summary>
    public void AddSprite(string entryName, string textureEntry, RectF region)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureEntry);
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(textureEntry);
            WriteRect(w, region);
        }
        Add(entryName, BundleEntryKind.Sprite, buffer.ToArray());
    }

    /// <summary>Adds an atlas: one encoded image and named regions of it, in order.</summary>
    public void AddSpriteAtlas(string entryName, byte[] encodedImage, IEnumerable<(string Name, RectF Region)> sprites)
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        ArgumentNullException.ThrowIfNull(sprites);
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            var list = sprites.ToList();
            w.Write(list.Count);
            foreach (var (name, region) in list)
            {
                w.Write(name);
                WriteRect(w, region);
            }
            w.Write(encodedImage.Length);
            w.Write(encodedImage);
        }
        Add(entryName, BundleEntryKind.SpriteAtlas, buffer.ToArray());
    }

    /// <summary>Adds an encoded clip; its length is measured from the data when not given.</summary>
    public void AddAudio(string entryName, AudioFormat format, byte[] data, double? lengthSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        double length = lengthSeconds ?? EncodedAudio.MeasureLength(format, data);
        var payload = new byte[9 + data.Length];
        payload[0] = (byte)format;
        BinaryPrimitives.WriteDoubleLittleEndian(payload.AsSpan(1), length);
        data.CopyTo(payload, 9);
        Add(entryName, BundleEntryKind.Audio, payload);
    }

    public void AddShader(string entryName, string source) => Add(entryName, BundleEntryKind.Shader, Encoding.UTF8.GetBytes(source));

    /// <summary>Adds template JSON (the form <see cref="TemplateWriter"/> writes).</summary>
    public void AddTemplate(string entryName, byte[] utf8Json) => Add(entryName, BundleEntryKind.Template, utf8Json);

    public void AddTemplate(string entryName, string json) => AddTemplate(entryName, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds scene JSON (the form <see cref="SceneTemplate.ToJson"/> writes).</summary>
    public void AddScene(string entryName, byte[] utf8Json) => Add(entryName, BundleEntryKind.Scene, utf8Json);

    public void AddScene(string entryName, string json) => AddScene(entryName, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds the manifest object under <see cref="BundleManifest.EntryName"/>.</summary>
    public void AddManifest(BundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        Add(BundleManifest.EntryName, BundleEntryKind.Manifest, manifest.Encode());
    }

    /// <summary>The sealed bundle file, unsigned.</summary>
    public byte[] ToArray(BundleKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Seal(key, signed: false);
    }

    /// <summary>
    /// The sealed bundle file marked signed, its last <see cref="BundleSigning.SignatureSize"/> bytes left zero for
    /// the publisher's signature over everything before them (the engine writes no signature: it holds no private key).
    /// </summary>
    public byte[] ToArrayForSignature(BundleKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Seal(key, signed: true);
    }

    private byte[] Seal(BundleKey key, bool signed)
    {
        int headerLength = BundleFormat.HeaderLength(nameBytes.Length);
        long entriesLength = 0;
        var index = new List<BundleFile.Entry>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int sealedLength = checked(e.Payload.Length + BundleKey.TagSize);
            index.Add(new BundleFile.Entry(i, e.Name, e.NameBytes, e.Kind, headerLength + entriesLength, sealedLength, Array.Empty<byte>()));
            entriesLength += sealedLength;
        }
        long indexOffset = headerLength + entriesLength;
        int indexPlainLength = BundleFormat.EncodeIndex(index).Length;
        long total = indexOffset + indexPlainLength + BundleKey.TagSize + (signed ? BundleSigning.SignatureSize : 0);
        if (total > Array.MaxLength)
        {
            throw new InvalidOperationException($"bundle '{Name}' is too large ({total} bytes)");
        }
        var file = new byte[total];
        var s = file.AsSpan();
        "SCBUNDLE"u8.CopyTo(s);
        s[8] = BundleFormat.Version;
        s[9] = signed ? BundleFormat.SignedFlag : (byte)0;
        BinaryPrimitives.WriteUInt16LittleEndian(s[10..], (ushort)nameBytes.Length);
        nameBytes.CopyTo(s[BundleFormat.FixedHeader..]);
        int tail = BundleFormat.FixedHeader + nameBytes.Length;
        BinaryPrimitives.WriteInt64LittleEndian(s[tail..], indexOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(tail + 8)..], (uint)(indexPlainLength + BundleKey.TagSize));
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var at = index[i];
            var aad = BundleFormat.EntryAad(nameBytes, i, e.Kind, e.NameBytes);
            var nonce = key.Seal(aad, e.Payload, s.Slice((int)at.Offset, at.SealedLength));
            index[i] = at with { Nonce = nonce };
        }
        var indexPlain = BundleFormat.EncodeIndex(index);
        var indexAad = BundleFormat.IndexAad(s[..(headerLength - BundleKey.NonceSize)]);
        var indexNonce = key.Seal(indexAad, indexPlain, s.Slice((int)indexOffset, indexPlain.Length + BundleKey.TagSize));
        indexNonce.CopyTo(s[(tail + 12)..]);
        return file;
    }

    private static void WriteRect(BinaryWriter w, RectF r)
    {
        w.Write(r.X);
        w.Write(r.Y);
        w.Write(r.Width);
        w.Write(r.Height);
    }
}
