/*
 * Times circle queries against the world's grid and against a plain scan of the same colliders.
 * Setup builds the colliders and query centres from a fixed seed, so runs share one layout, and
 * runs both methods once to compare their totals. Both benchmarks fill the same result list, and
 * their radius and layer must be changed together or Setup throws.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// 100 overlap queries (circles of radius 2 in one of 3 layers) among 5,000 colliders spread over 256 x 256 world
/// units, through <see cref="WorldService.OverlapCircle"/>, against a brute-force loop testing every collider's
/// cached centre for each query. Target: nothing allocated (the results go into the caller's list).
/// </summary>
[MemoryDiagnoser]
public class WorldQueryBenchmarks
{
    private const int ColliderCount = 5000;
    private const int Queries = 100;

    private BenchHost bench = null!;
    private WorldCollider[] colliders = null!;
    private Vector2[] centers = null!;
    /// <summary>
    /// Reused by each query; Clear keeps the capacity, so once Setup's pass has grown it the scan
    /// adds without allocating.
    /// </summary>
    private readonly List<WorldCollider> found = new();

    [GlobalSetup]
    public void Setup()
    {
        bench = BenchHost.Create();
        var random = new Random(7);
        colliders = new WorldCollider[ColliderCount];
        for (int i = 0; i < ColliderCount; i++)
        {
            var obj = new SceneObject("collider " + i);
            obj.Node.Position = new Vector3((float)random.NextDouble() * 256f, (float)random.NextDouble() * 256f, 0f);
            var collider = obj.AddComponent<WorldCollider>();
            collider.Radius = 0.5f;
            // Layers go round 0, 1, 2, which puts 1,667 of the 5,000 colliders in the queried
            // layer 1.
            collider.Layer = i % 3;
            colliders[i] = collider;
        }
        centers = new Vector2[Queries];
        for (int i = 0; i < Queries; i++)
        {
            centers[i] = new Vector2((float)random.NextDouble() * 256f, (float)random.NextDouble() * 256f);
        }
        // Compares hit counts summed over the 100 queries, not the colliders found.
        if (GridQueries() != BruteForce())
        {
            throw new InvalidOperationException("the grid and the brute force disagree");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark(Baseline = true, Description = "brute force over 5,000 colliders, 100 queries")]
    public int BruteForce()
    {
        int total = 0;
        foreach (var center in centers)
        {
            found.Clear();
            foreach (var c in colliders)
            {
                // Two circles overlap when their centres are no further apart than the sum of the
                // radii. With a world radius of 0.5 the reach is 2.5, so a squared distance of up
                // to 6.25 counts, touching included; comparing squares saves a root.
                float reach = 2f + c.WorldRadius;
                if (c.Layer == 1 && c.IsActiveAndEnabled && Vector2.DistanceSquared(c.Center, center) <= reach * reach)
                {
                    found.Add(c);
                }
            }
            total += found.Count;
        }
        return total;
    }

    [Benchmark(Description = "OverlapCircle on the grid, 100 queries")]
    public int GridQueries()
    {
        int total = 0;
        foreach (var center in centers)
        {
            // Radius 2 and layer 1 match the scan's test in BruteForce.
            total += bench.Host.World.OverlapCircle(center, 2f, 1, found);
        }
        return total;
    }
}
