/*
 * Checks what the diagnostics overlay draws by reading the host's overlay draw list back after a
 * step. Rows groups the text entries into rows by height, Under cuts out one section by its head,
 * and Expected builds the bundle rows from the manager's live tables, so drawn text and tables can
 * be compared directly. Other tests look at the fills of the frame graph, at the bytes allocated
 * while drawing, and at Escape, which makes names printable. A test has to step the host after
 * changing state, since the list shows the last drawn frame.
 */
using Game.Diagnostics;
using Game.Mgr;
using Sablecove.Engine;
using Sablecove.Game.Tests.Assets;
using static Sablecove.Game.Tests.Diagnostics.DiagnosticsSnapshotTests;

namespace Sablecove.Game.Tests.Diagnostics;

/// <summary>The overlay's section of the draw list on a headless host, read back as rows of text cells.</summary>
public sealed class DiagnosticsOverlayTests
{
    /// <summary>The overlay's texts as rows (same height), top first, each row's cells left to right.</summary>
    private static List<string[]> Rows(EngineHost host) =>
        host.Drawing.List.Overlay.ToArray()
            .Where(e => e.Kind == DrawKind.Text)
            .GroupBy(e => e.Dest.Y)
            .OrderByDescending(g => g.Key)
            .Select(g => g.OrderBy(e => e.Dest.X).Select(e => e.TextSpan.ToString()).ToArray())
            .ToList();

    /// <summary>The rows under the head that starts with <paramref name="head"/>, up to the next head.</summary>
    private static List<string[]> Under(List<string[]> rows, string head)
    {
        // A section ends where a row starts with one of these heads. A head added to the overlay
        // has to be added here too, or its rows would be counted as part of the section above it.
        string[] heads = { "Bundles:", "Pending handles:", "Transfers in flight:", "Sounds playing:", "Pools:" };
        int at = rows.FindIndex(r => r[0].StartsWith(head, StringComparison.Ordinal));
        Assert.True(at >= 0, $"no row '{head}'");
        return rows.Skip(at + 1).TakeWhile(r => !heads.Any(h => r[0].StartsWith(h, StringComparison.Ordinal))).ToList();
    }

    /// <summary>The bundle rows the manager's tables call for.</summary>
    private static List<string[]> Expected(SortedDictionary<string, (bool Loaded, int Refs, bool Claimed, bool Exempt)> tables) =>
        tables.Select(t => new[]
        {
            t.Key,
            "refs " + t.Value.Refs,
            (t.Value.Loaded ? "loaded" : "not loaded") + (t.Value.Claimed ? ", claimed" : "") + (t.Value.Exempt ? ", no auto-unload" : ""),
        }).ToList();

    [Fact]
    public void BundleRows_AreTheManagersTables_WhileLoadsHoldReferences_AndAfterReleases()
    {
        // Standard comes from DiagnosticsSnapshotTests through the static using, as does Tables,
        // so both classes test against the same bundles.
        using var bed = Standard().Ready();
        DiagnosticsOverlay.Attach(bed.Host, visible: true);
        AssetsBundleMgr.NoAutoUnload("z");
        int done = 0;
        bed.Mgr.AsyncLoad<TextAsset>("a", "a2", _ => done++);
        bed.Mgr.AsyncLoad("z", _ => done++);
        // Draws one frame first, so that the condition below finds overlay rows in the list when
        // it is evaluated.
        bed.Step();
        bool sawReferences = false;
        bed.StepUntil(() =>
        {
            var rows = Under(Rows(bed.Host), "Bundles:");
            // Both sides are lists, so this also fixes the row order: by name, ordinal, as the
            // sorted tables give it.
            Assert.Equal(Expected(Tables()), rows);
            // References exist just while a load is pending, so they are looked for on the way.
            // Without this flag the test could pass on frames that show nothing but zero counts.
            sawReferences |= rows.Any(r => r[1] != "refs 0");
            return done == 2;
        });
        Assert.True(sawReferences, "no frame showed a reference held by a pending load");

        AssetsBundleMgr.Unload("a");
        var held = bed.Mgr.AddHandler("x", "x1");
        AssetsBundleMgr.AddRef("x");
        AssetsBundleMgr.AddRef("x");
        // Redraws after the unload, the new handle and the two AddRef calls; the list still held
        // the previous frame.
        bed.Step();
        var after = Rows(bed.Host);
        Assert.Equal(Expected(Tables()), Under(after, "Bundles:"));
        Assert.Equal(new[] { "x", "refs 2", "loaded" }, Under(after, "Bundles:").Single(r => r[0] == "x"));
        var handle = Assert.Single(Under(after, "Pending handles:"));
        Assert.Equal(("ABHandler #" + held.id, "x: x1"), (handle[0], handle[2]));
        Assert.StartsWith("Pending handles: 1 ABHandler, 0 LoadHandler, 0 WebHandler", after.Single(r => r[0].StartsWith("Pending", StringComparison.Ordinal))[0], StringComparison.Ordinal);
        // The top row's second cell joins several figures with a middle dot, and the scene object
        // count is the second of them.
        Assert.Equal($"{bed.Host.Scenes.AllObjects().Count()} scene objects", after[0][1].Split(" · ")[1]);
        held.Cancel();
    }

