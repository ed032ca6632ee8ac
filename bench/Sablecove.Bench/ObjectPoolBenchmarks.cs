using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>A component of the pooled template: a few fields, no frame moments.</summary>
public sealed class PooledEffectComponent : Component
{
    public int Kind;
    public float Lifetime;
    public string? Label;
    public Vector3 Drift;
}

/// <summary>
/// Taking a copy of a template and giving it back: <see cref="ObjectPool.Spawn(Template)"/> + <see cref="ObjectPool.Recycle(SceneObject)"/>
/// of a pooled template, against the baseline <see cref="Template.Instantiate"/> + <see cref="SceneObject.Destroy"/> of the
/// same template. <see cref="PairsPerFrame"/> pairs share one host frame, which carries out the destruction the
/// baseline asked for; a row is one frame of that many pairs (ratios are per pair alike). The last row is one pair alone, without frames.
/// Target: ratio at most 0.2 and 0 bytes allocated per spawn/recycle pair.
/// </summary>
[MemoryDiagnoser]
public class ObjectPoolBenchmarks
{
    private static readonly int Registered = ComponentTypes.RegisterAssembly(typeof(ObjectPoolBenchmarks).Assembly);

    private BenchHost bench = null!;
    private Template pooled = null!;
    private Template plain = null!;

    /// <summary>How many pairs one frame carries: 1 charges a whole frame to every pair.</summary>
    [Params(1, 16)]
    public int PairsPerFrame { get; set; }

    // An effect: a root with two components and three parts of one component each.
    private static Template Effect(string name) => Template.Parse(name, $$"""
        { "name": "{{name}}", "components": [
            { "type": "PooledEffectComponent", "fields": { "Kind": 1, "Lifetime": 1.5, "Label": "spark", "Drift": [0, 1, 0] } },
            { "type": "PooledEffectComponent", "fields": { "Kind": 2 } } ],
          "children": [
            { "name": "glow", "components": [ { "type": "PooledEffectComponent", "fields": { "Kind": 3 } } ] },
            { "name": "trail", "position": [0, 0, -1], "components": [ { "type": "PooledEffectComponent", "fields": { "Kind": 4 } } ] },
            { "name": "sound", "components": [ { "type": "PooledEffectComponent", "fields": { "Kind": 5 } } ] } ] }
        """);

    [GlobalSetup]
    public void Setup()
    {
        _ = Registered;
        bench = BenchHost.Create();
        pooled = Effect("spark");
        plain = Effect("spark");
        ObjectPool.CreatePool(pooled, 4);
        // Lists and maps reach their size and the JIT settles here, so the measured pairs are the steady state.
        for (int i = 0; i < 100; i++)
        {
            SpawnRecycle();
            InstantiateDestroy();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark(Baseline = true)]
    public SceneObject? InstantiateDestroy()
    {
        SceneObject? copy = null;
        for (int i = 0; i < PairsPerFrame; i++)
        {
            copy = plain.Instantiate();
            SceneObject.Destroy(copy);
        }
        bench.Host.Step();
        return copy;
    }

    [Benchmark]
    public SceneObject? SpawnRecycle()
    {
        SceneObject? copy = null;
        for (int i = 0; i < PairsPerFrame; i++)
        {
            copy = ObjectPool.Spawn(pooled);
            ObjectPool.Recycle(copy);
        }
        bench.Host.Step();
        return copy;
    }

    /// <summary>The pair without the frame, for the pool's own cost.</summary>
    [Benchmark]
    public SceneObject SpawnRecycleWithoutFrame()
    {
        var copy = ObjectPool.Spawn(pooled);
        ObjectPool.Recycle(copy);
        return copy;
    }
}
