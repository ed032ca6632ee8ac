namespace Sablecove.Tools.Tests;

/// <summary>Standard output and error captured until disposed (for test classes of the "console" collection).</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly TextWriter stdout = Console.Out;
    private readonly TextWriter stderr = Console.Error;

    public ConsoleCapture()
    {
        Console.SetOut(Output);
        Console.SetError(Errors);
    }

    public StringWriter Output { get; } = new();

    public StringWriter Errors { get; } = new();

    public void Dispose()
    {
        Console.SetOut(stdout);
        Console.SetError(stderr);
    }
}
