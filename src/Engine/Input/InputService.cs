using System.Numerics;
using System.Text;

namespace Sablecove.Engine;

/// <summary>
/// The pointer (the phone's single touch; in the window the mouse's left button plays the finger) and the keys.
/// Each frame's input is taken in the host's first step (see <see cref="EngineHost"/>): the events of the script
/// being played that are stamped for this frame (<see cref="Play"/>), then what the backend's window received since
/// the last frame, then the events posted by code (<see cref="Post"/>), in that order; each is recorded when a
/// recording is on (<see cref="RecordTo(TextWriter)"/>) and handled at once:
/// <list type="bullet">
/// <item>a down outside the canvas (in the window's bars) goes nowhere, and so does the gesture it would start;
/// a move or up outside is taken at the canvas's edge; a move or up with no finger down is dropped; a down while the
/// finger is down ends the gesture first (without click or tap);</item>
/// <item>a down goes to the UI first: the top-most UI rect node under it that has an <see cref="IPointerTarget"/>
/// component or a widget that blocks the pointer (<see cref="UIWidget.BlocksPointer"/>) takes the gesture, so what is
/// below never sees it; a gesture no node takes goes to the world: its down, drags, up and tap are queued in
/// <see cref="WorldEvents"/> for this frame;</item>
/// <item>keys: <see cref="WasPressed"/>, <see cref="IsHeld"/>, <see cref="WasReleased"/> describe this frame.</item>
/// </list>
/// </summary>
public sealed class InputService : IDisposable
{
    private static readonly int KeyCount = Enum.GetValues<InputKey>().Length;

    private readonly EngineHost host;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly List<PointerEvent> worldEvents = new();
    private readonly List<InputEvent> posted = new();
    private readonly List<InputEvent> posting = new();
    private readonly List<IPointerTarget> targets = new();
    private InputScript? script;
    private int scriptIndex;
    private TextWriter? recording;
    private bool ownsRecording;
    private bool recordedThisFrame;
    private bool keysChanged;
    private int frame;

    // The gesture under way.
    private bool down;
    private Vector2 position;
    private Vector2 pressPosition;
    private double pressTime;
    private UIRectNode? captured;
    private bool worldGesture;

    internal InputService(EngineHost host)
    {
        this.host = host;
    }

    /// <summary>How far (canvas units) the finger may move between down and up for a tap.</summary>
    public float TapDistance { get; set; } = 30f;

    /// <summary>How long (unscaled seconds) the finger may stay down for a tap.</summary>
    public float TapSeconds { get; set; } = 0.35f;

    /// <summary>True while the finger is down.</summary>
    public bool PointerHeld => down;

    /// <summary>Where the finger is (or last was), in canvas units.</summary>
    public Vector2 PointerPosition => position;

    /// <summary>True when the finger went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True when the finger went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>True while the gesture under way belongs to the UI (a node took its down).</summary>
    public bool PointerOverUI => down && !worldGesture;

    /// <summary>This frame's pointer events that no UI node took, in order, for the world and the game to read.</summary>
    public IReadOnlyList<PointerEvent> WorldEvents => worldEvents;

    /// <summary>The key went down this frame.</summary>
    public bool WasPressed(InputKey key) => pressed[Index(key)];

    /// <summary>The key is down at the end of this frame's input (a key pressed and released in one frame is not).</summary>
    public bool IsHeld(InputKey key) => held[Index(key)];

    /// <summary>The key went up this frame.</summary>
    public bool WasReleased(InputKey key) => released[Index(key)];

    /// <summary>Plays <paramref name="input"/> from now on: each event in the frame its line names (lines for frames already past come in the next frame).</summary>
    public void Play(InputScript input)
    {
        ArgumentNullException.ThrowIfNull(input);
        script = input;
        scriptIndex = 0;
    }

    /// <summary>Adds an event to the next frame's input (after the script's and the window's).</summary>
    public void Post(in InputEvent e) => posted.Add(e);

