namespace Sablecove.Tools.Build;

/// <summary>A build that cannot go on: the message is the one line the tool prints.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string message) : base(message)
    {
    }

    public BuildException(string message, Exception inner) : base(message, inner)
    {
    }

    public BuildException()
    {
    }
}
