using System.Numerics;

namespace Sablecove.Engine;

/// <summary>The keys a desktop player can use; <see cref="Escape"/> is also the phone's back key.</summary>
public enum InputKey
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    Insert, Delete, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

/// <summary>What an input event is.</summary>
public enum InputEventKind : byte
{
    /// <summary>The finger touches the screen (the mouse button goes down).</summary>
    Down,

    /// <summary>The finger moves while it touches the screen.</summary>
    Move,

    /// <summary>The finger leaves the screen.</summary>
    Up,

    /// <summary>A key pressed and released within one frame.</summary>
    Key,

    /// <summary>A key pressed; it is held until its <see cref="KeyUp"/>.</summary>
    KeyDown,

    /// <summary>A held key released.</summary>
    KeyUp,
}

/// <summary>
/// One event as it enters the engine from the window, a script or a test: a pointer event at a position in canvas
/// units (the design resolution's space, x to the right and y upwards from the lower-left corner, as the UI's
/// layout), or a key event.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, InputKey Key)
{
    public static InputEvent Down(float x, float y) => new(InputEventKind.Down, new Vector2(x, y), InputKey.None);

    public static InputEvent Move(float x, float y) => new(InputEventKind.Move, new Vector2(x, y), InputKey.None);

    public static InputEvent Up(float x, float y) => new(InputEventKind.Up, new Vector2(x, y), InputKey.None);

    /// <summary>A key pressed and released within one frame.</summary>
    public static InputEvent KeyTap(InputKey key) => new(InputEventKind.Key, default, key);

    public static InputEvent KeyDown(InputKey key) => new(InputEventKind.KeyDown, default, key);

    public static InputEvent KeyUp(InputKey key) => new(InputEventKind.KeyUp, default, key);

    /// <summary>True for down, move and up.</summary>
    public bool IsPointer => Kind <= InputEventKind.Up;
}

/// <summary>What happened to the pointer, as the UI's targets and the world see it.</summary>
public enum PointerEventKind : byte
{
    /// <summary>The finger went down.</summary>
    Down,

    /// <summary>The finger moved while down.</summary>
    Drag,

    /// <summary>The finger went up.</summary>
    Up,

    /// <summary>UI only, after <see cref="Up"/>: the finger went up inside the node it went down on.</summary>
    Click,

    /// <summary>World only, after <see cref="Up"/>: down and up close together in place and time (<see cref="InputService.TapDistance"/>, <see cref="InputService.TapSeconds"/>).</summary>
    Tap,
}

/// <summary>A pointer event of one gesture (down, drags, up), positions in canvas units.</summary>
public readonly record struct PointerEvent(
    PointerEventKind Kind,
    Vector2 Position,
    Vector2 Delta,
    Vector2 PressPosition,
    float HeldSeconds,
    int Frame)
{
    /// <summary>How far the finger is from where it went down.</summary>
    public Vector2 FromPress => Position - PressPosition;
}

/// <summary>
/// A component that gets the pointer events of its own UI rect node. The engine hit-tests the UI rect nodes that have
/// such a component (enabled, on an active object) from the top down; the first node under a press takes the whole
/// gesture: its targets get the down, every drag and the up (wherever the finger is then), and a click when the
/// finger went up inside the node. While the node is hidden or its target disabled, drags are dropped but the up still
/// comes, so a target always sees the finger go. Implement only the moments you need. An error thrown by one is logged.
/// </summary>
public interface IPointerTarget
{
    /// <summary>Whether the target takes presses now (read at each press); a target that does not lets them through.</summary>
    bool TakesPointer => true;

    void OnPointerDown(in PointerEvent e)
    {
    }

    void OnPointerDrag(in PointerEvent e)
    {
    }

    void OnPointerUp(in PointerEvent e)
    {
    }

    void OnPointerClick(in PointerEvent e)
    {
    }
}