    /// <summary>
    /// The first case fills both lists exactly to their limits, so no \"more\" row may appear. The
    /// second goes over by 3 bundles and 1 handle and expects \"+3 more\" and \"+1 more\".
    /// </summary>
    [Theory]
    [InlineData(DiagnosticsOverlay.BundleRows, DiagnosticsOverlay.HandleRows)]
    [InlineData(DiagnosticsOverlay.BundleRows + 3, DiagnosticsOverlay.HandleRows + 1)]
    public void LongLists_ShowTheirFirstEntries_ThenHowManyMore_InsideThePanel(int bundles, int handles)
    {
        using var bed = new AssetsBed();
        for (int i = 0; i < bundles; i++)
        {
            // Two digits keep name order equal to number order: without the padding b10 would sort
            // before b2, and the rows would not match the counted names below.
            bed.Bundle($"b{i:D2}", ["e"]);
        }
        bed.Ready();
        for (int i = 0; i < bundles; i++)
        {
            Assert.NotNull(bed.Mgr.Load($"b{i:D2}"));
        }
        // The remainder lets handles outnumber bundles: the names start again at b00.
        var made = Enumerable.Range(0, handles).Select(i => bed.Mgr.AddHandler($"b{i % bundles:D2}", "e")).ToList();
        var overlay = DiagnosticsOverlay.Attach(bed.Host, visible: true);
        bed.Step();

        var rows = Rows(bed.Host);
        var bundleRows = Under(rows, "Bundles:");
        int shown = Math.Min(bundles, DiagnosticsOverlay.BundleRows);
        Assert.Equal(Enumerable.Range(0, shown).Select(i => $"b{i:D2}"), bundleRows.Take(shown).Select(r => r[0]));
        Assert.Equal(bundles > shown ? new[] { $"+{bundles - shown} more" } : Array.Empty<string>(), bundleRows.Skip(shown).Select(r => r[0]));
        var handleRows = Under(rows, "Pending handles:");
        int shownHandles = Math.Min(handles, DiagnosticsOverlay.HandleRows);
        Assert.Equal(made.Take(shownHandles).Select(h => "ABHandler #" + h.id), handleRows.Take(shownHandles).Select(r => r[0]));
        Assert.Equal(handles > shownHandles ? new[] { $"+{handles - shownHandles} more" } : Array.Empty<string>(), handleRows.Skip(shownHandles).Select(r => r[0]));

        // The panel is the first entry, under everything else the overlay draws, and it holds all of it on the canvas.
        var entries = bed.Host.Drawing.List.Overlay;
        Assert.Equal((DrawKind.Fill, overlay.Panel, DiagnosticsOverlay.PanelColor), (entries[0].Kind, entries[0].Dest, entries[0].Tint));
        Assert.True(overlay.Panel.YMin >= 0 && overlay.Panel.YMax <= UICanvas.CanvasRect(bed.Host.Screen).YMax, $"panel {overlay.Panel}");
        foreach (var e in entries)
        {
            Assert.True(e.Dest.XMin >= overlay.Panel.XMin && e.Dest.XMax <= overlay.Panel.XMax && e.Dest.YMin >= overlay.Panel.YMin && e.Dest.YMax <= overlay.Panel.YMax,
                $"{e.Kind} '{e.TextSpan}' at {e.Dest} is outside the panel {overlay.Panel}");
        }
        made.ForEach(h => h.Cancel());
    }

