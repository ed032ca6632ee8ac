namespace Sablecove.Tools.Inspect;

/// <summary>A rectangle of a treemap.</summary>
public readonly record struct TreemapRect(double X, double Y, double Width, double Height);

/// <summary>
/// The squarified treemap layout (rows of rectangles kept as close to squares as the values allow): each value gets
/// an area in proportion to it, inside the given rectangle, in the order given (sort the values largest first for
/// the squarest result). Values of 0 or less get no area.
/// </summary>
public static class Treemap
{
    public static TreemapRect[] Layout(IReadOnlyList<double> values, TreemapRect area)
    {
        ArgumentNullException.ThrowIfNull(values);
        var result = new TreemapRect[values.Count];
        double total = values.Where(v => v > 0).Sum();
        if (total <= 0 || area.Width <= 0 || area.Height <= 0)
        {
            return result;
        }
        double scale = area.Width * area.Height / total;
        var items = Enumerable.Range(0, values.Count).Where(i => values[i] > 0).ToList();
        var free = area;
        int start = 0;
        while (start < items.Count)
        {
            double side = Math.Min(free.Width, free.Height);
            int end = start + 1;
            double rowArea = values[items[start]] * scale;
            double worst = Worst(items, start, end, rowArea, side, values, scale);
            while (end < items.Count)
            {
                double nextArea = rowArea + values[items[end]] * scale;
                double nextWorst = Worst(items, start, end + 1, nextArea, side, values, scale);
                if (nextWorst > worst)
                {
                    break;
                }
                rowArea = nextArea;
                worst = nextWorst;
                end++;
            }
            free = PlaceRow(items, start, end, rowArea, free, values, scale, result);
            start = end;
        }
        return result;
    }

    /// <summary>The worst aspect ratio of a row laid along a side of length <paramref name="side"/>.</summary>
    private static double Worst(List<int> items, int start, int end, double rowArea, double side, IReadOnlyList<double> values, double scale)
    {
        double thickness = rowArea / side;
        double worst = 0;
        for (int k = start; k < end; k++)
        {
            double length = values[items[k]] * scale / thickness;
            worst = Math.Max(worst, Math.Max(length / thickness, thickness / length));
        }
        return worst;
    }

    private static TreemapRect PlaceRow(List<int> items, int start, int end, double rowArea, TreemapRect free, IReadOnlyList<double> values,
        double scale, TreemapRect[] result)
    {
        bool alongWidth = free.Width >= free.Height;
        // The row fills a strip on the short side of what is left.
        double thickness = rowArea / (alongWidth ? free.Height : free.Width);
        double offset = 0;
        for (int k = start; k < end; k++)
        {
            double length = values[items[k]] * scale / thickness;
            result[items[k]] = alongWidth
                ? new TreemapRect(free.X, free.Y + offset, thickness, length)
                : new TreemapRect(free.X + offset, free.Y, length, thickness);
            offset += length;
        }
        return alongWidth
            ? new TreemapRect(free.X + thickness, free.Y, Math.Max(0, free.Width - thickness), free.Height)
            : new TreemapRect(free.X, free.Y + thickness, free.Width, Math.Max(0, free.Height - thickness));
    }
}
