using System.Numerics;

namespace Sablecove.Engine.Tests.World;

/// <summary>Cameras, atlases and draw lists for world tests on the default 1080 x 1920 canvas.</summary>
internal static class WorldTestSupport
{
    /// <summary>The canvas centre, where the camera's centre lands.</summary>
    public static readonly Vector2 CanvasCenter = new(540f, 960f);

    public static WorldCamera Camera(float x, float y, float zoom, string name = "camera")
    {
        var obj = new SceneObject(name);
        obj.Node.Position = new Vector3(x, y, 0f);
        var camera = obj.AddComponent<WorldCamera>();
        camera.Zoom = zoom;
        return camera;
    }

    /// <summary>An atlas of <paramref name="columns"/> x <paramref name="rows"/> tiles of 16 texels.</summary>
    public static Texture Atlas(int columns = 4, int rows = 4) => Texture.Solid(columns * 16, rows * 16, Color.White, "atlas");

    /// <summary>The atlas region of a tile of a 16-texel atlas with <paramref name="columns"/> columns.</summary>
    public static RectF TileSource(int tile, int columns = 4) => new(tile % columns * 16, tile / columns * 16, 16, 16);

    /// <summary>The world drawn now into a fresh list.</summary>
    public static DrawList Draw(EngineHost host)
    {
        var list = new DrawList();
        host.World.AppendTo(list);
        Assert.Equal(list.Count, list.WorldCount);
        return list;
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(RectF expected, RectF actual, float tolerance = 1e-3f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>The names of the entries' owners, in drawing order.</summary>
    public static string[] Owners(DrawList list) => list.Entries.ToArray().Select(e => e.Owner!.Name).ToArray();
}