    [Fact]
    public void FrameGraph_HasABarPerFrame_NewestAtTheRight_ColouredByTheBudget_AndTheBudgetLineHalfWayUp()
    {
        using var bed = new AssetsBed();
        var overlay = DiagnosticsOverlay.Attach(bed.Host, visible: true);
        var slow = bed.Game.AddComponent<SlowFrames>();
        // Quick frames come first, then one slow and one late frame, then 28 more quick ones. The
        // late frame has to stay among the last FrameTimes.Capacity frames, because a late bar is
        // looked for below.
        bed.Step(100);
        slow.Milliseconds = 24; // slow, or late on a busy machine
        bed.Step();
        slow.Milliseconds = 40; // late: its bar is cut at the top
        bed.Step();
        slow.Milliseconds = 0;
        bed.Step(28);

        var graph = overlay.Graph;
        var fills = bed.Host.Drawing.List.Overlay.ToArray().Where(e => e.Kind == DrawKind.Fill).ToArray();
        // Bars are recognised by standing on the graph's bottom edge. The graph's background
        // shares that edge, so it is excluded by its rectangle, and the budget line by its colour.
        var bars = fills.Where(e => e.Dest.Y == graph.Y && e.Dest != graph && e.Tint != DiagnosticsOverlay.BudgetLineColor).ToArray();
        var times = overlay.Snapshot.FrameMilliseconds.ToArray();
        Assert.Equal(FrameTimes.Capacity, times.Length);
        // A frame of no measurable time has no bar; the rest have one each, left to right.
        var timed = times.Where(t => t * graph.Height / (2 * DiagnosticsOverlay.BudgetMilliseconds) > 0).ToArray();
        Assert.Equal(timed.Length, bars.Length);
        Assert.Equal(bars.OrderBy(b => b.Dest.X).Select(b => b.Dest.X), bars.Select(b => b.Dest.X));
        // The newest bar must end within one bar slot of the graph's right edge; 0.01 absorbs
        // float rounding.
        Assert.True(bars[^1].Dest.XMax <= graph.XMax && bars[^1].Dest.XMax > graph.XMax - graph.Width / FrameTimes.Capacity - 0.01f);
        for (int i = 0; i < bars.Length; i++)
        {
            float ms = timed[i];
            // The graph's height stands for twice the budget. With the budget near 16.7 ms, as its
            // label says, a frame of 8.3 ms reaches a quarter of the height, and one of 40 ms
            // would pass the top at 33.3 ms and is cut there.
            Assert.Equal(Math.Min(ms * graph.Height / (2 * DiagnosticsOverlay.BudgetMilliseconds), graph.Height), bars[i].Dest.Height, 0.01f);
            Assert.Equal(ms <= DiagnosticsOverlay.SlowMilliseconds ? DiagnosticsOverlay.FastBarColor
                : ms <= 2 * DiagnosticsOverlay.BudgetMilliseconds ? DiagnosticsOverlay.SlowBarColor : DiagnosticsOverlay.LateBarColor, bars[i].Tint);
        }
        Assert.Contains(bars, b => b.Tint == DiagnosticsOverlay.LateBarColor && b.Dest.Height == graph.Height);
        Assert.Contains(bars, b => b.Tint == DiagnosticsOverlay.FastBarColor);
        var line = Assert.Single(fills, e => e.Tint == DiagnosticsOverlay.BudgetLineColor);
        // Compares the middle of the line, not its lower edge, so the line's thickness does not
        // matter.
        Assert.Equal(graph.Y + graph.Height / 2, line.Dest.Y + line.Dest.Height / 2, 0.01f);
        var label = Assert.Single(bed.Host.Drawing.List.Overlay.ToArray(), e => e.TextSpan.SequenceEqual("16.7 ms"));
        Assert.Equal(line.Dest.Y + line.Dest.Height / 2, label.Dest.Y + label.Dest.Height / 2, 0.01f);
        Assert.True(label.Dest.XMin > graph.XMax, "the line's label stands over the bars");
    }