    /// <summary>
    /// Writes every event the host takes from now on, in the script form (<see cref="InputScript"/>), to
    /// <paramref name="writer"/>, flushed at the end of each frame's input; the host does not close it.
    /// </summary>
    public void RecordTo(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        StopRecording();
        recording = writer;
        ownsRecording = false;
        recording.Write("# input recorded by the Sablecove host: FRAME down|move|up X Y (canvas units, y up) or FRAME key|keydown|keyup NAME\n");
    }

    /// <summary>Records to a new file (its folder made when missing), closed when the host shuts down.</summary>
    public void RecordTo(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }
        var writer = new StreamWriter(full, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        RecordTo(writer);
        ownsRecording = true;
    }

    /// <summary>Stops recording; a file opened by <see cref="RecordTo(string)"/> is closed.</summary>
    public void StopRecording()
    {
        if (recording is null)
        {
            return;
        }
        recording.Flush();
        if (ownsRecording)
        {
            recording.Dispose();
        }
        recording = null;
    }

    public void Dispose() => StopRecording();

    /// <summary>
    /// Takes an event from the backend's window during the frame's input step (a backend calls this from
    /// <see cref="IHostBackend.ReadInput"/>).
    /// </summary>
    public void Receive(in InputEvent e) => Handle(e);

    /// <summary>The frame's input step: script, backend, posted events, then the recording is flushed.</summary>
    internal void TakeFrame(IHostBackend backend)
    {
        frame = host.Clock.FrameCount;
        if (keysChanged)
        {
            keysChanged = false;
            Array.Clear(pressed);
            Array.Clear(released);
        }
        worldEvents.Clear();
        PointerPressed = false;
        PointerReleased = false;
        if (script is { } s)
        {
            while (scriptIndex < s.Count && s.FrameAt(scriptIndex) <= frame)
            {
                Handle(s.EventAt(scriptIndex++));
            }
        }
        backend.ReadInput(host, this);
        if (posted.Count > 0)
        {
            // Events posted by the handlers of these ones wait for the next frame.
            posting.AddRange(posted);
            posted.Clear();
            foreach (var e in posting)
            {
                Handle(e);
            }
            posting.Clear();
        }
        if (recordedThisFrame)
        {
            recordedThisFrame = false;
            recording?.Flush();
        }
    }

