namespace Sablecove.App;

/// <summary>A start-up failure for the user to mend; its message is one line that names the thing and the cause, never a setting's value.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message)
        : base(OneLine(message))
    {
    }

    public StartupException()
    {
    }

    public StartupException(string message, Exception inner)
        : base(OneLine(message), inner)
    {
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
