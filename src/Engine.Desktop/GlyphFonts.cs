using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Sablecove.Engine.Desktop;

/// <summary>
/// Text glyphs rasterised on first use. The font file's bytes are kept; every code point any text asked for is
/// remembered, and a size tier whose atlas lacks some of them is rebuilt once, in <see cref="Prepare"/>, before the
/// frame draws. Tiers keep glyphs crisp: each text uses the smallest tier at least as large as its pixel size.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    /// <summary>Atlas pixel sizes (the font's line height in pixels).</summary>
    internal static readonly int[] TierSizes = { 16, 24, 32, 48, 64, 96, 128 };

    private readonly byte[]? fontBytes;
    private readonly string fileType = ".ttf";
    private readonly HashSet<int> codepoints = new();
    private readonly List<int> codepointList = new();
    private readonly Tier[] tiers;
    private readonly EngineLog? log;
    private int version;
    private bool failureLogged;

    /// <param name="fontBytes">A .ttf or .otf file; null draws with raylib's built-in Latin font.</param>
    /// <param name="log">Where a failed atlas build is reported.</param>
    public GlyphFonts(byte[]? fontBytes, EngineLog? log)
    {
        this.fontBytes = fontBytes;
        this.log = log;
        if (fontBytes is not null)
        {
            fileType = fontBytes.Length >= 4 && Encoding.ASCII.GetString(fontBytes, 0, 4) == "OTTO" ? ".otf" : ".ttf";
            LineHeightPerEm = LineHeightPerEmOf(fontBytes);
        }
        for (int cp = 0x20; cp < 0x7F; cp++)
        {
            Add(cp);
        }
        tiers = TierSizes.Select(size => new Tier(size)).ToArray();
    }

    /// <summary>The font's line height (ascender minus descender) in ems: a glyph of 1 em is drawn at the text's font size.</summary>
    public float LineHeightPerEm { get; } = 1f;

    /// <summary>How many atlases were built so far.</summary>
    public int Builds { get; private set; }

    /// <summary>How many code points the atlases hold (or will after the next build).</summary>
    public int CodepointCount => codepoints.Count;

    /// <summary>Notes the code points of a text and picks the tier for a line height in pixels.</summary>
    public Tier Require(ReadOnlySpan<char> text, float linePixels)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !Rune.IsControl(rune))
            {
                Add(rune.Value);
            }
        }
        var tier = tiers[^1];
        foreach (var t in tiers)
        {
            if (t.PixelSize >= linePixels)
            {
                tier = t;
                break;
            }
        }
        tier.Wanted = true;
        return tier;
    }

    /// <summary>Rebuilds, once, each tier wanted this frame whose atlas lacks code points.</summary>
    public void Prepare()
    {
        foreach (var tier in tiers)
        {
            if (tier.Wanted && tier.BuiltVersion != version)
            {
                Build(tier);
            }
            tier.Wanted = false;
        }
    }

    private void Add(int codepoint)
    {
        if (codepoints.Add(codepoint))
        {
            codepointList.Add(codepoint);
            version++;
        }
    }

    private unsafe void Build(Tier tier)
    {
        tier.BuiltVersion = version;
        if (fontBytes is null)
        {
            if (!tier.Loaded)
            {
                tier.Use(Raylib.GetFontDefault(), owned: false);
            }
            return;
        }
        var list = codepointList.ToArray();
        var font = Raylib.LoadFontFromMemory(fileType, fontBytes, tier.PixelSize, list, list.Length);
        Builds++;
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (!failureLogged)
            {
                failureLogged = true;
                log?.Error($"font atlas of {list.Length} glyphs at {tier.PixelSize} px could not be built");
            }
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        tier.Use(font, owned: true);
    }

    public void Dispose()
    {
        foreach (var tier in tiers)
        {
            tier.Unload();
        }
    }

    /// <summary>Reads (ascender - descender) / units per em from the font's head and hhea tables; 1 when unreadable.</summary>
    internal static float LineHeightPerEmOf(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return 1f;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int unitsPerEm = 0;
        int lineUnits = 0;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > font.Length)
            {
                return 1f;
            }
            var tag = font.Slice(record, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            if (offset < 0 || offset + 20 > font.Length)
            {
                continue;
            }
            if (tag.SequenceEqual("head"u8))
            {
                unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(offset + 18)..]);
            }
            else if (tag.SequenceEqual("hhea"u8))
            {
                lineUnits = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 4)..]) - BinaryPrimitives.ReadInt16BigEndian(font[(offset + 6)..]);
            }
        }
        return unitsPerEm > 0 && lineUnits > 0 ? lineUnits / (float)unitsPerEm : 1f;
    }

    /// <summary>One atlas at one pixel size, with its code point to glyph index map.</summary>
    internal sealed class Tier(int pixelSize)
    {
        private readonly Dictionary<int, int> index = new();
        private bool owned;

        public int PixelSize { get; } = pixelSize;

        public Font Font { get; private set; }

        public bool Loaded { get; private set; }

        internal bool Wanted { get; set; }

        internal int BuiltVersion { get; set; } = -1;

        /// <summary>The glyph of a code point; false when the atlas does not have it or the font has no outline for it.</summary>
        public unsafe bool TryGlyph(int codepoint, out GlyphInfo glyph, out Rectangle rect)
        {
            if (Loaded && index.TryGetValue(codepoint, out int i))
            {
                glyph = Font.Glyphs[i];
                rect = Font.Recs[i];
                return glyph.AdvanceX != 0;
            }
            glyph = default;
            rect = default;
            return false;
        }

        /// <summary>Width in pixels of a line drawn at <paramref name="linePixels"/>.</summary>
        public float MeasureLine(ReadOnlySpan<char> line, float linePixels)
        {
            float scale = linePixels / Math.Max(Font.BaseSize, 1);
            float width = 0f;
            foreach (var rune in line.EnumerateRunes())
            {
                if (TryGlyph(rune.Value, out var glyph, out _))
                {
                    width += glyph.AdvanceX * scale;
                }
            }
            return width;
        }

        /// <summary>Draws one line with its top-left corner at <paramref name="origin"/> (window pixels, y down).</summary>
        public void DrawLine(ReadOnlySpan<char> line, Vector2 origin, float linePixels, Raylib_cs.Color tint)
        {
            float scale = linePixels / Math.Max(Font.BaseSize, 1);
            float pad = Font.GlyphPadding;
            float x = origin.X;
            foreach (var rune in line.EnumerateRunes())
            {
                if (!TryGlyph(rune.Value, out var glyph, out var rect))
                {
                    continue;
                }
                if (rect.Width > 0 && rect.Height > 0)
                {
                    var source = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
                    var dest = new Rectangle(
                        x + (glyph.OffsetX - pad) * scale,
                        origin.Y + (glyph.OffsetY - pad) * scale,
                        source.Width * scale,
                        source.Height * scale);
                    Raylib.DrawTexturePro(Font.Texture, source, dest, Vector2.Zero, 0f, tint);
                }
                x += glyph.AdvanceX * scale;
            }
        }

        internal unsafe void Use(Font font, bool owned)
        {
            Unload();
            Font = font;
            this.owned = owned;
            Loaded = true;
            index.Clear();
            for (int i = 0; i < font.GlyphCount; i++)
            {
                index.TryAdd(font.Glyphs[i].Value, i);
            }
        }

        internal void Unload()
        {
            if (Loaded && owned)
            {
                Raylib.UnloadFont(Font);
            }
            Loaded = false;
            index.Clear();
        }
    }
}
