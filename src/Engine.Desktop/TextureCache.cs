using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Sablecove.Engine.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again when <see cref="Texture.Version"/> changes.
/// A copy whose texture was collected is freed by <see cref="Sweep"/>; the rest at dispose.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Texture, Entry> byTexture = new();
    private readonly List<Entry> entries = new();

    public int Count => entries.Count;

    public unsafe Texture2D Get(Texture texture)
    {
        if (byTexture.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* pixels = texture.Pixels)
                {
                    Raylib.UpdateTexture(entry.Gpu, pixels);
                }
                entry.Version = texture.Version;
            }
            return entry.Gpu;
        }
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // UI images are stretched, not tiled: clamping keeps the opposite edge from bleeding in.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        entry = new Entry(new WeakReference<Texture>(texture), gpu) { Version = texture.Version };
        byTexture.Add(texture, entry);
        entries.Add(entry);
        return gpu;
    }

    /// <summary>Frees the copies of textures that nothing references any more.</summary>
    public void Sweep()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (!entries[i].Source.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(entries[i].Gpu);
                entries.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
        entries.Clear();
        byTexture.Clear();
    }

    private sealed class Entry(WeakReference<Texture> source, Texture2D gpu)
    {
        public WeakReference<Texture> Source { get; } = source;

        public Texture2D Gpu { get; } = gpu;

        public int Version { get; set; }
    }
}
