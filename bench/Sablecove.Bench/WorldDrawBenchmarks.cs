using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// The world's draw-list step (<see cref="WorldService.AppendTo"/>) for a world of 5,000 sprites over a 256 x 256 tile
/// map, seen by a camera that moves every frame (64 places along a loop, about 600 tiles and 45 sprites in view each),
/// against a plain loop that copies the same entries, computed beforehand for each place, into the list. Target: ratio
/// at most 2, nothing allocated per frame. A third row also moves 100 sprites a frame before drawing, so the grid
/// updates show.
/// </summary>
[MemoryDiagnoser]
public class WorldDrawBenchmarks
{
    private const int SpriteCount = 5000;
    private const int MapSide = 256;
    private const int Places = 64;
    private const int MovedPerFrame = 100;

    private BenchHost bench = null!;
    private WorldCamera camera = null!;
    private Node[] spriteNodes = null!;
    private Vector3[] cameraPath = null!;
    private DrawEntry[][] precomputed = null!;
    private readonly DrawList list = new();
    private int frame;
    private int nextMover;
    private int moverPass;

    [GlobalSetup]
    public void Setup()
    {
        bench = BenchHost.Create();
        var random = new Random(42);
        var atlas = Texture.Solid(64, 64, Color.White, "atlas");

        var map = new SceneObject("ground").AddComponent<TileMap>();
        map.Atlas = atlas;
        map.SortingOrder = -1;
        map.Reset(MapSide, MapSide);
        for (int y = 0; y < MapSide; y++)
        {
            for (int x = 0; x < MapSide; x++)
            {
                // One cell in ten is empty, as paths and holes are.
                map.SetTile(x, y, random.Next(10) == 0 ? TileMap.Empty : random.Next(16));
            }
        }

        var sprites = new Sprite[4];
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = new Sprite(atlas, new RectF(i * 16, 48, 16, 16));
        }
        spriteNodes = new Node[SpriteCount];
        for (int i = 0; i < SpriteCount; i++)
        {
            var obj = new SceneObject("sprite " + i);
            obj.Node.Position = new Vector3((float)random.NextDouble() * MapSide, (float)random.NextDouble() * MapSide, 0f);
            obj.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)random.NextDouble() * 6.28f);
            var sprite = obj.AddComponent<WorldSprite>();
            sprite.Sprite = sprites[i % sprites.Length];
            sprite.Size = new Vector2(0.8f, 0.8f);
            sprite.SortingOrder = i % 3;
            spriteNodes[i] = obj.Node;
        }

        camera = new SceneObject("camera").AddComponent<WorldCamera>();
        camera.Zoom = 60f; // 18 x 32 world units
        cameraPath = new Vector3[Places];
        for (int i = 0; i < Places; i++)
        {
            float angle = i * MathF.Tau / Places;
            cameraPath[i] = new Vector3(128f + 80f * MathF.Cos(angle), 128f + 80f * MathF.Sin(angle), 0f);
        }

        // The baseline's entries: what the world gives at each place, copied out.
        precomputed = new DrawEntry[Places][];
        for (int i = 0; i < Places; i++)
        {
            camera.Node.Position = cameraPath[i];
            list.Clear();
            bench.Host.World.AppendTo(list);
            precomputed[i] = list.Entries.ToArray();
        }
        // Lists and buffers have grown, the JIT has settled: the measured frames are the steady state.
        for (int i = 0; i < 200; i++)
        {
            CameraMoves();
            PlainLoop();
            SpritesMoveToo();
        }
        frame = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over the visible entries, precomputed")]
    public int PlainLoop()
    {
        var entries = precomputed[frame++ & (Places - 1)];
        list.Clear();
        for (int i = 0; i < entries.Length; i++)
        {
            list.Add() = entries[i];
        }
        list.WorldCount = list.Count;
        return list.Count;
    }

    [Benchmark(Description = "world draw-list step, camera moving")]
    public int CameraMoves()
    {
        camera.Node.Position = cameraPath[frame++ & (Places - 1)];
        list.Clear();
        bench.Host.World.AppendTo(list);
        return list.Count;
    }

    [Benchmark(Description = "world draw-list step, camera and 100 sprites moving")]
    public int SpritesMoveToo()
    {
        // Back and forth, pass by pass over the sprites, so the world stays the same on average.
        float step = (moverPass & 1) == 0 ? 0.05f : -0.05f;
        for (int i = 0; i < MovedPerFrame; i++)
        {
            var node = spriteNodes[nextMover];
            var p = node.Position;
            node.Position = new Vector3(p.X + step, p.Y, 0f);
            if (++nextMover == SpriteCount)
            {
                nextMover = 0;
                moverPass++;
            }
        }
        return CameraMoves();
    }
}
