using RuntimeFixture.Shared;
using Sablecove.Engine;

public static class Logic
{
    /// <summary>Needs the shared assembly, which only a metadata image supplies.</summary>
    public static void Main() => Log.Info("logic main: " + Greeting.For("engine"));

    /// <summary>Needs nothing beyond the host.</summary>
    public static string Version() => "logic 1";

    public static void Fail() => throw new InvalidOperationException("logic failed on purpose");

    public static string WithArgument(string text) => text;
}

/// <summary>A component of the logic, run by the engine's frame loop.</summary>
public sealed class LogicSpinner : Component
{
    private int turns;

    protected override void OnFrame() => Log.Info($"spin {++turns}");
}
