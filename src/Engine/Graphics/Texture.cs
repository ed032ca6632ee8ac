using StbImageSharp;

namespace Sablecove.Engine;

/// <summary>An image decoded to RGBA pixels (8 bits per channel, rows from the top).</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] pixels, string name = "")
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"texture '{name}': {width}x{height} needs {width * height * 4} bytes, got {pixels.Length}");
        }
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so a backend knows to upload the pixels again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The most pixels a decoded image may have (4096 x 4096: 64 MiB of RGBA).</summary>
    public const int MaxPixels = 4096 * 4096;

    /// <summary>
    /// Decodes a PNG, JPEG, BMP or GIF image; fails with <see cref="InvalidDataException"/> naming the image, also
    /// when it has more than <see cref="MaxPixels"/> pixels or a PNG chunk claims more bytes than the data holds
    /// (the decoder would allocate what the header claims before finding out).
    /// </summary>
    public static Texture Decode(ReadOnlySpan<byte> encoded, string name)
    {
        CheckPngChunks(encoded, name);
        try
        {
            var bytes = encoded.ToArray();
            if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is { } info && (long)info.Width * info.Height > MaxPixels)
            {
                throw new InvalidDataException($"image '{name}' is {info.Width}x{info.Height}, more than {MaxPixels} pixels");
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"image '{name}' cannot be decoded: {ex.Message}", ex);
        }
    }

    private static void CheckPngChunks(ReadOnlySpan<byte> data, string name)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.StartsWith(signature))
        {
            return;
        }
        for (int p = signature.Length; p + 8 <= data.Length;)
        {
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[p..]);
            if (length > data.Length - p - 12L)
            {
                throw new InvalidDataException($"image '{name}' cannot be decoded: a PNG chunk claims {length} bytes, past the end of the data");
            }
            if (data.Slice(p + 4, 4).SequenceEqual("IEND"u8))
            {
                return;
            }
            p += 12 + (int)length;
        }
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, Color color, string name = "")
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R8;
            pixels[i + 1] = color.G8;
            pixels[i + 2] = color.B8;
            pixels[i + 3] = color.A8;
        }
        return new Texture(width, height, pixels, name);
    }
}

/// <summary>A region of a texture drawn as one picture.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? region = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, measured from the texture's top-left corner.</summary>
    public RectF Region { get; }
}
