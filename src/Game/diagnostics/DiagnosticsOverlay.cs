using System.Globalization;
using System.Text;
using Sablecove.Engine;

namespace Game.Diagnostics;

/// <summary>
/// The in-game overlay: what is loaded and running, drawn over everything in the draw list's own top section (after
/// the UI's six layers, outside the scenes), toggled with <see cref="ToggleKey"/>. A translucent dark panel at the
/// top of the canvas shows the frame times of the last 120 frames as bars against the 16.7 ms line, the bundle
/// manager's tables (reference counts, claims, no-auto-unload marks), pending handles by kind with their age (oldest
/// first), transfers in flight with bytes and progress, the sounds playing per channel, the pools' spawned and idle
/// copies and the number of scene objects. Long lists show their first entries and "+N more".
/// <para>Hidden, a frame costs one key check. Shown, it fills its <see cref="DiagnosticsSnapshot"/> and writes every
/// text into character buffers it keeps (<see cref="DrawEntry.Chars"/>), so after the first frames it allocates
/// nothing however the figures change. Names are shown with control and invisible characters escaped (<c>\n</c>,
/// <c>\u200B</c>) and cut with "…" where they would run out of their column. It takes no input but its key: a
/// press on the panel reaches the UI below. Main thread only.</para>
/// </summary>
public sealed class DiagnosticsOverlay : IOverlayDrawer
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public const InputKey ToggleKey = InputKey.F1;

    /// <summary>The frame budget drawn as a line across the graph: one frame at 60 frames a second.</summary>
    public const float BudgetMilliseconds = 1000f / 60f;

    /// <summary>
    /// Bars up to this are green: a frame paced at 60 a second lasts the budget give or take the pacing's jitter, so
    /// only a frame a fifth longer than the budget is counted slow (yellow); one over twice the budget is late (red).
    /// </summary>
    public const float SlowMilliseconds = BudgetMilliseconds * 1.2f;

    /// <summary>Most rows each list shows; the rest are counted in a "+N more" row.</summary>
    public const int BundleRows = 12;

    public const int HandleRows = 8;
    public const int TransferRows = 4;
    public const int SoundRows = 4;
    public const int PoolRows = 4;

    /// <summary>Glyph height of the overlay's text, in canvas units.</summary>
    public const float FontSize = 24f;

    /// <summary>Height of one row of text, in canvas units.</summary>
    public const float RowHeight = 34f;

    /// <summary>Height of the frame-time graph, in canvas units: twice the budget from bottom to top.</summary>
    public const float GraphHeight = 150f;

    private const float Margin = 20f;
    private const float GraphLabels = 110f;
    private const float Padding = 20f;
    private const int CellCapacity = 192;

    public static readonly Color PanelColor = new(0.04f, 0.05f, 0.08f, 0.85f);
    public static readonly Color GraphBackColor = new(0f, 0f, 0f, 0.45f);
    public static readonly Color BudgetLineColor = new(0.35f, 0.8f, 1f);
    public static readonly Color FastBarColor = new(0.3f, 0.85f, 0.4f);
    public static readonly Color SlowBarColor = new(0.95f, 0.8f, 0.25f);
    public static readonly Color LateBarColor = new(0.95f, 0.3f, 0.25f);
    public static readonly Color TitleColor = Color.White;
    public static readonly Color HeadColor = new(1f, 0.82f, 0.4f);
    public static readonly Color TextColor = new(0.9f, 0.9f, 0.92f);
    public static readonly Color DimColor = new(0.68f, 0.72f, 0.78f);
    public static readonly Color HeldColor = new(0.55f, 0.92f, 0.55f);
    public static readonly Color OldColor = new(1f, 0.6f, 0.3f);

    /// <summary>A handle pending this long is shown in <see cref="OldColor"/>: a screen that waits for it hangs.</summary>
    public const double OldHandleSeconds = 10;

    private static readonly string[] KindNames = Enum.GetNames<HandleKind>();
    private static readonly string[] ChannelNames = { "background", "single", "multiple", "world" };

    private readonly EngineHost host;
    private readonly List<char[]> buffers = new();
    private readonly int[] playing = new int[ChannelNames.Length];
    private int used;
    private char[] cell = Array.Empty<char>();
    private int length;
    private DrawList list = null!;
    private float left;
    private float width;
    private float y;

    private DiagnosticsOverlay(EngineHost host)
    {
        this.host = host;
    }

    /// <summary>True while the overlay is drawn.</summary>
    public bool Visible { get; set; }

    /// <summary>What the last frame shown drew (filled in its draw step).</summary>
    public DiagnosticsSnapshot Snapshot { get; } = new();

    /// <summary>The panel's rectangle in canvas units in the last frame shown.</summary>
    public RectF Panel { get; private set; }

    /// <summary>The graph's rectangle in canvas units in the last frame shown.</summary>
    public RectF Graph { get; private set; }

    /// <summary>Makes an overlay and registers it as <paramref name="host"/>'s overlay drawer, hidden or shown.</summary>
    public static DiagnosticsOverlay Attach(EngineHost host, bool visible)
    {
        ArgumentNullException.ThrowIfNull(host);
        var overlay = new DiagnosticsOverlay(host) { Visible = visible };
        host.Drawing.Overlay = overlay;
        return overlay;
    }

    /// <summary>Toggles on <see cref="ToggleKey"/>, then, when shown, gathers the state and appends the panel.</summary>
    public void AppendTo(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (host.Input.WasPressed(ToggleKey))
        {
            Visible = !Visible;
        }
        if (!Visible)
        {
            return;
        }
        Snapshot.Fill(host);
        this.list = list;
        used = 0;
        try
        {
            Draw();
        }
        finally
        {
            this.list = null!;
        }
    }

    private void Draw()
    {
        var s = Snapshot;
        var screen = host.Screen;
        var canvas = UICanvas.CanvasRect(screen);
        float scale = UICanvas.Scale(screen.Width, screen.Height);
        // The safe area is in pixels from the bottom; what lies above it is the top inset (a notch).
        var safe = screen.SafeArea;
        float inset = scale > 0f ? Math.Max(0f, screen.Height - (safe.Y + safe.Height)) / scale : 0f;
        float top = canvas.YMax - inset - Margin;
        left = canvas.X + Margin + Padding;
        width = canvas.Width - 2 * (Margin + Padding);

        // The title row and the frame-time row, then the lists; the graph sits between them.
        int rows = 2
            + Section(s.Bundles.Count, BundleRows)
            + Section(s.Handles.Count, HandleRows)
            + Section(s.Transfers.Count, TransferRows)
            + Section(s.Sounds.Count, SoundRows)
            + Section(s.Pools.Count, PoolRows);
        float height = 2 * Padding + rows * RowHeight + GraphHeight + RowHeight / 2;
        Panel = new RectF(canvas.X + Margin, top - height, canvas.Width - 2 * Margin, height);
        Fill(Panel, PanelColor);
        y = top - Padding;

        Begin().Put("Diagnostics (F1)");
        End(0f, 0.5f, TitleColor, TextAlignment.MiddleLeft);
        Begin().Put("frame ").Put(s.Frame).Put(" · ").Put(s.SceneObjects).Put(" scene objects");
        End(0.4f, 0.6f, TextColor, TextAlignment.MiddleRight);
        NextRow();
        DrawFrameTimes(s);
        DrawBundles(s);
        DrawHandles(s);
        DrawTransfers(s);
        DrawSounds(s);
        DrawPools(s);
    }

    /// <summary>Rows a list takes: its head, its shown entries and the "+N more" row when it is cut.</summary>
    private static int Section(int count, int shown) => 1 + Math.Min(count, shown) + (count > shown ? 1 : 0);

    private void DrawFrameTimes(DiagnosticsSnapshot s)
    {
        var times = s.FrameMilliseconds;
        float sum = 0f, max = 0f;
        foreach (var t in times)
        {
            sum += t;
            max = Math.Max(max, t);
        }
        Begin().Put("Frame time: last ");
        if (times.Length > 0)
        {
            Put(times[^1], "F1").Put(" ms, mean ").Put(sum / times.Length, "F1").Put(" ms, max ").Put(max, "F1").Put(" ms");
        }
        else
        {
            Put("-");
        }
        Put(" (").Put(times.Length).Put(" frames)");
        End(0f, 1f, HeadColor, TextAlignment.MiddleLeft);
        NextRow();

        // The bars, then the budget line over them; the scale's labels stand to the right.
        var graph = new RectF(left, y - GraphHeight, width - GraphLabels, GraphHeight);
        Graph = graph;
        Fill(graph, GraphBackColor);
        float slot = graph.Width / FrameTimes.Capacity;
        float scale = GraphHeight / (2 * BudgetMilliseconds);
        for (int i = 0; i < times.Length; i++)
        {
            float ms = times[i];
            float h = Math.Min(ms * scale, GraphHeight);
            if (h <= 0f)
            {
                continue;
            }
            var color = ms <= SlowMilliseconds ? FastBarColor : ms <= 2 * BudgetMilliseconds ? SlowBarColor : LateBarColor;
            // Newest at the right edge.
            float x = graph.X + (FrameTimes.Capacity - times.Length + i) * slot;
            Fill(new RectF(x, graph.Y, Math.Max(slot - 1f, 1f), h), color);
        }
        float lineY = graph.Y + GraphHeight / 2;
        Fill(new RectF(graph.X, lineY - 2f, graph.Width, 4f), BudgetLineColor);
        float labelX = graph.XMax + 10f;
        float labelWidth = GraphLabels - 10f;
        Begin().Put("16.7 ms");
        AddText(new RectF(labelX, lineY - RowHeight / 2, labelWidth, RowHeight), FontSize * 0.85f, BudgetLineColor, TextAlignment.MiddleLeft);
        Begin().Put("33.3 ms");
        AddText(new RectF(labelX, graph.YMax - RowHeight, labelWidth, RowHeight), FontSize * 0.85f, DimColor, TextAlignment.UpperLeft);
        Begin().Put("0");
        AddText(new RectF(labelX, graph.Y, labelWidth, RowHeight), FontSize * 0.85f, DimColor, TextAlignment.LowerLeft);
        y -= GraphHeight + RowHeight / 2;
    }

    private void DrawBundles(DiagnosticsSnapshot s)
    {
        var bundles = s.Bundles;
        Begin().Put("Bundles: ").Put(bundles.Count).Put(" in the tables, ").Put(s.CatalogueCount).Put(" in the catalogue");
        if (!s.ManifestRead)
        {
            Put(", no manifest read");
        }
        Head();
        int shown = Math.Min(bundles.Count, BundleRows);
        for (int i = 0; i < shown; i++)
        {
            var b = bundles[i];
            var color = b.References > 0 ? HeldColor : TextColor;
            Begin().PutName(b.Name, 0.55f);
            End(0f, 0.55f, color, TextAlignment.MiddleLeft);
            Begin().Put("refs ").Put(b.References);
            End(0.56f, 0.13f, color, TextAlignment.MiddleLeft);
            Begin().Put(b.Loaded ? "loaded" : "not loaded");
            if (b.Claimed)
            {
                Put(", claimed");
            }
            if (b.NoAutoUnload)
            {
                Put(", no auto-unload");
            }
            End(0.7f, 0.3f, DimColor, TextAlignment.MiddleLeft);
            NextRow();
        }
        More(bundles.Count - shown);
    }

    private void DrawHandles(DiagnosticsSnapshot s)
    {
        var handles = s.Handles;
        Begin().Put("Pending handles: ");
        for (int k = 0; k < KindNames.Length; k++)
        {
            Put(k == 0 ? "" : ", ").Put(s.HandleCount((HandleKind)k)).Put(" ").Put(KindNames[k]);
        }
        Head();
        int shown = Math.Min(handles.Count, HandleRows);
        for (int i = 0; i < shown; i++)
        {
            var h = handles[i];
            var color = h.AgeSeconds >= OldHandleSeconds ? OldColor : TextColor;
            Begin().Put(KindNames[(int)h.Kind]).Put(" #").Put(h.Id);
            End(0f, 0.3f, color, TextAlignment.MiddleLeft);
            Begin().Put((float)h.AgeSeconds, "F1").Put(" s");
            End(0.3f, 0.14f, color, TextAlignment.MiddleRight);
            if (h.Bundle is { } bundle)
            {
                Begin().PutName(bundle, 0.28f);
                if (h.Asset is { } asset)
                {
                    Put(": ").PutName(asset, 0.24f);
                }
                End(0.46f, 0.54f, DimColor, TextAlignment.MiddleLeft);
            }
            NextRow();
        }
        More(handles.Count - shown);
    }

    private void DrawTransfers(DiagnosticsSnapshot s)
    {
        var transfers = s.Transfers;
        Begin().Put("Transfers in flight: ").Put(transfers.Count);
        Head();
        int shown = Math.Min(transfers.Count, TransferRows);
        for (int i = 0; i < shown; i++)
        {
            var t = transfers[i];
            Begin().Put(t.Method);
            End(0f, 0.08f, DimColor, TextAlignment.MiddleLeft);
            Begin().PutName(t.Url, 0.5f);
            End(0.08f, 0.5f, TextColor, TextAlignment.MiddleLeft);
            Begin().Put(t.BytesReceived, "N0");
            if (t.ContentLength >= 0)
            {
                Put(" / ").Put(t.ContentLength, "N0");
            }
            Put(" B");
            End(0.58f, 0.3f, TextColor, TextAlignment.MiddleRight);
            Begin();
            if (t.ContentLength > 0)
            {
                Put(t.Progress * 100f, "F0").Put(" %");
            }
            else
            {
                Put("?");
            }
            End(0.88f, 0.12f, DimColor, TextAlignment.MiddleRight);
            NextRow();
        }
        More(transfers.Count - shown);
    }

    private void DrawSounds(DiagnosticsSnapshot s)
    {
        var sounds = s.Sounds;
        Array.Clear(playing);
        foreach (var sound in sounds)
        {
            playing[(int)sound.Channel]++;
        }
        Begin().Put("Sounds playing: ");
        for (int c = 0; c < ChannelNames.Length; c++)
        {
            Put(c == 0 ? "" : ", ").Put(playing[c]).Put(" ").Put(ChannelNames[c]);
        }
        Head();
        int shown = Math.Min(sounds.Count, SoundRows);
        for (int i = 0; i < shown; i++)
        {
            var sound = sounds[i];
            Begin().Put(ChannelNames[(int)sound.Channel]);
            End(0f, 0.2f, DimColor, TextAlignment.MiddleLeft);
            Begin().PutName(sound.Clip, 0.55f);
            End(0.2f, 0.56f, TextColor, TextAlignment.MiddleLeft);
            Begin().Put(sound.Time, "F1").Put(" s").Put(sound.Loop ? ", loop" : "");
            End(0.76f, 0.24f, DimColor, TextAlignment.MiddleRight);
            NextRow();
        }
        More(sounds.Count - shown);
    }

    private void DrawPools(DiagnosticsSnapshot s)
    {
        var pools = s.Pools;
        Begin().Put("Pools: ").Put(pools.Count);
        Head();
        int shown = Math.Min(pools.Count, PoolRows);
        for (int i = 0; i < shown; i++)
        {
            var p = pools[i];
            Begin().PutName(p.Template, 0.55f);
            End(0f, 0.56f, TextColor, TextAlignment.MiddleLeft);
            Begin().Put("spawned ").Put(p.Spawned);
            End(0.56f, 0.22f, TextColor, TextAlignment.MiddleLeft);
            Begin().Put("idle ").Put(p.Idle);
            End(0.78f, 0.22f, DimColor, TextAlignment.MiddleLeft);
            NextRow();
        }
        More(pools.Count - shown);
    }

    private void Head()
    {
        End(0f, 1f, HeadColor, TextAlignment.MiddleLeft);
        NextRow();
    }

    private void More(int rest)
    {
        if (rest <= 0)
        {
            return;
        }
        Begin().Put("+").Put(rest).Put(" more");
        End(0f, 1f, DimColor, TextAlignment.MiddleLeft);
        NextRow();
    }

    private void NextRow() => y -= RowHeight;

    // --- entries -----------------------------------------------------------------------------

    private void Fill(RectF rect, Color color)
    {
        ref var e = ref list.Add();
        e.Kind = DrawKind.Fill;
        e.Dest = rect;
        e.Tint = color;
    }

    /// <summary>Ends the cell being written as a text entry in the current row, from <paramref name="from"/> across <paramref name="span"/> of the width.</summary>
    private void End(float from, float span, Color color, TextAlignment alignment) =>
        AddText(new RectF(left + from * width, y - RowHeight, span * width, RowHeight), FontSize, color, alignment);

    private void AddText(RectF rect, float size, Color color, TextAlignment alignment)
    {
        ref var e = ref list.Add();
        e.Kind = DrawKind.Text;
        e.Dest = rect;
        e.Chars = new ReadOnlyMemory<char>(cell, 0, length);
        e.FontSize = size;
        e.Tint = color;
        e.Alignment = alignment;
    }

    // --- text cells: each a buffer of its own, rewritten every frame ---------------------------

    private DiagnosticsOverlay Begin()
    {
        if (used == buffers.Count)
        {
            buffers.Add(new char[CellCapacity]);
        }
        cell = buffers[used++];
        length = 0;
        return this;
    }

    private DiagnosticsOverlay Put(string text)
    {
        var room = cell.AsSpan(length);
        int n = Math.Min(text.Length, room.Length);
        text.AsSpan(0, n).CopyTo(room);
        length += n;
        return this;
    }

    private DiagnosticsOverlay Put(int value)
    {
        if (value.TryFormat(cell.AsSpan(length), out int n, default, CultureInfo.InvariantCulture))
        {
            length += n;
        }
        return this;
    }

    private DiagnosticsOverlay Put(long value, string format)
    {
        if (value.TryFormat(cell.AsSpan(length), out int n, format, CultureInfo.InvariantCulture))
        {
            length += n;
        }
        return this;
    }

    private DiagnosticsOverlay Put(float value, string format)
    {
        if (value.TryFormat(cell.AsSpan(length), out int n, format, CultureInfo.InvariantCulture))
        {
            length += n;
        }
        return this;
    }

    /// <summary>Writes a name as <see cref="Escape"/> shows it, cut to about <paramref name="share"/> of the width.</summary>
    private DiagnosticsOverlay PutName(string name, float share)
    {
        length += Escape(name, cell.AsSpan(length), share * width / FontSize);
        return this;
    }

    /// <summary>
    /// Writes <paramref name="text"/> for display into <paramref name="into"/> and returns the characters written:
    /// control, format (invisible) and separator characters, private-use code points, lone surrogates and the
    /// backslash are escaped (<c>\n</c>, <c>\r</c>, <c>\t</c>, <c>\\</c>, else <c>\uXXXX</c> or <c>\u{XXXXX}</c>),
    /// so no name can break a line, hide a character or pass for another; when the result would be wider than
    /// <paramref name="maxEms"/> (in font heights, about 1 for a Chinese character and 0.55 for a Latin one) or
    /// than <paramref name="into"/>, it is cut and ends with "…".
    /// </summary>
    public static int Escape(ReadOnlySpan<char> text, Span<char> into, float maxEms)
    {
        const float ellipsisEms = 1f;
        bool fits = Measure(text, out int whole, out float wholeEms) && whole <= into.Length && wholeEms <= maxEms;
        Span<char> piece = stackalloc char[MaxPiece];
        int written = 0;
        float ems = 0f;
        for (int i = 0; i < text.Length;)
        {
            int n = Piece(text[i..], piece, out int consumed);
            float w = Ems(piece[..n]);
            if (!fits && (written + n + 1 > into.Length || ems + w + ellipsisEms > maxEms))
            {
                if (written < into.Length)
                {
                    into[written++] = '…';
                }
                return written;
            }
            piece[..n].CopyTo(into[written..]);
            written += n;
            ems += w;
            i += consumed;
        }
        return written;
    }

    private const int MaxPiece = 12;

    /// <summary>The length and width <see cref="Escape"/> gives the whole text; false when it is too long to count.</summary>
    private static bool Measure(ReadOnlySpan<char> text, out int chars, out float ems)
    {
        Span<char> piece = stackalloc char[MaxPiece];
        chars = 0;
        ems = 0f;
        for (int i = 0; i < text.Length;)
        {
            int n = Piece(text[i..], piece, out int consumed);
            chars += n;
            ems += Ems(piece[..n]);
            i += consumed;
            if (chars > CellCapacity)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How the first character (or surrogate pair) of <paramref name="text"/> is shown.</summary>
    private static int Piece(ReadOnlySpan<char> text, Span<char> piece, out int consumed)
    {
        if (Rune.DecodeFromUtf16(text, out var rune, out consumed) != System.Buffers.OperationStatus.Done)
        {
            consumed = 1;
            return Hex(text[0], piece);
        }
        return Shown(rune, piece);
    }

    private static int Shown(Rune rune, Span<char> piece)
    {
        switch (rune.Value)
        {
            case '\n':
                return Two('n', piece);
            case '\r':
                return Two('r', piece);
            case '\t':
                return Two('t', piece);
            case '\\':
                return Two('\\', piece);
        }
        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
        {
            if (rune.IsBmp)
            {
                return Hex((char)rune.Value, piece);
            }
            piece[0] = '\\';
            piece[1] = 'u';
            piece[2] = '{';
            rune.Value.TryFormat(piece[3..], out int digits, "X", CultureInfo.InvariantCulture);
            piece[3 + digits] = '}';
            return 4 + digits;
        }
        return rune.EncodeToUtf16(piece);
    }

    private static int Two(char c, Span<char> piece)
    {
        piece[0] = '\\';
        piece[1] = c;
        return 2;
    }

    private static int Hex(char c, Span<char> piece)
    {
        piece[0] = '\\';
        piece[1] = 'u';
        ((int)c).TryFormat(piece[2..], out _, "X4", CultureInfo.InvariantCulture);
        return 6;
    }

    /// <summary>A rough width in font heights: wide (East Asian) characters 1, the rest 0.55.</summary>
    private static float Ems(ReadOnlySpan<char> text)
    {
        float ems = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            ems += IsWide(rune.Value) ? 1f : 0.55f;
        }
        return ems;
    }

    private static bool IsWide(int c) =>
        c is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6) or >= 0x20000;
}
