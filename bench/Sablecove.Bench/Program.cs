using BenchmarkDotNet.Running;

namespace Sablecove.Bench;

internal static class Program
{
    /// <summary>Pick benchmarks with <c>--filter '*Frame*'</c>; <c>scene-load</c> runs the frame-by-frame scene harness, <c>serve-race</c> the servers in turn (see bench/README.md).</summary>
    private static async Task<int> Main(string[] args)
    {
        if (args is ["scene-load"])
        {
            SceneLoadHarness.Run();
            return 0;
        }
        if (args is ["serve-race"])
        {
            return await ServeRace.RunAsync();
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
