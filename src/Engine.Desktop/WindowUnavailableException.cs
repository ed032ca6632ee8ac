namespace Sablecove.Engine.Desktop;

/// <summary>The window could not be opened (no display, no GL).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException()
        : this("the window cannot be opened")
    {
    }

    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    public WindowUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
