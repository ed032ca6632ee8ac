/*
 * Supplies the bundle tests with fixed keys, generated images and audio, JSON texts, a ready-made
 * bundle and a byte source that logs its reads. Everything is computed from the arguments without
 * randomness, so a test can call the same helper again to get the expected value, as with Pixels
 * for a texture built from Png. Sample puts these pieces together, and tests depend on its entry
 * names, order and sizes.
 */
using System.Buffers.Binary;
using System.Text;
using Sablecove.TestSupport;

namespace Sablecove.Engine.Tests.Bundles;

/// <summary>Throwaway keys and small real files (PNG, WAV, OGG, MP3) for bundle tests.</summary>
public static class BundleFixtures
{
    /// <summary>
    /// Key text has to be exactly 16 lowercase hex digits; the format tests show other lengths,
    /// capitals and other letters being refused.
    /// </summary>
    public const string Key = "0123456789abcdef";
    public const string OtherKey = "fedcba9876543210";

    public static BundleKey TestKey { get; } = BundleKey.FromText(Key);

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Bundles", "Fixtures", name);

    /// <summary>An 8-bit RGBA PNG whose pixel (x, y) is (x*16 + seed, y*16, seed, 255).</summary>
    public static byte[] Png(int width, int height, byte seed = 0) =>
        TestImages.EncodePng(width, height, Pixels(width, height, seed));

    public static byte[] Pixels(int width, int height, byte seed = 0)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Rows run from the top with four bytes per pixel: for width 4, pixel (1, 2)
                // starts at ((2 * 4) + 1) * 4 = 36.
                int i = ((y * width) + x) * 4;
                // The cast keeps the low eight bits, so the red values repeat after 16 columns and
                // green after 16 rows. Smaller images have a distinct colour at each pixel.
                rgba[i] = (byte)((x * 16) + seed);
                rgba[i + 1] = (byte)(y * 16);
                rgba[i + 2] = seed;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    /// <summary>A 16-bit mono PCM WAV of <paramref name="seconds"/> of silence.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        // A 0.25 second clip at 8000 Hz has 2000 samples, so the file is 44 + 4000 = 4044 bytes
        // long.
        int samples = (int)(seconds * rate);
        var data = new byte[44 + (samples * 2)];
        var s = data.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself: 4036 for
        // a file of 4044.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], data.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is plain PCM, and the next field is the channel count.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second, at two bytes for each mono sample.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples * 2);
        return data;
    }

    /// <summary>
    /// Its texture lives in another bundle, "textures", so instantiating the template throws until
    /// a bundle of that name with "stone.png" is loaded.
    /// </summary>
    public const string TemplateJson = """
        { "name": "Panel", "components": [ { "type": "RawImageWidget", "fields": { "Texture": { "asset": "stone.png", "bundle": "textures" } } } ] }
        """;

    public const string SceneJson = """
        { "name": "Arena", "objects": [ { "name": "Floor" }, { "name": "Light", "active": false } ] }
        """;

    /// <summary>A bundle "sample" with one entry of every kind.</summary>
    public static BundleWriter Sample(string name = "sample")
    {
        var w = new BundleWriter(name);
        w.AddText("notes.txt", "hello 你好");
        w.AddTexture("logo.png", Png(4, 3, 7));
        // The sprite "corner" below cuts its 2x2 region out of this 4x3 image and refers to it by
        // entry name.
        w.AddSprite("corner", "logo.png", new RectF(1, 1, 2, 2));
        w.AddSpriteAtlas("icons", Png(8, 4, 3), new[] { ("a", new RectF(0, 0, 4, 4)), ("b", new RectF(4, 0, 4, 4)) });
        w.AddAudio("beep.wav", AudioFormat.Wav, Wav(0.25));
        w.AddShader("flat.shader", "void main() {}");
        w.AddTemplate("panel.json", TemplateJson);
        w.AddScene("arena.scene", SceneJson);
        w.AddManifest(new BundleManifest(new[] { ("a", (IReadOnlyList<string>)new[] { "b" }), ("b", Array.Empty<string>()) }));
        return w;
    }
}

/// <summary>A bundle source over bytes that records every range read.</summary>
internal sealed class CountingSource(byte[] data) : BundleSource
{
    public List<(long Offset, int Length)> Reads { get; } = new();

    public long BytesRead => Reads.Sum(r => (long)r.Length);

    public override long Length => data.Length;

    public override bool ReadAt(long offset, Span<byte> buffer)
    {
        // Logged before the range check, so a refused read counts too.
        Reads.Add((offset, buffer.Length));
        if (offset < 0 || offset + buffer.Length > data.Length)
        {
            return false;
        }
        // The check above bounds offset by data.Length, so the cast to int loses nothing.
        data.AsSpan((int)offset, buffer.Length).CopyTo(buffer);
        return true;
    }
}
