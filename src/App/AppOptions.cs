using System.Globalization;

namespace Sablecove.App;

/// <summary>The desktop host's command line.</summary>
public sealed record AppOptions
{
    public const string Usage =
        "usage: Sablecove [--headless] [--frames N] [--screenshot FILE] [--profile android|android-notch|desktop|editor] [--data DIR]";

    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save a screenshot after the last frame.</summary>
    public string? Screenshot { get; init; }

    public string Profile { get; init; } = "android";

    /// <summary>The persistent data folder; null is the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"option '{args[i]}' needs a value");
            options = args[i] switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseFrames(Next()) },
                "--screenshot" => options with { Screenshot = Next() },
                "--profile" => options with { Profile = Next() },
                "--data" => options with { DataDirectory = Next() },
                _ => throw new ArgumentException($"unknown option '{args[i]}'"),
            };
        }
        return options;
    }

    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ArgumentException($"--frames takes a positive whole number, not '{text}'");
}
