/*
 * Renders an inspected folder as a single HTML string. Render creates one StringBuilder and passes
 * it to the section methods, which append in page order, so each must close the tags it opens. The
 * treemap and the dependency graph work out their coordinates here in SVG units and leave scaling
 * to the browser. Css and Script are tied to the markup by class names, ids and data attributes,
 * so a rename has to be made on both sides. Nothing is kept between calls: the shared fields are
 * constants and a colour table that is only read.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Sablecove.Tools.Inspect;

/// <summary>
/// One self-contained HTML page of a built folder (no network: the CSS, the script and the SVG pictures are inline):
/// summary figures, a treemap of bundle sizes grouped by location kind, the dependency graph, the update from an
/// older folder when one is given, the assets in more than one bundle, the largest entries and every bundle.
/// Every figure a script may want to check carries it in a data attribute (data-bundle, data-bytes, data-kind,
/// data-figure with data-value). Once the page's script ran, the body carries data-ready="1", data-drawn (the
/// treemap's bundles the browser laid out with a visible box) and data-drawn-bytes (their bytes).
/// </summary>
public static class HtmlReport
{
    /// <summary>
    /// Treemap sizes are viewBox units, not pixels; the style sheet stretches the drawing to the
    /// width of the page.
    /// </summary>
    private const double TreemapWidth = 1000;
    private const double TreemapHeight = 420;
    /// <summary>
    /// Height kept free above a group's cells for its label, when the group is large enough to have
    /// one.
    /// </summary>
    private const double GroupHeader = 20;
    private const double NodeWidth = 168;
    private const double NodeHeight = 38;
    /// <summary>
    /// Room between linked columns for the curved arrows; bundles without links stand only a third
    /// of this apart.
    /// </summary>
    private const double ColumnGap = 76;
    private const double RowGap = 14;

    /// <summary>
    /// The order matters: Colour picks the entry by index, with the last one for everything that is
    /// not kind 1, 2 or 3.
    /// </summary>
    private static readonly string[] KindColours = { "#2f6fdf", "#16a37f", "#e08a12", "#8a5cd6" };

    /// <summary>The page; <paramref name="update"/> (an update from an older folder to this one) adds its section.</summary>
    public static string Render(Inspection inspection, UpdateDiff? update)
    {
        ArgumentNullException.ThrowIfNull(inspection);
        var s = new StringBuilder(64 * 1024);
        // The trailing separator is cut first, since GetFileName gives an empty string for a path
        // ending in one: "/srv/out/" is titled "out".
        var title = "Build report: " + Path.GetFileName(inspection.Source.TrimEnd(Path.DirectorySeparatorChar));
        s.Append("<!doctype html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n");
        // The title is encoded but the style sheet goes in raw, because browsers do not decode
        // entities inside a style element.
        s.Append("<title>").Append(E(title)).Append("</title>\n<style>").Append(Css).Append("</style>\n</head>\n");
        s.Append(CultureInfo.InvariantCulture, $"<body data-bundles=\"{inspection.Bundles.Count}\" data-total-bytes=\"{inspection.TotalBytes}\">\n");
        s.Append("<header><h1>").Append(E(title)).Append("</h1><p class=\"path\">").Append(E(inspection.Source)).Append("</p></header>\n");
        Cards(s, inspection, update);
        s.Append("<section><h2>Bundle sizes by kind</h2>\n");
        TreemapSvg(s, inspection);
        Legend(s, inspection);
        s.Append("</section>\n<section><h2>Dependencies</h2>\n<p class=\"hint\">An arrow runs from a bundle to a bundle it needs; loading a bundle loads everything to its right along the arrows.</p>\n");
        GraphSvg(s, inspection);
        s.Append("</section>\n");
        // The same null test in Cards decides on the update card, so card and section appear
        // together.
        if (update is not null)
        {
            UpdateSection(s, update);
        }
        DuplicatesSection(s, inspection);
        LargestSection(s, inspection);
        BundlesSection(s, inspection);
        s.Append("<footer>");
        foreach (var note in inspection.Notes)
        {
            s.Append("<p>Note: ").Append(E(note)).Append("</p>");
        }
        s.Append("<p>KB are 1024 bytes, as the loading screen counts them. Made by the Sablecove content tool's <code>report</code>.</p></footer>\n");
        // The script stands at the end of the body because it runs at once and measures treemap
        // boxes that must already be parsed. It too goes in raw, so its text must never contain a
        // closing script tag.
        s.Append("<script>").Append(Script).Append("</script>\n</body>\n</html>\n");
        return s.ToString();
    }

    /// <summary>
    /// Encodes text for element content and for double-quoted attributes; null becomes empty.
    /// Names, paths and notes taken from the inspection have to pass through here.
    /// </summary>
    private static string E(string? text) => WebUtility.HtmlEncode(text ?? string.Empty);

    /// <summary>
    /// Groups digits for readers, 1234567 as "1,234,567". The data attributes use plain digits
    /// instead, so that scripts can parse them.
    /// </summary>
    private static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes a coordinate with at most one decimal, 12.34 as "12.3" and 12 as "12". The culture is
    /// fixed because a decimal comma would split one SVG number into two.
    /// </summary>
    private static string F(double d) => d.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>A size for people: bytes under 1 KB, else KB or MB of 1024.</summary>
    internal static string Human(long bytes) => bytes switch
    {
        < 1024 => N(bytes) + " bytes",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };

    /// <summary>
    /// "?" is what callers put in place of a null kind; any other unlisted value is described as
    /// fetched at each use.
    /// </summary>
    private static string KindName(string kind) => kind switch
    {
        "1" => "kind 1 · packaged",
        "2" => "kind 2 · kept in the data folder",
        "3" => "kind 3 · fetched once, then kept",
        "?" => "outside a built folder",
        _ => $"kind {kind} · fetched at each use",
    };

    /// <summary>
    /// "?" and all kinds beyond the first three share the fourth colour, so the treemap, the legend
    /// and the graph agree.
    /// </summary>
    private static string Colour(string kind) => kind switch
    {
        "1" => KindColours[0],
        "2" => KindColours[1],
        "3" => KindColours[2],
        _ => KindColours[3],
    };

    /// <summary>
    /// Each card shows a rounded or grouped figure and carries the exact number in data-value.
    /// </summary>
    private static void Cards(StringBuilder s, Inspection inspection, UpdateDiff? update)
    {
        s.Append("<section class=\"cards\">\n");
        Card(s, "bundles", inspection.Bundles.Count, N(inspection.Bundles.Count), "bundles");
        Card(s, "bytes", inspection.TotalBytes, Human(inspection.TotalBytes), N(inspection.TotalBytes) + " bytes in all");
        int entries = inspection.Bundles.Sum(b => b.Entries.Count);
        Card(s, "entries", entries, N(entries), "entries");
        Card(s, "duplicates", inspection.Duplicates.Count, N(inspection.Duplicates.Count), "assets in more than one bundle");
        int problems = inspection.Bundles.Sum(b => b.Problems.Count);
        // The extra class turns the figure red, and is given only when there is at least one
        // problem.
        Card(s, "problems", problems, N(problems), problems == 1 ? "problem" : "problems", problems > 0 ? "bad" : null);
        if (update is not null)
        {
            // The figure counts bundle bytes only; UpdateSection gives the sum that includes the
            // manifests.
            Card(s, "update-bytes", update.BundleBytes, Human(update.BundleBytes),
                $"an update downloads, {update.Downloads.Count} bundles: 总共：{update.TotalKilobytes}kb", "update");
        }
        // The text lists the names along the chain while data-value holds their number; an empty
        // chain shows "none" with 0.
        s.Append("<div class=\"card wide\"><b data-figure=\"chain\" data-value=\"").Append(inspection.LongestChain.Count).Append("\">")
            .Append(inspection.LongestChain.Count > 0 ? E(string.Join(" → ", inspection.LongestChain)) : "none")
            .Append("</b><span>longest dependency chain</span></div>\n</section>\n");
    }

    /// <summary>
    /// Only shown and caption are encoded. figure and extra go into attributes as they are, so
    /// callers must pass plain literals.
    /// </summary>
    private static void Card(StringBuilder s, string figure, long value, string shown, string caption, string? extra = null)
    {
        s.Append("<div class=\"card").Append(extra is null ? "" : " " + extra).Append("\"><b data-figure=\"").Append(figure).Append("\" data-value=\"")
            .Append(value.ToString(CultureInfo.InvariantCulture)).Append("\">").Append(E(shown)).Append("</b><span>").Append(E(caption)).Append("</span></div>\n");
    }

    /// <summary>
    /// Lays out the treemap twice: first one rectangle per kind over the whole area, then one cell
    /// per bundle inside its kind's rectangle, with areas weighted by bytes.
    /// </summary>
    private static void TreemapSvg(StringBuilder s, Inspection inspection)
    {
        // Bundles without bytes are left out, having no area to draw. Kinds and the bundles in
        // them run from largest to smallest, and equal bundles go by ordinal name, which keeps the
        // order stable between runs.
        var kinds = inspection.Bundles.Where(b => b.Bytes > 0).GroupBy(b => b.Kind ?? "?", StringComparer.Ordinal)
            .Select(g => (Kind: g.Key, Bundles: g.OrderByDescending(b => b.Bytes).ThenBy(b => b.Name, StringComparer.Ordinal).ToList()))
            .OrderByDescending(k => k.Bundles.Sum(b => b.Bytes)).ToList();
        s.Append(CultureInfo.InvariantCulture, $"<svg id=\"treemap\" viewBox=\"0 0 {TreemapWidth} {TreemapHeight}\" role=\"img\" aria-label=\"bundle sizes by kind\">\n");
        // With nothing to draw the message is the only content: the layout gets an empty list and
        // the loop below does not run.
        if (kinds.Count == 0)
        {
            s.Append("<text x=\"20\" y=\"40\">no bundle file to show</text>");
        }
        // The rectangles are matched to the kinds by index, so the layout has to return them in
        // the order of its input.
        var groups = Treemap.Layout(kinds.Select(k => (double)k.Bundles.Sum(b => b.Bytes)).ToList(), new TreemapRect(0, 0, TreemapWidth, TreemapHeight));
        for (int k = 0; k < kinds.Count; k++)
        {
            var (kind, bundles) = kinds[k];
            var g = groups[k];
            var colour = Colour(kind);
            s.Append("<g class=\"kind\" data-kind=\"").Append(E(kind)).Append("\">");
            s.Append(CultureInfo.InvariantCulture, $"<rect class=\"group\" x=\"{F(g.X)}\" y=\"{F(g.Y)}\" width=\"{F(g.Width)}\" height=\"{F(g.Height)}\" fill=\"{colour}\"/>");
            // A label needs a group over 60 units high and over 90 wide; in a smaller one it would
            // take the room of the cells.
            bool header = g.Height > GroupHeader * 3 && g.Width > 90;
            // Leaves a margin of 2 units, or the label strip at the top. A labelled group of 300
            // by 200 at the origin gives cells the area from (2, 20), 296 by 178. The lower bound
            // of 0 keeps tiny groups from getting a negative size.
            var inner = new TreemapRect(g.X + 2, g.Y + (header ? GroupHeader : 2), Math.Max(0, g.Width - 4), Math.Max(0, g.Height - (header ? GroupHeader + 2 : 4)));
            if (header)
            {
                var label = Fit(KindName(kind) + " · " + Human(bundles.Sum(b => b.Bytes)), g.Width - 10, 7);
                s.Append(CultureInfo.InvariantCulture, $"<text class=\"group-label\" x=\"{F(g.X + 6)}\" y=\"{F(g.Y + 14)}\">{E(label)}</text>");
            }
            var cells = Treemap.Layout(bundles.Select(b => (double)b.Bytes).ToList(), inner);
            for (int i = 0; i < bundles.Count; i++)
            {
                var b = bundles[i];
                var c = cells[i];
                // The script finds the cell by data-bundle and adds up data-bytes. It measures the
                // first rect inside this element, so the cell's rectangle must come first.
                s.Append("<g class=\"bundle\" data-bundle=\"").Append(E(b.Name)).Append("\" data-kind=\"").Append(E(kind)).Append("\" data-bytes=\"")
                    .Append(b.Bytes.ToString(CultureInfo.InvariantCulture)).Append("\">");
                // Each cell is drawn 1 unit smaller on every side to leave a gap. The minimum of
                // 0.5 keeps a sliver from vanishing, as the script counts only boxes with a width
                // and a height. The alternating opacity tells neighbours of the same colour apart.
                s.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(c.X + 1)}\" y=\"{F(c.Y + 1)}\" width=\"{F(Math.Max(0.5, c.Width - 2))}\" height=\"{F(Math.Max(0.5, c.Height - 2))}\" rx=\"3\" fill=\"{colour}\" fill-opacity=\"{(i % 2 == 0 ? "0.55" : "0.72")}\"/>");
                // The tooltip carries the full name and exact size, also for cells too small for a
                // label.
                s.Append("<title>").Append(E($"{b.Name} ({KindName(kind)}): {N(b.Bytes)} bytes, {b.Entries.Count} entries")).Append("</title>");
                // Smaller cells get no text. Just above the limit the name has about 36 units, or
                // 5 characters; the size line needs more than 38 units of height because its
                // baseline lies at 32.
                if (c.Width > 46 && c.Height > 20)
                {
                    s.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(c.X + 6)}\" y=\"{F(c.Y + 16)}\">{E(Fit(b.Name, c.Width - 10, 7))}</text>");
                    if (c.Height > 38)
                    {
                        s.Append(CultureInfo.InvariantCulture, $"<text class=\"size\" x=\"{F(c.X + 6)}\" y=\"{F(c.Y + 32)}\">{E(Fit(Human(b.Bytes), c.Width - 10, 6.5))}</text>");
                    }
                }
                s.Append("</g>\n");
            }
            s.Append("</g>\n");
        }
        s.Append("</svg>\n");
    }

    /// <summary>
    /// Takes its counts from the inspection's ByKind and not from the treemap's groups, which leave
    /// out bundles without bytes.
    /// </summary>
    private static void Legend(StringBuilder s, Inspection inspection)
    {
        s.Append("<ul class=\"legend\">");
        foreach (var (kind, count, bytes) in inspection.ByKind)
        {
            s.Append("<li data-kind=\"").Append(E(kind)).Append("\" data-bytes=\"").Append(bytes.ToString(CultureInfo.InvariantCulture)).Append("\"><i style=\"background:")
                .Append(Colour(kind)).Append("\"></i>").Append(E(KindName(kind))).Append(": ").Append(count.ToString(CultureInfo.InvariantCulture))
                .Append(count == 1 ? " bundle, " : " bundles, ").Append(E(Human(bytes))).Append("</li>");
        }
        s.Append("</ul>\n");
    }

    /// <summary>Text cut to about the characters that fit in <paramref name="width"/> units at <paramref name="perChar"/> each.</summary>
    private static string Fit(string text, double width, double perChar)
    {
        // The cast rounds down: 36 units at 7 each hold 5 characters, so "textures" becomes
        // "text…". With room for one character or less, longer text is dropped entirely, which
        // also covers a negative width.
        int max = (int)(width / perChar);
        return text.Length <= max ? text : max <= 1 ? string.Empty : text[..(max - 1)] + "…";
    }

    /// <summary>
    /// Places linked bundles in columns by dependency depth and the rest in a grid below, then
    /// writes the arrows and after them the boxes.
    /// </summary>
    private static void GraphSvg(StringBuilder s, Inspection inspection)
    {
        var bundles = inspection.Bundles;
        var depth = new Dictionary<string, int>(StringComparer.Ordinal);
        // Gives the length of the longest dependency chain below a bundle, counting only bundles
        // in the inspection. If ui needs atlas and atlas needs shared, shared is 0, atlas 1 and ui
        // 2. Results are kept in depth, so shared dependencies are worked out once; path holds the
        // names now being visited and stops a cycle from recursing forever.
        int Depth(string name, HashSet<string> path)
        {
            if (depth.TryGetValue(name, out int known))
            {
                return known;
            }
            path.Add(name);
            int d = 0;
            foreach (var dep in inspection.Find(name)?.Dependencies ?? [])
            {
                // A dependency already on the path closes a cycle and is skipped: when a and b
                // need each other and a is visited first, b gets 0 and a gets 1.
                if (inspection.Find(dep) is not null && !path.Contains(dep))
                {
                    d = Math.Max(d, Depth(dep, path) + 1);
                }
            }
            // The name must leave the path again, because the path is tested before the stored
            // depths. If a needs b and c, and c needs b, a leftover b would be skipped under c,
            // giving c 0 instead of 1.
            path.Remove(name);
            depth[name] = d;
            return d;
        }
        foreach (var b in bundles)
        {
            Depth(b.Name, new HashSet<string>(StringComparer.Ordinal));
        }
        // Bundles that need others stand left of what they need; those that neither need nor are needed stand in rows below.
        var linked = bundles.Where(b => b.Dependencies.Any(d => inspection.Find(d) is not null) || b.Dependents.Count > 0).ToList();
        // A bundle whose dependencies are all absent from the inspection also lands here, unless
        // another bundle needs it.
        var alone = bundles.Where(b => !linked.Contains(b)).ToList();
        int maxDepth = linked.Count == 0 ? 0 : linked.Max(b => depth[b.Name]);
        // There is always at least one column, even without linked bundles, so the width below
        // never counts a negative number of gaps.
        var columns = Enumerable.Range(0, maxDepth + 1).Select(_ => new List<InspectedBundle>()).ToList();
        foreach (var b in linked)
        {
            // Reversed, so that depth 0 stands in the rightmost column and arrows run left to
            // right, except where a cycle turns one back.
            columns[maxDepth - depth[b.Name]].Add(b);
        }
        // Top left corner of each box. Every bundle is either linked or alone, so all of them get
        // a place and the lookups by bundle name below succeed.
        var place = new Dictionary<string, (double X, double Y)>(StringComparer.Ordinal);
        for (int c = 0; c < columns.Count; c++)
        {
            for (int r = 0; r < columns[c].Count; r++)
            {
                // Columns are 244 units apart and rows 52, after a margin of 10: column 1, row 2
                // starts at (254, 114).
                place[columns[c][r].Name] = (10 + c * (NodeWidth + ColumnGap), 10 + r * (NodeHeight + RowGap));
            }
        }
        // The grid below is at least four boxes wide, even under a graph with fewer columns.
        int perRow = Math.Max(columns.Count, 4);
        // The tallest column decides, without the gap after its last row: three rows take 3 * 52 -
        // 14 = 142 units.
        double linkedHeight = linked.Count == 0 ? 0 : columns.Max(c => c.Count) * (NodeHeight + RowGap) - RowGap;
        // The extra 36 units separate the two parts and leave room for the caption, whose baseline
        // lies 12 units above the grid.
        double aloneTop = linked.Count == 0 ? 10 : 10 + linkedHeight + 36;
        for (int i = 0; i < alone.Count; i++)
        {
            // Remainder and integer division give column and row and have to come before the
            // multiplication: with four per row, index 5 goes to column 1, row 1.
            place[alone[i].Name] = (10 + i % perRow * (NodeWidth + ColumnGap / 3), aloneTop + i / perRow * (NodeHeight + RowGap));
        }
        // Takes the wider of the columns and the grid, plus 10 units of margin on each side. With
        // an empty grid the second figure is negative and the first one wins.
        double width = 20 + Math.Max(columns.Count * NodeWidth + (columns.Count - 1) * ColumnGap,
            Math.Min(alone.Count, perRow) * (NodeWidth + ColumnGap / 3) - ColumnGap / 3);
        // The row count is rounded up: five boxes at four per row make (5 + 3) / 4 = 2 rows. With
        // no linked bundles the height is then 10 + 10 + 2 * 52 - 14 = 110, which includes the
        // bottom margin.
        double height = 10 + (alone.Count == 0 ? 10 + linkedHeight : aloneTop + (alone.Count + perRow - 1) / perRow * (NodeHeight + RowGap) - RowGap);
        // The maximum width keeps a small graph at its natural size, where the style sheet would
        // otherwise stretch it over the page.
        s.Append(CultureInfo.InvariantCulture, $"<svg id=\"graph\" viewBox=\"0 0 {F(width)} {F(height)}\" style=\"max-width:{F(width)}px\" role=\"img\" aria-label=\"dependency graph\">\n");
        if (alone.Count > 0 && linked.Count > 0)
        {
            s.Append(CultureInfo.InvariantCulture, $"<text class=\"size\" x=\"10\" y=\"{F(aloneTop - 12)}\">needing no bundle and needed by none:</text>\n");
        }
        s.Append("<defs><marker id=\"arrow\" viewBox=\"0 0 10 10\" refX=\"9\" refY=\"5\" markerWidth=\"7\" markerHeight=\"7\" orient=\"auto-start-reverse\"><path d=\"M0,0L10,5L0,10z\" fill=\"#66718a\"/></marker></defs>\n");
        // SVG paints in document order, so the arrows come first and the boxes cover any that pass
        // behind them.
        foreach (var b in bundles)
        {
            foreach (var d in b.Dependencies)
            {
                // A dependency that is not among the inspected bundles has no box to point at; it
                // is still named in the tooltip of the bundle that needs it.
                if (!place.TryGetValue(d, out var to))
                {
                    continue;
                }
                var from = place[b.Name];
                // From the middle of the right edge to the middle of the target's left edge,
                // stopping 2 units short for the arrowhead.
                double x1 = from.X + NodeWidth, y1 = from.Y + NodeHeight / 2, x2 = to.X - 2, y2 = to.Y + NodeHeight / 2;
                // The control points lie half the distance in from each end, 37 units between
                // neighbouring columns. The minimum of 30 keeps a visible curve when a cycle makes
                // the target stand level or to the left, where the distance is negative.
                double bend = Math.Max(30, (x2 - x1) / 2);
                s.Append("<path class=\"edge\" data-from=\"").Append(E(b.Name)).Append("\" data-to=\"").Append(E(d)).Append('"')
                    .Append(CultureInfo.InvariantCulture, $" d=\"M{F(x1)},{F(y1)} C{F(x1 + bend)},{F(y1)} {F(x2 - bend)},{F(y2)} {F(x2)},{F(y2)}\" marker-end=\"url(#arrow)\"/>\n");
            }
        }
        foreach (var b in bundles)
        {
            var (x, y) = place[b.Name];
            var kind = b.Kind ?? "?";
            s.Append("<g class=\"node\" data-bundle=\"").Append(E(b.Name)).Append("\" data-kind=\"").Append(E(kind)).Append("\" data-bytes=\"")
                .Append(b.Bytes.ToString(CultureInfo.InvariantCulture)).Append("\">");
            // The outline takes the kind's colour as its stroke, and the narrow strip written next
            // fills the left edge with it.
            s.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{NodeWidth}\" height=\"{NodeHeight}\" rx=\"6\" stroke=\"{Colour(kind)}\"/>");
            s.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"6\" height=\"{NodeHeight}\" rx=\"3\" fill=\"{Colour(kind)}\" class=\"tab\"/>");
            s.Append("<title>").Append(E($"{b.Name}: needs {(b.Dependencies.Count == 0 ? "nothing" : string.Join(", ", b.Dependencies))}; needed by {(b.Dependents.Count == 0 ? "nothing" : string.Join(", ", b.Dependents))}")).Append("</title>");
            s.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x + 14)}\" y=\"{F(y + 16)}\">{E(Fit(b.Name, NodeWidth - 20, 7))}</text>");
            // Signed can be unknown, so only a definite true adds the word; BundlesSection tells
            // false and unknown apart.
            s.Append(CultureInfo.InvariantCulture, $"<text class=\"size\" x=\"{F(x + 14)}\" y=\"{F(y + 31)}\">{E(Human(b.Bytes) + " · kind " + kind + (b.Signed == true ? " · signed" : ""))}</text>");
            s.Append("</g>\n");
        }
        s.Append("</svg>\n");
    }

    /// <summary>
    /// Writes the figures as UpdateDiff worked them out. The totals in the text and the table foot
    /// are its properties, not sums made here.
    /// </summary>
    private static void UpdateSection(StringBuilder s, UpdateDiff update)
    {
        s.Append("<section id=\"update\"><h2>Update from ").Append(E(update.Old)).Append("</h2>\n<p class=\"hint\">")
            .Append(E(update.FreshInstall
                ? "For devices fresh from the older app package (they hold its packaged bundles only)."
                : "For devices that hold every bundle of the older folder."))
            .Append(" The loading screen shows <b data-figure=\"update-kilobytes\" data-value=\"").Append(E(update.TotalKilobytes)).Append("\">总共：")
            .Append(E(update.TotalKilobytes)).Append("kb</b>; with their manifests ").Append(E(N(update.BundleBytes + update.ManifestBytes))).Append(" bytes go over the wire.");
        var code = update.CodeBundles.ToList();
        s.Append(code.Count > 0 ? " Code bundles that change: <b>" + E(string.Join(", ", code)) + "</b>." : " No code bundle changes.").Append("</p>\n");
        s.Append("<table class=\"downloads\"><thead><tr><th>bundle</th><th>kind</th><th>change</th><th class=\"n\">bytes</th><th class=\"n\">manifest</th></tr></thead><tbody>\n");
        foreach (var d in update.Downloads)
        {
            // Update rows carry data-bundle too, so pointing at a bundle in the treemap, the graph
            // or the bundle table also highlights its row here.
            s.Append("<tr data-bundle=\"").Append(E(d.Name)).Append("\" data-bytes=\"").Append(d.Size.ToString(CultureInfo.InvariantCulture)).Append("\"><td>")
                .Append(E(d.Name)).Append("</td><td>").Append(E(d.Kind)).Append("</td><td>").Append(E(d.Change)).Append("</td><td class=\"n\">")
                .Append(N(d.Size)).Append("</td><td class=\"n\">").Append(N(d.ManifestBytes)).Append("</td></tr>\n");
        }
        s.Append("</tbody><tfoot><tr><td>total</td><td></td><td>").Append(update.Downloads.Count.ToString(CultureInfo.InvariantCulture))
            .Append(" bundles</td><td class=\"n\">").Append(N(update.BundleBytes)).Append("</td><td class=\"n\">").Append(N(update.ManifestBytes)).Append("</td></tr></tfoot></table>\n");
        if (update.Removed.Count > 0)
        {
            s.Append("<p>Removed, and left on devices (an update never deletes): ");
            s.Append(string.Join(", ", update.Removed.Select(r => "<span class=\"removed\" data-bundle=\"" + E(r.Name) + "\">" + E(r.Name) + "</span>")));
            s.Append(".</p>\n");
        }
        // Appears only when the diff names an entry that would be refused; null leaves the warning
        // out.
        if (update.RefusedName is { } refused)
        {
            s.Append("<p class=\"bad\">The new list names ").Append(E(refused)).Append(", which the boot refuses as a path: the update would stop there and show 101.</p>\n");
        }
        s.Append("</section>\n");
    }

    private static void DuplicatesSection(StringBuilder s, Inspection inspection)
    {
        s.Append("<section id=\"duplicates\"><h2>Assets in more than one bundle</h2>\n");
        // The empty case closes its own section and returns. Its wording depends on KeyGiven,
        // since without the key the comparison goes by type and name alone.
        if (inspection.Duplicates.Count == 0)
        {
            s.Append("<p class=\"hint\">None: every asset stands in one bundle only")
                .Append(inspection.KeyGiven ? " (compared by content)." : " (compared by type and name; give the bundle key to compare contents).").Append("</p>\n</section>\n");
            return;
        }
        s.Append("<table><thead><tr><th>asset</th><th>type</th><th class=\"n\">bytes</th><th>bundles</th><th class=\"n\">held more than once</th></tr></thead><tbody>\n");
        foreach (var d in inspection.Duplicates)
        {
            // A size that is not known shows as "?", while the number of wasted bytes is always
            // given.
            s.Append("<tr class=\"duplicate\" data-wasted=\"").Append(d.WastedBytes.ToString(CultureInfo.InvariantCulture)).Append("\"><td>").Append(E(d.Name)).Append("</td><td>")
                .Append(E(d.Type)).Append("</td><td class=\"n\">").Append(d.Size is { } size ? N(size) : "?").Append("</td><td>")
                .Append(E(string.Join(", ", d.Places.Select(p => p.Bundle + " : " + p.Entry)))).Append("</td><td class=\"n\">").Append(N(d.WastedBytes)).Append("</td></tr>\n");
        }
        s.Append("</tbody></table>\n</section>\n");
    }

    private static void LargestSection(StringBuilder s, Inspection inspection)
    {
        // Without entries the whole section is left out, heading included.
        if (inspection.LargestEntries.Count == 0)
        {
            return;
        }
        // The first entry sets the full bar length, so the list has to arrive sorted from largest
        // to smallest. An unknown size counts as 1 here.
        long top = inspection.LargestEntries[0].Entry.Size ?? 1;
        s.Append("<section id=\"largest\"><h2>Largest entries</h2>\n<table><thead><tr><th>entry</th><th>bundle</th><th>type</th><th class=\"n\">bytes</th><th></th></tr></thead><tbody>\n");
        foreach (var (bundle, e) in inspection.LargestEntries)
        {
            long size = e.Size ?? 0;
            // The bar is a share of the largest entry: 500 bytes against 2000 give 25%. It is at
            // least 1% so that it stays visible, and the divisor is at least 1 so that a largest
            // size of 0 does not divide by zero.
            s.Append("<tr><td>").Append(E(e.Name)).Append("</td><td>").Append(E(bundle)).Append("</td><td>").Append(E(e.Type)).Append("</td><td class=\"n\">").Append(N(size))
                .Append(CultureInfo.InvariantCulture, $"</td><td class=\"bar\"><i style=\"width:{F(Math.Max(1, 100.0 * size / Math.Max(1, top)))}%\"></i></td></tr>\n");
        }
        s.Append("</tbody></table>\n</section>\n");
    }

    /// <summary>
    /// Lists every inspected bundle, including those without bytes that the treemap leaves out.
    /// </summary>
    private static void BundlesSection(StringBuilder s, Inspection inspection)
    {
        s.Append("<section id=\"bundles\"><h2>Bundles</h2>\n<table><thead><tr><th>bundle</th><th>kind</th><th class=\"n\">bytes</th><th>signed</th><th class=\"n\">entries</th><th>needs</th><th>needed by</th></tr></thead><tbody>\n");
        foreach (var b in inspection.Bundles)
        {
            // The row class makes the script listen for the pointer here, and the entries sit in a
            // details element that starts closed, which keeps long lists short.
            s.Append("<tr class=\"row\" data-bundle=\"").Append(E(b.Name)).Append("\" data-kind=\"").Append(E(b.Kind ?? "?")).Append("\" data-bytes=\"")
                .Append(b.Bytes.ToString(CultureInfo.InvariantCulture)).Append("\" data-entries=\"").Append(b.Entries.Count.ToString(CultureInfo.InvariantCulture)).Append("\"><td>")
                .Append("<details><summary>").Append(E(b.Name)).Append("</summary><ul class=\"entries\">");
            foreach (var e in b.Entries)
            {
                s.Append("<li>").Append(E(e.Name)).Append(" <span class=\"type\">").Append(E(e.Type)).Append("</span>")
                    .Append(e.Size is { } size ? " <span class=\"size\">" + N(size) + " bytes</span>" : "").Append("</li>");
            }
            s.Append("</ul></details>");
            // Problems are written after the details element, so they show even while the entry
            // list is closed.
            foreach (var p in b.Problems)
            {
                s.Append("<div class=\"bad\">").Append(E(p)).Append("</div>");
            }
            // Null has its own wording in each cell: "?" for the kind and the signature, "missing"
            // for the size.
            s.Append("</td><td>").Append(E(b.Kind ?? "?")).Append("</td><td class=\"n\">").Append(b.Size is { } bytes ? N(bytes) : "missing").Append("</td><td>")
                .Append(b.Signed switch { true => "yes", false => "no", null => "?" }).Append("</td><td class=\"n\">").Append(b.Entries.Count.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(E(string.Join(", ", b.Dependencies))).Append("</td><td>").Append(E(string.Join(", ", b.Dependents))).Append("</td></tr>\n");
        }
        s.Append("</tbody></table>\n</section>\n");
    }

    /// <summary>
    /// The selectors match classes and ids written by the section methods, and focus is the class
    /// the script switches on and off. Text in treemap cells ignores the pointer, so the tooltip
    /// and highlight of the cell behind it keep working.
    /// </summary>
    private const string Css = """
        :root { color-scheme: light; --ink: #1d2433; --soft: #5b6478; --line: #dfe3ea; --paper: #f6f7f9; }
        * { box-sizing: border-box; }
        body { margin: 0; padding: 28px 36px 40px; font: 14px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, "Noto Sans", "Noto Sans CJK SC", "WenQuanYi Micro Hei", "PingFang SC", "Microsoft YaHei", sans-serif; color: var(--ink); background: var(--paper); }
        header h1 { margin: 0; font-size: 24px; }
        .path { margin: 2px 0 18px; color: var(--soft); font-family: ui-monospace, "DejaVu Sans Mono", monospace; font-size: 12px; }
        section { background: #fff; border: 1px solid var(--line); border-radius: 10px; padding: 16px 20px; margin: 0 0 18px; }
        h2 { margin: 0 0 10px; font-size: 17px; }
        .cards { display: flex; flex-wrap: wrap; gap: 12px; background: none; border: 0; padding: 0; }
        .card { background: #fff; border: 1px solid var(--line); border-radius: 10px; padding: 12px 16px; min-width: 130px; }
        .card b { display: block; font-size: 22px; }
        .card span { color: var(--soft); font-size: 12px; }
        .card.wide b { font-size: 16px; padding-top: 5px; }
        .card.update { border-color: #2f6fdf; background: #eef4ff; }
        .card.bad b, .bad { color: #c0352b; }
        svg { display: block; width: 100%; height: auto; font-size: 12px; }
        #treemap { border-radius: 6px; overflow: hidden; }
        #treemap .group { fill-opacity: 0.14; }
        #treemap .group-label { font-weight: 600; fill: var(--ink); }
        #treemap .bundle rect { stroke: #fff; stroke-width: 1; }
        #treemap .bundle text { fill: #0e1422; pointer-events: none; }
        #treemap .bundle.focus rect, .node.focus rect { stroke: #111; stroke-width: 2.5; }
        text.size { fill: var(--soft); font-size: 11px; }
        .legend { list-style: none; padding: 0; margin: 10px 0 0; display: flex; flex-wrap: wrap; gap: 6px 18px; color: var(--soft); }
        .legend i { display: inline-block; width: 11px; height: 11px; border-radius: 2px; margin-right: 6px; vertical-align: -1px; }
        .node rect { fill: #fff; stroke-width: 1.5; }
        .node rect.tab { stroke: none; }
        .node text { fill: var(--ink); }
        .edge { fill: none; stroke: #9aa3b5; stroke-width: 1.6; }
        .edge.focus { stroke: #111; stroke-width: 2.6; }
        .hint { color: var(--soft); margin: 0 0 10px; }
        table { border-collapse: collapse; width: 100%; }
        th, td { text-align: left; padding: 5px 10px; border-bottom: 1px solid var(--line); vertical-align: top; }
        th { font-size: 12px; color: var(--soft); font-weight: 600; }
        td.n, th.n { text-align: right; font-variant-numeric: tabular-nums; }
        tfoot td { font-weight: 600; border-bottom: 0; }
        tr.focus td { background: #fff7d6; }
        td.bar { width: 30%; }
        td.bar i { display: block; height: 10px; border-radius: 5px; background: #2f6fdf; opacity: 0.7; }
        details summary { cursor: pointer; }
        ul.entries { margin: 4px 0 2px 16px; padding: 0; color: var(--soft); font-size: 12px; }
        .type { color: #2f6fdf; }
        footer { color: var(--soft); font-size: 12px; }
        code { font-family: ui-monospace, "DejaVu Sans Mono", monospace; }
        """;

    /// <summary>
    /// Measures the first rect of each treemap cell once, then links the views: entering a cell,
    /// box or row marks every element with the same bundle name and the arrows that touch it. Names
    /// are compared as attribute values and not built into a selector, so quotes or brackets in a
    /// name need no escaping. data-ready is set last, so whoever waits for it finds the drawn
    /// counts in place and the listeners attached.
    /// </summary>
    private const string Script = """
        (function () {
          var drawn = 0, bytes = 0;
          document.querySelectorAll('#treemap .bundle').forEach(function (g) {
            var box = g.querySelector('rect').getBoundingClientRect();
            if (box.width > 0 && box.height > 0) { drawn++; bytes += Number(g.getAttribute('data-bytes')); }
          });
          document.body.setAttribute('data-drawn', String(drawn));
          document.body.setAttribute('data-drawn-bytes', String(bytes));
          function focus(name, on) {
            document.querySelectorAll('[data-bundle]').forEach(function (e) { if (e.getAttribute('data-bundle') === name) e.classList.toggle('focus', on); });
            document.querySelectorAll('#graph .edge').forEach(function (e) {
              if (e.getAttribute('data-from') === name || e.getAttribute('data-to') === name) e.classList.toggle('focus', on);
            });
          }
          document.querySelectorAll('#treemap .bundle, #graph .node, tr.row').forEach(function (e) {
            var name = e.getAttribute('data-bundle');
            e.addEventListener('mouseenter', function () { focus(name, true); });
            e.addEventListener('mouseleave', function () { focus(name, false); });
          });
          document.body.setAttribute('data-ready', '1');
        })();
        """;
}