    [Fact]
    public void Shown_AfterTheFirstFrames_AllocatesNoMoreThanTheSnapshotsTableWalks_WhileTheFiguresChange()
    {
        using var bed = new AssetsBed();
        for (int i = 0; i < 20; i++)
        {
            bed.Bundle("b" + i, ["e"]);
        }
        bed.Ready();
        // The global:: prefix is needed because inside this namespace a plain Game means
        // Sablecove.Game.
        var handles = new List<global::Game.Base.AutoId>();
        for (int i = 0; i < 20; i++)
        {
            Assert.NotNull(bed.Mgr.Load("b" + i));
            handles.Add(bed.Mgr.AddHandler("b" + i, "e"));
            AssetsBundleMgr.AddRef("b" + i);
        }
        var overlay = DiagnosticsOverlay.Attach(bed.Host, visible: true);
        // The first frames and the two trial AppendTo calls let buffers grow to their working
        // size, so that this one-time growth is not measured.
        bed.Step(3);
        var list = new DrawList();
        overlay.AppendTo(list);
        list.Clear();
        overlay.AppendTo(list);
        var before = Rows(bed.Host);

        long allocated = 0;
        for (int i = 0; i < 20; i++)
        {
            bed.Step(); // the frame number and the frame times move on
            list.Clear();
            // Measures AppendTo alone: the step and the clearing lie outside the two readings. The
            // counter covers this thread only, so work on other threads cannot disturb it.
            long start = GC.GetAllocatedBytesForCurrentThread();
            overlay.AppendTo(list);
            // Keeps the worst frame, not the sum, so the limit of 5 * 96 = 480 bytes holds for a
            // single frame.
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - start);
        }

        // Five concurrent tables are walked by the snapshot, each walk makes one enumerator object; no text is a new string.
        Assert.InRange(allocated, 0, 5 * 96);
        // Text is null when an entry carries its characters without a string object; Rows can
        // still read them through TextSpan.
        Assert.All(list.Entries.ToArray(), e => Assert.Null(e.Text));
        Assert.Equal(before.Count, list.Entries.ToArray().Where(e => e.Kind == DrawKind.Text).GroupBy(e => e.Dest.Y).Count());
        handles.ForEach(h => h.Cancel());
    }

    [Theory]
    [InlineData("game/home", 100f, "game/home")]
    [InlineData("界面/主页 UI", 100f, "界面/主页 UI")]
    [InlineData("two\nlines\r\tand\\", 100f, "two\\nlines\\r\\tand\\\\")]
    [InlineData("bell\u0007 del\u007f c1\u0085 ls\u2028", 100f, "bell\\u0007 del\\u007F c1\\u0085 ls\\u2028")]
    [InlineData("zero\u200bwidth \u202eevil \ufeff", 100f, "zero\\u200Bwidth \\u202Eevil \\uFEFF")]
    [InlineData("private \ue000 tag \U000E0001 smile \U0001F600", 100f, "private \\uE000 tag \\u{E0001} smile \U0001F600")]
    [InlineData("abcdefghij", 3f, "abc…")]
    [InlineData("abcd", 2.3f, "abcd")]
    [InlineData("界面主页背景", 3f, "界面…")]
    [InlineData("a\nbcdef", 2f, "a…")]
    public void Escape_ShowsEveryNameOnOneLineWithNothingHidden_CutToItsColumn(string name, float maxEms, string shown)
    {
        var into = new char[192];
        // Escape returns how many characters it wrote; the rest of the buffer is not part of the
        // result.
        int n = DiagnosticsOverlay.Escape(name, into, maxEms);
        Assert.Equal(shown, new string(into, 0, n));
    }

    [Fact]
    public void Escape_LoneSurrogates_AreShownAsCodes_AndASmallBufferEndsWithTheEllipsisInsideIt()
    {
        var wide = new char[64];
        Assert.Equal("lone \\uD800 high, \\uDC00 low", new string(wide, 0, DiagnosticsOverlay.Escape("lone \ud800 high, \udc00 low", wide, 100f)));

        // Here the buffer is the limit, not the width. Eight letters leave room for three and the
        // ellipsis, while exactly four fill the buffer and need none.
        var into = new char[4];
        Assert.Equal("abc…", new string(into, 0, DiagnosticsOverlay.Escape("abcdefgh", into, 100f)));
        Assert.Equal("abcd", new string(into, 0, DiagnosticsOverlay.Escape("abcd", into, 100f)));
    }

    /// <summary>Makes each frame last at least <see cref="Milliseconds"/> of real time.</summary>
    private sealed class SlowFrames : Component
    {
        public int Milliseconds { get; set; }

        protected override void OnFrame()
        {
            // Spins instead of sleeping, since a sleep can overshoot by many milliseconds and make
            // a slow frame a late one. ElapsedMilliseconds is rounded down, so the wait is not
            // shorter than asked; at 0 the loop ends at once.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < Milliseconds)
            {
                Thread.SpinWait(100);
            }
        }
    }
}
