/*
 * Turns the process arguments into either an `AppOptions` for a run or an answer that ends the
 * program. `Parse` runs them through the static root command, whose options carry their own value
 * parsers and validators, and wraps the outcome in a `ParsedCommandLine`. When its `Options` is
 * null there is nothing to run, and the caller hands it to `Answer`, which writes help, version or
 * one usage error and returns the exit code. Options, validators and root are static state, set up
 * once when `CommandLine` is first used, in the order the fields are written.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>What the command line asked for: a run with its options, or a finished answer (help, version, a usage error).</summary>
public sealed class ParsedCommandLine
{
    /// <summary>
    /// `Parse` passes null options exactly when the result holds an action or an error, and
    /// `Answer` relies on that pairing.
    /// </summary>
    internal ParsedCommandLine(ParseResult result, AppOptions? options)
    {
        Result = result;
        Options = options;
    }

    /// <summary>The run's options; null when the command line is answered without a run.</summary>
    public AppOptions? Options { get; }

    /// <summary>
    /// Kept so that `Answer` can still invoke the library's help or version action after parsing
    /// has ended.
    /// </summary>
    internal ParseResult Result { get; }

    /// <summary>
    /// The usage error to show, or null: the first one about an option's value (a missing value makes the next
    /// token look like a stray argument, which is the lesser news), else the first.
    /// </summary>
    public string? Error => Result.Errors.Count == 0 ? null
        : (Result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? Result.Errors[0]).Message;
}

/// <summary>The desktop host's command line (System.CommandLine): options, help and version.</summary>
public static class CommandLine
{
    public const string ExecutableName = "Sablecove";

    /// <summary>
    /// Written by hand, not derived from the options: a new option has to be added here, to the
    /// root command in `Build` and to the mapping in `Parse`.
    /// </summary>
    public const string Usage =
        "Usage: " + ExecutableName + " [--headless] [--frames N] [--fps N] [--screenshot FILE.png] [--profile NAME] [--data DIR] [--settings FILE] [--package FILE] [--message \"OBJECT METHOD ARGUMENT\"]... [--diagnostics FILE] [--overlay] [--input FILE] [--record-input FILE]";

    /// <summary>
    /// Must stay above the `Profile` field: static initializers run in textual order, and joining a
    /// list that is still null would make the type fail to initialize.
    /// </summary>
    public static readonly IReadOnlyList<string> ProfileNames = new[] { "android", "android-notch", "desktop", "editor" };

    private static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run without a window (nothing is drawn; frames run uncapped).",
    };

    private static readonly Option<int?> Frames = new("--frames")
    {
        Description = "Quit after N frames (default: run until the window closes or the app quits).",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, "--frames", min: 1, max: int.MaxValue),
    };

    /// <summary>
    /// The nullable type keeps "not given" (null) apart from 0, which asks for uncapped frames.
    /// </summary>
    private static readonly Option<int?> Fps = new("--fps")
    {
        Description = "Hold the window at N frames a second whatever the app asks; 0 is uncapped (default: the app's target, 60 until it sets one, with vertical sync).",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, "--fps", min: 0, max: 1000),
    };

    private static readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = "Save the window as a PNG file after the last frame (needs the window).",
        HelpName = "FILE.png",
    };

    private static readonly Option<string?> Profile = new("--profile")
    {
        Description = "The device to play: android (default, 1080 x 1920), android-notch (1080 x 2340, 80-pixel insets at top and bottom), desktop, editor.",
        HelpName = string.Join('|', ProfileNames),
    };

    private static readonly Option<string?> Data = new("--data")
    {
        Description = "The persistent data folder: store, logs and the game's data folder (default: ~/.local/share/sablecove, or $XDG_DATA_HOME/sablecove).",
        HelpName = "DIR",
    };

    private static readonly Option<string?> Settings = new("--settings")
    {
        Description = "The deployment settings file (default: settings.json beside the executable); SABLECOVE_<NAME> variables override it.",
        HelpName = "FILE",
    };

    private static readonly Option<string?> Package = new("--package")
    {
        Description = "The app package to play on the phone profiles, as the content tool's build --package wrote it (default: Sablecove.apk beside the executable).",
        HelpName = "FILE",
    };

    /// <summary>
    /// Each `--message` takes one value, so two messages need the option twice; they are delivered
    /// in the order given.
    /// </summary>
    private static readonly Option<string[]> Message = new("--message")
    {
        Description = "Deliver a message to a scene object when the run starts, as the phone's SDK does: \"OBJECT METHOD ARGUMENT\" (the argument is the rest, may be empty). Repeatable; standard input takes the same, one per line.",
        HelpName = "\"OBJECT METHOD ARGUMENT\"",
        AllowMultipleArgumentsPerToken = false,
    };

    private static readonly Option<string?> Diagnostics = new("--diagnostics")
    {
        Description = "Write what is loaded and running (bundles and their references, pending handles, transfers, sounds, pools, frame times) as JSON to FILE when the app quits and on SIGUSR1; see docs/diagnostics.md.",
        HelpName = "FILE",
    };

    private static readonly Option<bool> Overlay = new("--overlay")
    {
        Description = "Show the diagnostics overlay from the first frame (F1 shows and hides it in any run): frame times, bundles with their references, pending handles, transfers, sounds, pools, scene objects.",
    };

    /// <summary>
    /// The script is loaded while the arguments are parsed, so a bad file ends as a usage error
    /// before any host is built.
    /// </summary>
    private static readonly Option<InputScript?> Input = new("--input")
    {
        Description = "Play a script of frame-stamped input events (\"120 down 540 1600\", \"130 up 540 1600\", \"200 key Escape\"; see README), headless or in the window.",
        HelpName = "FILE",
        CustomParser = ReadInputScript,
    };

    private static readonly Option<string?> RecordInput = new("--record-input")
    {
        Description = "Write every input event the run takes (the window's and the script's) to FILE in the --input form, so the session replays.",
        HelpName = "FILE",
    };

    /// <summary>
    /// Must stay below the option fields: `Build` adds validators to them and would find null in
    /// one initialized later.
    /// </summary>
    private static readonly RootCommand Root = Build();

    /// <summary>
    /// Changes the shared option objects, so it may run only once; a second call would attach each
    /// validator again and repeat its errors.
    /// </summary>
    private static RootCommand Build()
    {
        Screenshot.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is not { } path)
            {
                return;
            }
            // The case of the extension is ignored: "shot.PNG" passes, "shot.jpg" and "shot" do
            // not. The place is checked only once the extension fits, so a path gets one error at
            // most.
            if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError($"--screenshot saves PNG only: '{path}' must end in .png");
            }
            else if (OutputPlace.Problem("--screenshot", path) is { } problem)
            {
                r.AddError(problem);
            }
        });
        Message.Validators.Add(r =>
        {
            // Uses the same `TryParse` as the mapping in `Parse`, so a text accepted here converts
            // there too. "Menu Open" passes with an empty argument, "Menu" alone does not. The
            // first bad message ends the check.
            foreach (var token in r.Tokens)
            {
                if (!AppMessage.TryParse(token.Value, out _))
                {
                    r.AddError($"--message takes \"OBJECT METHOD ARGUMENT\", not '{token.Value}'");
                    return;
                }
            }
        });
        Diagnostics.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } path && DiagnosticsFile.Problem(path) is { } problem)
            {
                r.AddError(problem);
            }
        });
        var root = new RootCommand("Sablecove desktop host: runs the app in a window (or headless) as a phone or a desktop build.")
        {
            Headless, Frames, Fps, Screenshot, Profile, Data, Settings, Package, Message, Diagnostics, Overlay, Input, RecordInput,
        };
        // Rules between options sit on the root command because an option's own validator sees
        // only its own value.
        root.Validators.Add(r =>
        {
            // A malformed value is the news (its own error); a well-formed one may still not fit with the others.
            if (r.GetValue(Headless) && IsWellFormed(r, Screenshot))
            {
                r.AddError("--screenshot needs the window: nothing is drawn with --headless");
            }
            // Being given is what counts, not the number: `--headless --fps 0` is refused as well,
            // although 0 also means uncapped.
            if (r.GetValue(Headless) && IsWellFormed(r, Fps))
            {
                r.AddError("--fps paces the window: frames run uncapped with --headless");
            }
            // Without `--profile` the value is null here and the rule does not fire; the "android"
            // default is filled in later, by `Parse`.
            if (r.GetResult(Package) is not null && r.GetValue(Profile) is ("desktop" or "editor") and var desktop)
            {
                r.AddError($"--package is played by the phone profiles: --profile {desktop} reads the bundles from Sablecove_Data beside the executable");
            }
        });
        return root;
    }

    /// <summary>Reads the command line.</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = Root.Parse(args);
        // Help and version are answered even beside other mistakes, as the library does.
        if (result.Action is not null || result.Errors.Count > 0)
        {
            return new ParsedCommandLine(result, null);
        }
        // There are no errors at this point, so every value reads without throwing. Options that
        // were not given stay null, and `AppOptions` or the host picks their defaults.
        var options = new AppOptions
        {
            Headless = result.GetValue(Headless),
            Frames = result.GetValue(Frames),
            FrameRate = result.GetValue(Fps),
            Screenshot = result.GetValue(Screenshot),
            Profile = result.GetValue(Profile) ?? "android",
            DataDirectory = result.GetValue(Data),
            SettingsFile = result.GetValue(Settings),
            PackageFile = result.GetValue(Package),
            DiagnosticsFile = result.GetValue(Diagnostics),
            Overlay = result.GetValue(Overlay),
            Messages = (result.GetValue(Message) ?? Array.Empty<string>())
                .Select(m => AppMessage.TryParse(m, out var message) ? message : throw new InvalidOperationException("validated above"))
                .ToArray(),
            InputScript = result.GetValue(Input),
            RecordInput = result.GetValue(RecordInput),
        };
        return new ParsedCommandLine(result, options);
    }

    /// <summary>
    /// Answers a command line that asks for no run: help or version on standard output (exit 0), or the first usage
    /// error as one line with the usage on standard error (exit 2).
    /// </summary>
    public static int Answer(ParsedCommandLine parsed, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(parsed);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var result = parsed.Result;
        // Help wins even beside errors. Any other action counts only without errors, because the
        // library also sets an action for a failed parse, and that case belongs to the short error
        // text below.
        if (result.Action is HelpAction || (result.Action is not null && result.Errors.Count == 0))
        {
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }
        // A result without options that gets past the check above holds at least one error, so
        // `Error` is not null here.
        error.WriteLine($"{ExecutableName}: {parsed.Error}");
        error.WriteLine(Usage);
        error.WriteLine($"Run '{ExecutableName} --help' for the options.");
        return ExitCodes.Usage;
    }

    /// <summary>The script named by --input, read whole; an unreadable file or line is one usage error naming it.</summary>
    private static InputScript? ReadInputScript(ArgumentResult r)
    {
        // An empty value, as in `--input ""`, leaves the path empty and gets its own message
        // instead of a failed file read.
        var path = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        if (path.Length == 0)
        {
            r.AddError("--input names no file");
            return null;
        }
        try
        {
            return InputScript.Load(path);
        }
        catch (InputScriptException ex)
        {
            r.AddError(ex.Message);
            return null;
        }
    }

    /// <summary>True when the option is given and its value reads (reading a malformed one records its error and throws).</summary>
    private static bool IsWellFormed<T>(CommandResult r, Option<T> option)
    {
        // An option that was not given cannot clash with another, so the combination rule stays
        // silent.
        if (r.GetResult(option) is not { } given)
        {
            return false;
        }
        try
        {
            // Read only for its side effect of throwing on a bad value. With `--headless --fps x`
            // the user sees the error about "x" and not the one about the window.
            given.GetValueOrDefault<T>();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// The null returned beside an error cannot be mistaken for "not given", since `Parse` builds
    /// no options once an error is recorded.
    /// </summary>
    private static int? WholeNumber(ArgumentResult r, string option, int min, int max)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        // Signs, spaces and exponents fail here, so "-1", "+5" and "1e3" are reported as no whole
        // number; "007" passes and reads as 7.
        bool digits = text.Length > 0 && text.All(char.IsAsciiDigit);
        if (!digits)
        {
            r.AddError($"{option} takes a whole number from {min} to {max}, not '{text}'");
            return null;
        }
        // Digits alone can fail to parse only by overflowing a long, so that failure also means
        // too large. 3000000000 fits a long and is caught by the comparison with `max` instead.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n > max)
        {
            r.AddError($"{option} {text} is too large: at most {max}");
            return null;
        }
        // Digits cannot form a negative number, so this catches `--frames 0` and cannot apply to
        // `--fps`, whose minimum is 0.
        if (n < min)
        {
            r.AddError($"{option} {text} is too small: at least {min}");
            return null;
        }
        // The cast loses nothing: n lies between `min` and `max`, which are both ints.
        return (int)n;
    }
}
