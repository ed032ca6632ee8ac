using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Sablecove.Engine;
using Sablecove.Tools.Build;

namespace Sablecove.Fuzz;

/// <summary>
/// The bundle reader and its entry decoders. An input starting "SCBUNDLE" is a bundle file, read as it is; any other
/// input lists entries (see <see cref="Seal"/>) that are sealed with the fuzz key first, so mutations reach the entry
/// decoders behind the authenticated encryption. Every entry is then loaded as itself, a texture also as a sprite
/// and a clip also decoded. The bundle service documents its failures as absent results with a log line: it never
/// throws for bad data.
/// </summary>
internal sealed class BundleTarget : ITarget
{
    /// <summary>The throwaway bundle key of the fuzz corpus (it seals nothing else).</summary>
    public const string Key = "f0220c0ffee5eed5";

    private readonly EngineHost host = Scratch.NewHost();
    private readonly BundleKey key = BundleKey.FromText(Key);
    // Made afresh per process: signatures are read, never verified true (the corpus holds no private key).
    private readonly ECDsa signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string verifyKey;

    public BundleTarget()
    {
        host.Bundles.SetKey(Key);
        verifyKey = Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo());
    }

    public void Run(byte[] input)
    {
        var file = BundleFormat.LooksLikeBundle(input) ? input : Seal(input);
        if (file is null)
        {
            return;
        }
        var bundle = host.Bundles.LoadFromMemory(file, name: "fuzz");
        if (bundle is null)
        {
            return;
        }
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                _ = bundle.LoadAsset(name, typeof(object));
                switch (bundle.KindOf(name))
                {
                    case BundleEntryKind.Texture:
                        _ = bundle.LoadAsset<Sprite>(name);
                        break;
                    case BundleEntryKind.Audio:
                        _ = bundle.LoadAsset<AudioClip>(name);
                        break;
                    case BundleEntryKind.Manifest when bundle.LoadAsset<BundleManifest>(name) is { } manifest:
                        foreach (var b in manifest.GetAllBundles())
                        {
                            _ = manifest.GetAllDependencies(b);
                        }
                        break;
                }
            }
            _ = bundle.LoadAllAssets(typeof(object));
            _ = bundle.VerifyPublisher(verifyKey);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// A bundle file from an entry list: flags (bit 0: sign it), then per entry its kind (a byte, taken modulo the
    /// kinds), name length (a byte), name, payload length (u32, cut to what is left) and payload. Null for an empty list.
    /// </summary>
    public byte[]? Seal(byte[] input)
    {
        if (input.Length < 1)
        {
            return null;
        }
        var writer = new BundleWriter("fuzz");
        var names = new HashSet<string>(StringComparer.Ordinal);
        int p = 1;
        while (p + 2 <= input.Length)
        {
            var kind = (BundleEntryKind)(input[p] % 9 + 1);
            int n = input[p + 1];
            p += 2;
            n = Math.Min(n, input.Length - p);
            var name = Encoding.UTF8.GetString(input, p, n);
            p += n;
            int length = 0;
            if (p + 4 <= input.Length)
            {
                length = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(p)), (uint)(input.Length - p - 4));
                p += 4;
            }
            var payload = input.AsSpan(p, length).ToArray();
            p += length;
            if (name.Length == 0 || !names.Add(name))
            {
                name = "entry" + names.Count;
                names.Add(name);
            }
            writer.Add(name, kind, payload);
        }
        return writer.Entries.Count == 0 ? null : writer.ToArray(key, (input[0] & 1) != 0 ? signer : null);
    }

    /// <summary>The entry-list form of the entries of a bundle file sealed with the fuzz key (a seed made from a real bundle).</summary>
    public static byte[] EntryListOf(byte[] bundleFile)
    {
        using var file = BundleFile.Open(BundleSource.OfMemory(bundleFile), BundleKey.FromText(Key), 0, out var problem)
            ?? throw new InvalidDataException(problem);
        return EntryList(file.Entries.Select(e => (e.Kind, e.Name, file.ReadEntry(e, out _) ?? throw new InvalidDataException(e.Name))));
    }

    private static byte[] EntryList(IEnumerable<(BundleEntryKind Kind, string Name, byte[] Payload)> entries)
    {
        using var buffer = new MemoryStream();
        buffer.WriteByte(0);
        Span<byte> length = stackalloc byte[4];
        foreach (var (kind, name, payload) in entries)
        {
            var n = Encoding.UTF8.GetBytes(name);
            buffer.WriteByte((byte)((int)kind - 1));
            buffer.WriteByte((byte)Math.Min(n.Length, 255));
            buffer.Write(n, 0, Math.Min(n.Length, 255));
            BinaryPrimitives.WriteUInt32LittleEndian(length, (uint)payload.Length);
            buffer.Write(length);
            buffer.Write(payload);
        }
        return buffer.ToArray();
    }
}

/// <summary>
/// The manifest object of the manifest bundle, read as the bundle service reads that entry (which turns any failure
/// into an absent entry and a log line); its documented failures are those of a binary reader over cut or malformed
/// data (an <see cref="IOException"/>, <see cref="FormatException"/>) and its own <see cref="InvalidDataException"/>.
/// Every bundle's dependency closure is then taken.
/// </summary>
internal sealed class ManifestTarget : ITarget
{
    public void Run(byte[] input)
    {
        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.Decode(input);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException)
        {
            return;
        }
        foreach (var b in manifest.GetAllBundles())
        {
            _ = manifest.GetDirectDependencies(b);
            _ = manifest.GetAllDependencies(b);
        }
    }
}
