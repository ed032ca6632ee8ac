using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Sablecove.Engine;

/// <summary>A line of an input script that cannot be read; the message names the script and the line.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException()
    {
    }

    public InputScriptException(string message) : base(message)
    {
    }

    public InputScriptException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>The line (from 1) that failed; 0 when not known.</summary>
    public int Line { get; init; }
}

/// <summary>
/// Frame-stamped input events, one a line, as <c>--input</c> plays them and <c>--record-input</c> writes them:
/// <code>
/// # comment; blank lines are skipped too
/// 120 down 540 1600      # FRAME down|move|up X Y: the finger, in canvas units (x right, y up from the lower left)
/// 121 move 560 1590
/// 130 up 560 1590
/// 200 key Escape         # FRAME key NAME: pressed and released in that frame
/// 210 keydown Left       # FRAME keydown|keyup NAME: pressed in one frame, held until released in another
/// 240 keyup Left
/// </code>
/// FRAME is the host's frame count (the first frame is 1); lines come in frame order (several may share a frame,
/// delivered in line order). Names are those of <see cref="InputKey"/>, in any case. Numbers use a dot for decimals.
/// </summary>
public sealed class InputScript
{
    // Key names only, in any case: the enum's own parsing would also take numbers, "A,B" lists and names with other
    // whitespace around them.
    private static readonly FrozenDictionary<string, InputKey>.AlternateLookup<ReadOnlySpan<char>> KeysByName =
        Enum.GetValues<InputKey>().Where(k => k != InputKey.None).ToFrozenDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase)
            .GetAlternateLookup<ReadOnlySpan<char>>();

    private readonly int[] frames;
    private readonly InputEvent[] events;

    public InputScript(IReadOnlyList<(int Frame, InputEvent Event)> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        frames = new int[lines.Count];
        events = new InputEvent[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Frame < 1 || (i > 0 && lines[i].Frame < lines[i - 1].Frame))
            {
                throw new ArgumentException($"event {i}: frames start at 1 and never go back", nameof(lines));
            }
            frames[i] = lines[i].Frame;
            events[i] = lines[i].Event;
        }
    }

    public int Count => events.Length;

    public int FrameAt(int index) => frames[index];

    public InputEvent EventAt(int index) => events[index];

    /// <summary>The events with their frames, in order.</summary>
    public IEnumerable<(int Frame, InputEvent Event)> Lines
    {
        get
        {
            for (int i = 0; i < events.Length; i++)
            {
                yield return (frames[i], events[i]);
            }
        }
    }

    /// <summary>Reads a script file; an unreadable file or line is an <see cref="InputScriptException"/> naming it.</summary>
    public static InputScript Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InputScriptException($"input script '{path}' cannot be read: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script's text; <paramref name="name"/> names it in errors.</summary>
    public static InputScript Parse(string text, string name = "input")
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<(int, InputEvent)>();
        int number = 0;
        int lastFrame = 0;
        // Lines end at "\n", "\r\n" or "\r", as editors number them: a form feed or a Unicode line separator stays
        // inside its line (in a comment it is part of the comment).
        for (int at = 0; at <= text.Length;)
        {
            int end = text.AsSpan(at).IndexOfAny('\r', '\n');
            end = end < 0 ? text.Length : at + end;
            var raw = text.AsSpan(at, end - at);
            at = end + (end + 1 < text.Length && text[end] == '\r' && text[end + 1] == '\n' ? 2 : 1);
            number++;
            var line = raw.Trim();
            if (line.IsEmpty || line[0] == '#')
            {
                continue;
            }
            int comment = line.IndexOf('#');
            if (comment >= 0)
            {
                line = line[..comment].TrimEnd();
            }
            var problem = ParseLine(line, out int frame, out var e);
            if (problem is null && frame < lastFrame)
            {
                problem = $"frame {frame} comes after frame {lastFrame}: lines go in frame order";
            }
            if (problem is not null)
            {
                throw new InputScriptException($"input script '{name}' line {number}: {problem} (\"{Shorten(raw.Trim())}\")") { Line = number };
            }
            lastFrame = frame;
            lines.Add((frame, e));
        }
        return new InputScript(lines);
    }

    /// <summary>One line of the script form, without a line end: "120 down 540 1600", "200 key Escape".</summary>
    public static string Format(int frame, in InputEvent e)
    {
        var sb = new StringBuilder(32);
        sb.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(WordOf(e.Kind));
        if (e.IsPointer)
        {
            // The shortest text that reads back to the same float, so a replay sees the very same positions.
            sb.Append(' ').Append(e.Position.X.ToString("R", CultureInfo.InvariantCulture))
              .Append(' ').Append(e.Position.Y.ToString("R", CultureInfo.InvariantCulture));
        }
        else
        {
            sb.Append(' ').Append(e.Key.ToString());
        }
        return sb.ToString();
    }

    /// <summary>The whole script in its text form, a line per event.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < events.Length; i++)
        {
            sb.Append(Format(frames[i], events[i])).Append('\n');
        }
        return sb.ToString();
    }

    private static string WordOf(InputEventKind kind) => kind switch
    {
        InputEventKind.Down => "down",
        InputEventKind.Move => "move",
        InputEventKind.Up => "up",
        InputEventKind.Key => "key",
        InputEventKind.KeyDown => "keydown",
        _ => "keyup",
    };

    private static string? ParseLine(ReadOnlySpan<char> line, out int frame, out InputEvent e)
    {
        frame = 0;
        e = default;
        Span<Range> parts = stackalloc Range[6];
        int count = line.SplitAny(parts, " \t", StringSplitOptions.RemoveEmptyEntries);
        if (count < 2)
        {
            return "expected FRAME EVENT ...";
        }
        var frameText = line[parts[0]];
        foreach (char c in frameText)
        {
            if (!char.IsAsciiDigit(c))
            {
                return $"the frame '{frameText}' is not a whole number";
            }
        }
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1)
        {
            return $"the frame '{frameText}' must be from 1 to {int.MaxValue}";
        }
        var word = line[parts[1]];
        InputEventKind kind;
        if (word.SequenceEqual("down"))
        {
            kind = InputEventKind.Down;
        }
        else if (word.SequenceEqual("move"))
        {
            kind = InputEventKind.Move;
        }
        else if (word.SequenceEqual("up"))
        {
            kind = InputEventKind.Up;
        }
        else if (word.SequenceEqual("key"))
        {
            kind = InputEventKind.Key;
        }
        else if (word.SequenceEqual("keydown"))
        {
            kind = InputEventKind.KeyDown;
        }
        else if (word.SequenceEqual("keyup"))
        {
            kind = InputEventKind.KeyUp;
        }
        else
        {
            return $"unknown event '{word}' (down, move, up, key, keydown, keyup)";
        }
        if (kind <= InputEventKind.Up)
        {
            if (count != 4)
            {
                return $"{word} takes X Y";
            }
            if (!TryCoordinate(line[parts[2]], out float x) || !TryCoordinate(line[parts[3]], out float y))
            {
                return $"{word} takes two numbers X Y, not '{line[parts[2]]} {line[parts[3]]}'";
            }
            e = new InputEvent(kind, new System.Numerics.Vector2(x, y), InputKey.None);
            return null;
        }
        if (count != 3)
        {
            return $"{word} takes one key name";
        }
        var keyName = line[parts[2]];
        if (!KeysByName.TryGetValue(keyName, out var key))
        {
            return $"unknown key '{keyName}'";
        }
        e = new InputEvent(kind, default, key);
        return null;
    }

    private static bool TryCoordinate(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static string Shorten(ReadOnlySpan<char> text) => text.Length <= 60 ? text.ToString() : string.Concat(text[..57], "...");
}
