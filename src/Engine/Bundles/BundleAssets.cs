using System.Buffers.Binary;
using System.Text;

namespace Sablecove.Engine;

/// <summary>Raw bytes kept as they were built (data files, assemblies); <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset
{
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);

    public override string ToString() => Name;
}

/// <summary>Named sprites over one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Sprite[] sprites;

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name;
        Texture = texture;
        this.sprites = sprites.ToArray();
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The first sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => Array.Find(sprites, s => s.Name == name);

    /// <summary>The sprites in stored order (a fresh array).</summary>
    public Sprite[] GetSprites() => (Sprite[])sprites.Clone();

    public int SpriteCount => sprites.Length;

    public override string ToString() => Name;
}

/// <summary>Shader source text.</summary>
public sealed class Shader
{
    public Shader(string name, string source)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(source);
        Name = name;
        Source = source;
    }

    public string Name { get; }

    public string Source { get; }

    public override string ToString() => Name;
}

/// <summary>An audio clip kept encoded (WAV, OGG or MP3) with its length; the audio service decodes it to play it.</summary>
public sealed class EncodedAudio
{
    public EncodedAudio(string name, AudioFormat format, byte[] data, double lengthSeconds)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Format = format;
        Data = data;
        LengthSeconds = lengthSeconds;
    }

    public string Name { get; }

    public AudioFormat Format { get; }

    public byte[] Data { get; }

    public double LengthSeconds { get; }

    public override string ToString() => Name;

    /// <summary>The format of a clip from its file extension (".wav", ".ogg", ".mp3", any case), or null.</summary>
    public static AudioFormat? FormatOf(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".wav" => AudioFormat.Wav,
            ".ogg" => AudioFormat.Ogg,
            ".mp3" => AudioFormat.Mp3,
            _ => null,
        };
    }

    /// <summary>
    /// The length of an encoded clip in seconds: WAV from its header, OGG and MP3 by reading their frames.
    /// Fails with <see cref="InvalidDataException"/> when the data is not a readable clip of that format.
    /// </summary>
    public static double MeasureLength(AudioFormat format, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            double seconds = format switch
            {
                AudioFormat.Wav => WavLength(data),
                AudioFormat.Ogg => OggLength(data),
                AudioFormat.Mp3 => Mp3Length(data),
                _ => throw new InvalidDataException($"unknown audio format {format}"),
            };
            if (!double.IsFinite(seconds) || seconds < 0)
            {
                throw new InvalidDataException("no length");
            }
            return seconds;
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable {format} clip: {ex.Message}", ex);
        }
    }

    private static double WavLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int pos = 12;
        uint byteRate = 0;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            long body = pos + 8L;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length)
                {
                    throw new InvalidDataException("short fmt chunk");
                }
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(data[(int)(body + 8)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                {
                    throw new InvalidDataException("data chunk before a valid fmt chunk");
                }
                // A streamed recording may give a data size past the end: count what is there.
                long available = Math.Min(size, data.Length - body);
                return (double)available / byteRate;
            }
            long next = body + size + (size & 1);
            if (next > int.MaxValue)
            {
                break;
            }
            pos = (int)next;
        }
        throw new InvalidDataException("no data chunk");
    }

    private static double OggLength(byte[] data)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        if (reader.SampleRate <= 0)
        {
            throw new InvalidDataException("no Vorbis stream");
        }
        return reader.TotalTime.TotalSeconds;
    }

    private static double Mp3Length(byte[] data)
    {
        using var file = new NLayer.MpegFile(new MemoryStream(data, writable: false));
        if (file.SampleRate <= 0)
        {
            throw new InvalidDataException("no MPEG audio frames");
        }
        return file.Duration.TotalSeconds;
    }
}

/// <summary>
/// The manifest object of the manifest bundle (entry <see cref="EntryName"/>): every bundle with its direct
/// dependencies, in build order.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The entry name under which the manifest bundle stores this object.</summary>
    public const string EntryName = "BundleManifest";

    private readonly string[] names;
    private readonly Dictionary<string, string[]> direct = new(StringComparer.Ordinal);

    /// <summary>A manifest of bundles (name, direct dependencies) in order; a repeated name keeps its first listing.</summary>
    public BundleManifest(IEnumerable<(string Name, IReadOnlyList<string> Dependencies)> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var order = new List<string>();
        foreach (var (name, deps) in bundles)
        {
            if (direct.TryAdd(name, deps.ToArray()))
            {
                order.Add(name);
            }
        }
        names = order.ToArray();
    }

    /// <summary>Every bundle name in manifest order.</summary>
    public string[] GetAllBundles() => (string[])names.Clone();

    /// <summary>The bundle's own dependencies as built; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        bundleName is not null && direct.TryGetValue(bundleName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>
    /// Every dependency, direct and indirect, each once, in manifest order; never the bundle itself. Ends on
    /// cycles. Empty for an unknown name.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (bundleName is null || !direct.ContainsKey(bundleName))
        {
            return Array.Empty<string>();
        }
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var pending = new Stack<string>();
        pending.Push(bundleName);
        while (pending.Count > 0)
        {
            if (!direct.TryGetValue(pending.Pop(), out var deps))
            {
                continue;
            }
            foreach (var d in deps)
            {
                if (seen.Add(d))
                {
                    pending.Push(d);
                }
            }
        }
        seen.Remove(bundleName);
        // Manifest order; dependencies that the manifest does not list go last, by name.
        var result = names.Where(seen.Contains).ToList();
        result.AddRange(seen.Where(d => !direct.ContainsKey(d)).OrderBy(d => d, StringComparer.Ordinal));
        return result.ToArray();
    }

    internal byte[] Encode()
    {
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer, Encoding.UTF8);
        w.Write(names.Length);
        foreach (var n in names)
        {
            w.Write(n);
            var deps = direct[n];
            w.Write(deps.Length);
            foreach (var d in deps)
            {
                w.Write(d);
            }
        }
        w.Flush();
        return buffer.ToArray();
    }

    internal static BundleManifest Decode(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
        int count = r.ReadInt32();
        if (count < 0 || count > data.Length)
        {
            throw new InvalidDataException("bad bundle count");
        }
        var list = new List<(string, IReadOnlyList<string>)>(count);
        for (int i = 0; i < count; i++)
        {
            var name = r.ReadString();
            int n = r.ReadInt32();
            if (n < 0 || n > data.Length)
            {
                throw new InvalidDataException("bad dependency count");
            }
            var deps = new string[n];
            for (int k = 0; k < n; k++)
            {
                deps[k] = r.ReadString();
            }
            list.Add((name, deps));
        }
        return new BundleManifest(list);
    }
}
