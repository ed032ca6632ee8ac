using System.Globalization;

namespace Sablecove.BootBench;

/// <summary>How the harness prints its figures: medians with their spread, and a verdict per target.</summary>
internal static class Figures
{
    /// <summary>Prints whether a target is met; 1 when it is missed, for the exit code.</summary>
    public static int Verdict(string what, bool met)
    {
        Console.WriteLine($"  {what}: {(met ? "met" : "MISSED")}");
        return met ? 0 : 1;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>"median unit (min-max)"; a value that could not be read (NaN) is named instead.</summary>
    public static string Spread(List<double> values, string unit = "ms") => values.Any(double.IsNaN)
        ? $"not read in {values.Count(double.IsNaN)} of {values.Count} runs (the process had ended)"
        : string.Create(CultureInfo.InvariantCulture, $"{Median(values):F1} {unit} ({values.Min():F1}-{values.Max():F1})");

    /// <summary>A ratio of medians with the spread of the rounds' own ratios.</summary>
    public static string Ratio(List<double> times, List<double> baselines) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Median(times) / Median(baselines):F2} (rounds {times.Zip(baselines, (t, b) => t / b).Min():F2}-{times.Zip(baselines, (t, b) => t / b).Max():F2})");

    public static string Mib(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):F1} MiB");
}
