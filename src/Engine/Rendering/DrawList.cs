namespace Sablecove.Engine;

/// <summary>What a draw entry asks the backend to do.</summary>
public enum DrawKind : byte
{
    /// <summary>Fill <see cref="DrawEntry.Dest"/> with <see cref="DrawEntry.Tint"/>.</summary>
    Fill,

    /// <summary>Draw <see cref="DrawEntry.Source"/> of <see cref="DrawEntry.Texture"/> stretched over the destination.</summary>
    Image,

    /// <summary>Draw the entry's text (<see cref="DrawEntry.TextSpan"/>) inside the destination.</summary>
    Text,
}

/// <summary>
/// One thing to draw. Every rectangle is in canvas units (the design resolution's space, y growing upwards, as the
/// UI's layout space): world entries are already mapped through the camera, so a backend only maps the canvas to
/// its window and draws.
/// </summary>
public struct DrawEntry
{
    public DrawKind Kind;

    /// <summary>Where it goes, in canvas units.</summary>
    public RectF Dest;

    /// <summary>The texture of an image entry.</summary>
    public Texture? Texture;

    /// <summary>The texel region of <see cref="Texture"/> to draw (y down, as stored).</summary>
    public RectF Source;

    /// <summary>Clockwise rotation in degrees about the centre of <see cref="Dest"/>.</summary>
    public float Rotation;

    public Color Tint;

    /// <summary>The text of a text entry.</summary>
    public string? Text;

    /// <summary>
    /// The text of a text entry when <see cref="Text"/> is null: characters in a buffer its maker keeps and writes
    /// again each frame, so text that changes every frame (figures, ages) needs no new string. Valid until the next build.
    /// </summary>
    public ReadOnlyMemory<char> Chars;

    /// <summary>Glyph height in canvas units of a text entry.</summary>
    public float FontSize;

    public TextAlignment Alignment;

    /// <summary>The scene object whose component made the entry (for tests and diagnostics; never drawn).</summary>
    public SceneObject? Owner;

    /// <summary>The text to draw: <see cref="Text"/>, or <see cref="Chars"/> when it is null.</summary>
    public readonly ReadOnlySpan<char> TextSpan => Text is { } text ? text.AsSpan() : Chars.Span;
}

/// <summary>
/// A frame's draw list in three sections: the world's entries first (<see cref="WorldCount"/> of them, in drawing
/// order), then the UI's, layer by layer, then the overlay's (the last <see cref="OverlayCount"/>), drawn over
/// everything. The engine fills it once per frame; it grows to its largest frame and then allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawEntry[] entries = new DrawEntry[256];

    /// <summary>Entries in drawing order.</summary>
    public ReadOnlySpan<DrawEntry> Entries => entries.AsSpan(0, Count);

    public int Count { get; private set; }

    /// <summary>How many of the first entries belong to the world; the UI's follow.</summary>
    public int WorldCount { get; set; }

    /// <summary>How many of the last entries belong to the overlay, after the UI's.</summary>
    public int OverlayCount { get; set; }

    /// <summary>The world's entries.</summary>
    public ReadOnlySpan<DrawEntry> World => Entries[..WorldCount];

    /// <summary>The UI's entries, between the world's and the overlay's.</summary>
    public ReadOnlySpan<DrawEntry> UI => Entries[WorldCount..(Count - OverlayCount)];

    /// <summary>The overlay's entries, drawn last.</summary>
    public ReadOnlySpan<DrawEntry> Overlay => Entries[(Count - OverlayCount)..];

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear()
    {
        // Clear references so a list that shrank does not keep textures, buffers or objects alive.
        Array.Clear(entries, 0, Count);
        Count = 0;
        WorldCount = 0;
        OverlayCount = 0;
    }

    /// <summary>Appends copies of <paramref name="source"/>.</summary>
    public void AddRange(ReadOnlySpan<DrawEntry> source)
    {
        int needed = Count + source.Length;
        if (needed > entries.Length)
        {
            Array.Resize(ref entries, Math.Max(needed, entries.Length * 2));
        }
        source.CopyTo(entries.AsSpan(Count));
        Count = needed;
    }

    /// <summary>Appends an entry and returns it to be filled in place.</summary>
    public ref DrawEntry Add()
    {
        if (Count == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }
        return ref entries[Count++];
    }
}
