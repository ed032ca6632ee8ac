namespace Sablecove.EndToEnd.Tests;

/// <summary>Boots on a <see cref="BootWorld"/>.</summary>
public static class BootWorldRuns
{
    /// <summary>A new phone boot on the world; <paramref name="settings"/> adds to or replaces the package's build settings.</summary>
    public static BootRun Start(this BootWorld world, IReadOnlyDictionary<string, string>? settings = null) => new(world, settings, desktop: false);

    /// <summary>A desktop player's boot: the bundles of the server folder copied into its package folder ("StreamingAssets").</summary>
    public static BootRun StartDesktop(this BootWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.CopyServerToDesktop();
        return new(world, null, desktop: true);
    }
}
