using BenchmarkDotNet.Running;

namespace Sablecove.Bench;

internal static class Program
{
    /// <summary>Pick benchmarks with <c>--filter '*Frame*'</c> (see bench/README.md).</summary>
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
