using System.Globalization;
using Sablecove.Engine;

namespace Sablecove.Fuzz;

/// <summary>
/// The input script as <c>--input</c> reads it (<see cref="InputScript.Load"/>), then played as the headless app
/// plays it. The documented failure is an <see cref="InputScriptException"/>: one error naming the first malformed
/// line by its number (lines end at "\n", "\r\n" or "\r", as an editor counts them) and quoting it, every line before
/// it well formed. A script that reads holds one event per event line, each what its words say (a key line's name
/// is a key's name), and written back in the script form it reads to the same events. Played on a fresh host with a
/// button, a toggle and a joystick over the world (its frames packed into the first <see cref="MaxFrames"/>, so
/// far-off stamps play too) while recording, the recording must read and, played on another fresh host, record the
/// very same text; the pointer and the joystick stay finite all along.
/// </summary>
internal sealed class InputTarget : ITarget
{
    private const int MaxFrames = 24;

    // Lower-left anchored rectangles in canvas units (the default 1080 x 1920 screen).
    private const string Screen = """
        { "name": "Play", "rect": { },
          "children": [
            { "name": "Fire", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [800, 200], "sizeDelta": [200, 100] },
              "components": [ { "type": "ButtonWidget" } ] },
            { "name": "Stick", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [0, 0], "sizeDelta": [540, 960] },
              "components": [ { "type": "JoystickWidget", "fields": { "Radius": 100, "DeadZone": 0.2, "BaseRect": { "ref": "Stick/Base" }, "KnobRect": { "ref": "Stick/Base/Knob" } } } ],
              "children": [ { "name": "Base", "rect": { "sizeDelta": [200, 200] }, "components": [ { "type": "ImageWidget" } ],
                "children": [ { "name": "Knob", "rect": { "sizeDelta": [80, 80] }, "components": [ { "type": "ImageWidget" } ] } ] } ] },
            { "name": "Sound", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [800, 1700], "sizeDelta": [100, 100] },
              "components": [ { "type": "ToggleWidget" } ] },
            { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [0, 1500], "sizeDelta": [1080, 100] },
              "components": [ { "type": "ImageWidget", "fields": { "BlocksPointer": true } } ] }
          ] }
        """;

    private readonly Template screen;

    public InputTarget()
    {
        ComponentTypes.RegisterAssembly(typeof(EngineHost).Assembly);
        screen = Template.Parse("play", Screen);
    }

    public void Run(byte[] input)
    {
        var path = Scratch.File(input, ".txt");
        string text;
        InputScript script;
        try
        {
            // The text as the reader decodes it, for the checks.
            text = File.ReadAllText(path);
            try
            {
                script = InputScript.Load(path);
            }
            catch (InputScriptException ex)
            {
                CheckError(text, path, ex);
                return;
            }
        }
        finally
        {
            File.Delete(path);
        }
        CheckEvents(text, script);
        var written = script.Format();
        var again = InputScript.Parse(written, "written back");
        if (!again.Lines.SequenceEqual(script.Lines))
        {
            throw new FindingException($"written back, the script reads to other events:\n{written}");
        }
        var recorded = Play(Packed(script));
        InputScript replay;
        try
        {
            replay = InputScript.Parse(recorded, "recording");
        }
        catch (InputScriptException ex)
        {
            throw new FindingException($"the recording does not read: {ex.Message}\n{recorded}");
        }
        var replayed = Play(replay);
        if (replayed != recorded)
        {
            throw new FindingException($"the recording, played again, records otherwise:\n{recorded}\n-- against --\n{replayed}");
        }
    }

    /// <summary>The lines as an editor numbers them.</summary>
    private static List<string> Lines(string text)
    {
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The line without its comment, trimmed; empty for a blank or comment line.</summary>
    private static string EventText(string line)
    {
        var text = line.Trim();
        int comment = text.IndexOf('#');
        return (comment >= 0 ? text[..comment] : text).Trim();
    }

    private static void CheckError(string text, string path, InputScriptException ex)
    {
        var lines = Lines(text);
        if (ex.Line < 1 || ex.Line > lines.Count)
        {
            throw new FindingException($"the error names line {ex.Line} of {lines.Count}: {ex.Message}");
        }
        var line = lines[ex.Line - 1].Trim();
        var quoted = line.Length <= 60 ? line : string.Concat(line.AsSpan(0, 57), "...");
        if (!ex.Message.StartsWith($"input script '{path}' line {ex.Line}: ", StringComparison.Ordinal)
            || !ex.Message.EndsWith($"(\"{quoted}\")", StringComparison.Ordinal))
        {
            throw new FindingException($"the error does not name and quote line {ex.Line} (\"{quoted}\"): {ex.Message}");
        }
        if (EventText(line).Length == 0)
        {
            throw new FindingException($"the error names a blank or comment line: {ex.Message}");
        }
        try
        {
            _ = InputScript.Parse(string.Join('\n', lines.Take(ex.Line - 1)));
        }
        catch (InputScriptException before)
        {
            throw new FindingException($"the error names line {ex.Line}, but line {before.Line} is already malformed: {ex.Message}");
        }
    }

    /// <summary>Each event line gave one event, in order, of the kind, frame, key or position its words say.</summary>
    private static void CheckEvents(string text, InputScript script)
    {
        var eventLines = Lines(text).Select(EventText).Where(l => l.Length > 0).ToList();
        if (eventLines.Count != script.Count)
        {
            throw new FindingException($"{eventLines.Count} event lines read to {script.Count} events");
        }
        for (int i = 0; i < script.Count; i++)
        {
            var words = eventLines[i].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            var e = script.EventAt(i);
            bool same = words.Length == (e.IsPointer ? 4 : 3)
                && int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) && frame == script.FrameAt(i)
                && words[1] == InputScript.Format(1, e).Split(' ')[1]
                && (e.IsPointer
                    ? Number(words[2]) == e.Position.X && Number(words[3]) == e.Position.Y
                    : System.Text.Ascii.EqualsIgnoreCase(words[2], e.Key.ToString()));
            if (!same)
            {
                throw new FindingException($"\"{eventLines[i]}\" read as \"{InputScript.Format(script.FrameAt(i), e)}\"");
            }
        }
    }

    private static float Number(string word) => float.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The script with its distinct frames renumbered 1, 2, ... (the last ones sharing <see cref="MaxFrames"/>).</summary>
    private static InputScript Packed(InputScript script)
    {
        var lines = new List<(int, InputEvent)>(script.Count);
        int packed = 0, last = 0;
        foreach (var (frame, e) in script.Lines)
        {
            if (frame != last)
            {
                last = frame;
                packed = Math.Min(packed + 1, MaxFrames);
            }
            lines.Add((packed, e));
        }
        return new InputScript(lines);
    }

    /// <summary>Plays the script on a fresh host with the screen, recording; answers the recording.</summary>
    private string Play(InputScript script)
    {
        using var host = Scratch.NewHost();
        var ui = screen.Instantiate();
        var stick = ui.GetComponentInChildren<JoystickWidget>() ?? throw new FindingException("no joystick");
        var recording = new StringWriter();
        host.Input.RecordTo(recording);
        host.Input.Play(script);
        int frames = script.Count == 0 ? 1 : script.FrameAt(script.Count - 1) + 1;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            var p = host.Input.PointerPosition;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(stick.Value.X) || !float.IsFinite(stick.Value.Y) || stick.Value.Length() > 1.0001f)
            {
                throw new FindingException($"frame {host.Clock.FrameCount}: pointer at {p}, joystick at {stick.Value}");
            }
        }
        host.Input.StopRecording();
        return recording.ToString();
    }
}
