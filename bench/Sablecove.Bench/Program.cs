using BenchmarkDotNet.Running;

namespace Sablecove.Bench;

internal static class Program
{
    /// <summary>Pick benchmarks with <c>--filter '*Frame*'</c>; <c>scene-load</c> runs the frame-by-frame scene harness (see bench/README.md).</summary>
    private static void Main(string[] args)
    {
        if (args is ["scene-load"])
        {
            SceneLoadHarness.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