    private void Handle(in InputEvent e)
    {
        keysChanged |= !e.IsPointer;
        switch (e.Kind)
        {
            case InputEventKind.Down:
                if (!Canvas().Contains(e.Position.X, e.Position.Y))
                {
                    return; // the bars beside the screen: nothing is there
                }
                if (down)
                {
                    EndGesture(position, released: false);
                }
                Record(e);
                Press(e.Position);
                break;
            case InputEventKind.Move:
                if (!down)
                {
                    return;
                }
                var to = Clamp(e.Position);
                if (to == position)
                {
                    return;
                }
                Record(e with { Position = to });
                Drag(to);
                break;
            case InputEventKind.Up:
                if (!down)
                {
                    return;
                }
                var at = Clamp(e.Position);
                Record(e with { Position = at });
                if (at != position)
                {
                    Drag(at);
                }
                EndGesture(at, released: true);
                break;
            case InputEventKind.Key:
                if (!IsKey(e.Key))
                {
                    return;
                }
                Record(e);
                pressed[(int)e.Key] = true;
                released[(int)e.Key] = true;
                held[(int)e.Key] = false;
                break;
            case InputEventKind.KeyDown:
                if (!IsKey(e.Key) || held[(int)e.Key])
                {
                    return; // a repeat
                }
                Record(e);
                pressed[(int)e.Key] = true;
                held[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp:
                if (!IsKey(e.Key) || !held[(int)e.Key])
                {
                    return;
                }
                Record(e);
                released[(int)e.Key] = true;
                held[(int)e.Key] = false;
                break;
        }
    }

    private void Press(Vector2 at)
    {
        down = true;
        PointerPressed = true;
        position = at;
        pressPosition = at;
        pressTime = host.Clock.UnscaledTime;
        captured = host.Drawing.HitTest(at);
        worldGesture = captured is null;
        Send(PointerEventKind.Down, at, Vector2.Zero);
    }

    private void Drag(Vector2 to)
    {
        var delta = to - position;
        position = to;
        Send(PointerEventKind.Drag, to, delta);
    }

    private void EndGesture(Vector2 at, bool released)
    {
        position = at;
        Send(PointerEventKind.Up, at, Vector2.Zero);
        if (released)
        {
            PointerReleased = true;
            if (worldGesture)
            {
                if (Vector2.Distance(at, pressPosition) <= TapDistance && Held() <= TapSeconds)
                {
                    Send(PointerEventKind.Tap, at, Vector2.Zero);
                }
            }
            else if (captured is { } node && IsLive(node) && Layout(node).Contains(at.X, at.Y))
            {
                Send(PointerEventKind.Click, at, Vector2.Zero);
            }
        }
        down = false;
        captured = null;
        worldGesture = false;
    }

    private float Held() => (float)(host.Clock.UnscaledTime - pressTime);

    private void Send(PointerEventKind kind, Vector2 at, Vector2 delta)
    {
        var e = new PointerEvent(kind, at, delta, pressPosition, Held(), frame);
        if (worldGesture)
        {
            worldEvents.Add(e);
            return;
        }
        // While the node that took the gesture is hidden or disabled its drags go nowhere, but its targets still get
        // the up, so a held button or stick always lets go; once destroyed, nothing more goes anywhere.
        bool letGo = kind == PointerEventKind.Up;
        if (captured is not { } node || node.Object.IsDestroyed || (!letGo && !IsLive(node)))
        {
            return;
        }
        // Copied first: a handler may add or remove components.
        targets.Clear();
        foreach (var c in node.Object.components)
        {
            if (c is IPointerTarget t && (letGo || c.IsActiveAndEnabled))
            {
                targets.Add(t);
            }
        }
        foreach (var t in targets)
        {
            var component = (Component)t;
            if (component.IsDestroyed || (!letGo && !component.IsActiveAndEnabled))
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case PointerEventKind.Down:
                        t.OnPointerDown(e);
                        break;
                    case PointerEventKind.Drag:
                        t.OnPointerDrag(e);
                        break;
                    case PointerEventKind.Up:
                        t.OnPointerUp(e);
                        break;
                    case PointerEventKind.Click:
                        t.OnPointerClick(e);
                        break;
                }
            }
            catch (Exception ex)
            {
                component.LogMomentError(ex, "pointer " + kind.ToString().ToLowerInvariant());
            }
        }
        targets.Clear();
    }

    private static bool IsLive(UIRectNode node) => node.Object is { IsDestroyed: false, ActiveInHierarchy: true };

    private RectF Layout(UIRectNode node) => node.Layout(host.Screen.LayoutEpoch, Canvas());

    private RectF Canvas() => UICanvas.CanvasRect(host.Screen);

    private Vector2 Clamp(Vector2 p)
    {
        var c = Canvas();
        return new Vector2(Math.Clamp(p.X, c.XMin, c.XMax), Math.Clamp(p.Y, c.YMin, c.YMax));
    }

    private void Record(in InputEvent e)
    {
        if (recording is null)
        {
            return;
        }
        recording.Write(InputScript.Format(frame, e));
        recording.Write('\n');
        recordedThisFrame = true;
    }

    private static bool IsKey(InputKey key) => key != InputKey.None && (uint)key < (uint)KeyCount;

    private static int Index(InputKey key)
    {
        int i = (int)key;
        return (uint)i < (uint)KeyCount ? i : throw new ArgumentOutOfRangeException(nameof(key), key, "not a key");
    }
}
