/*
 * Takes one scene from source files to draw entries and collision answers. The test writes images,
 * grid texts, the scene and a bundle list into a BuildFolder, builds two bundles, then loads them
 * into a headless host and steps it. A DrawList filled from the host's world is checked by
 * position, so the expected numbers all follow from the scene text and the two grids. The bundle
 * key must be set before the bundles are loaded, and the scene is loaded after both bundles.
 */
using System.Numerics;
using System.Text.Json;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Tools.Tests.Build;

/// <summary>A world scene (tile map from a grid text, sprites, a camera, colliders) built by the content tool and loaded from its bundles.</summary>
[Collection("engine host")]
public sealed class WorldContentTests : IDisposable
{
    private readonly BuildFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The asserts depend on these numbers. The ant stands at x 2.5, off the map's centre, so a
    /// camera that only followed its target would fail the test. The sorting orders fix the draw
    /// order: ground -10, pickup with none given, ant 1, fog 10. An asset named without a bundle is
    /// found in the scene's own bundle.
    /// </summary>
    private const string Scene = """
        { "name": "meadow", "objects": [
          { "name": "Meadow", "children": [
            { "name": "ground", "components": [ { "type": "TileMap", "fields": {
                "Grid": { "asset": "meadow.tiles.txt" }, "Atlas": { "asset": "tiles.png", "bundle": "world/art" },
                "TileTexels": 16, "TileSize": 1, "SortingOrder": -10 } } ] },
            { "name": "fog", "components": [ { "type": "TileMap", "fields": {
                "Grid": { "asset": "fog.tiles.txt" }, "Atlas": { "asset": "tiles.png", "bundle": "world/art" },
                "SortingOrder": 10, "Tint": "#000000C0" } } ] },
            { "name": "ant", "position": [2.5, 1.5, 0], "components": [
                { "type": "WorldSprite", "fields": { "Sprite": { "asset": "ant.png", "bundle": "world/art" }, "Size": [0.8, 0.8], "SortingOrder": 1 } },
                { "type": "WorldCollider", "fields": { "Radius": 0.4, "Layer": 1 } } ] },
            { "name": "pickup", "position": [0.5, 0.5, 0], "components": [
                { "type": "WorldSprite", "fields": { "Tint": "#FFD700", "Size": [0.5, 0.5] } },
                { "type": "WorldCollider", "fields": { "Radius": 0.25, "Layer": 2 } } ] },
            { "name": "camera", "components": [ { "type": "WorldCamera", "fields": {
                "Zoom": 270, "Target": { "ref": "ant" }, "Bounds": [0, 0, 4, 3], "Main": true, "Background": "#203020" } } ] }
          ] } ] }
        """;

    [Fact]
    public void WorldScene_FromToolBuiltBundles_DrawsItsTileMapsAndSprites_ThroughItsCamera()
    {
        // An atlas of 2 x 2 tiles of 16 texels and an ant; the grids as plain text files.
        folder.WriteFile("art/tiles.png", TestImages.EncodePng(32, 32, new byte[32 * 32 * 4]));
        // Blank pixels are enough, because the checks compare texture identity and rectangles, not
        // colours.
        folder.WriteFile("art/ant.png", TestImages.EncodePng(16, 16, new byte[16 * 16 * 4]));
        // A dot is an empty cell and draws nothing, so this 4 x 3 grid gives 11 tiles, not 12. The
        // line that starts with # is not a row.
        folder.WriteFile("maps/meadow.tiles.txt", "# the meadow, top row first\n3 3 2 3\n1 0 . 1\n0 0 1 0\n");
        // Only the bottom right cell is filled, so the fog adds a single entry.
        folder.WriteFile("maps/fog.tiles.txt", ". . . .\n. . . .\n. . . 2\n");
        folder.WriteFile("maps/meadow.scene.json", Scene);
        folder.WriteFile("bundles.json", JsonSerializer.Serialize(new
        {
            bundles = new object[]
            {
                new { name = "world/art", assets = new[] { "art/tiles.png", "art/ant.png" } },
                new { name = "world/meadow", assets = new[] { "maps/meadow.tiles.txt", "maps/fog.tiles.txt", "maps/meadow.scene.json" } },
            },
        }));

        var built = folder.Builder().Build();
        // The dependency comes from the scene's references to "world/art"; the bundle list does
        // not declare it.
        Assert.Equal(new[] { "world/art" }, built.Single(b => b.Name == "world/meadow").Dependencies);

        using var host = HeadlessHost.New();
        host.Bundles.SetKey(BuildFolder.Key);
        var art = host.Bundles.LoadFromFile(Path.Combine(folder.Out(), "world", "art"))!;
        Assert.NotNull(host.Bundles.LoadFromFile(Path.Combine(folder.Out(), "world", "meadow")));
        host.Scenes.LoadSync("meadow");
        host.Step();

        var list = new DrawList();
        host.World.AppendTo(list);
        var entries = list.Entries.ToArray();

        // The camera (4 x 7.1 world units at zoom 270) is held by the 4 x 3 bounds: it centres on the map.
        var camera = host.World.ActiveCamera!;
        Assert.Equal("camera", camera.Name);
        // The view is exactly as wide as the bounds (1080 / 270 = 4), which leaves x only 2; it is
        // taller than 3, so y falls back to the middle, 1.5.
        Assert.Equal(new Vector2(2f, 1.5f), camera.Center);
        Assert.Equal(list.Count, list.WorldCount);
        Assert.Equal(
            new[] { "camera" }.Concat(Enumerable.Repeat("ground", 11)).Concat(new[] { "pickup", "ant", "fog" }),
            entries.Select(e => e.Owner!.Name));
        // The first entry is the camera's background, a plain fill behind the ground.
        Assert.Equal(DrawKind.Fill, entries[0].Kind);

        // Ground tiles, top row first: 3 3 2 3 | 1 0 _ 1 | 0 0 1 0, from the atlas texture of the other bundle.
        var atlas = art.LoadAsset<Texture>("tiles.png")!;
        var ground = entries[1..12];
        Assert.All(ground, e => Assert.Same(atlas, e.Texture));
        // Turns a source rectangle back into a tile number, with two tiles to an atlas row: X 16,
        // Y 16 gives 1 * 2 + 1 = 3.
        Assert.Equal(new[] { 3, 3, 2, 3, 1, 0, 1, 0, 0, 1, 0 }, ground.Select(e => (int)(e.Source.Y / 16 * 2 + e.Source.X / 16)));
        // Cell (0, 2), the top-left one, is 270 canvas units square; the map's centre (2, 1.5) is the canvas's.
        Assert.Equal(new RectF(540f - 2f * 270f, 960f + 0.5f * 270f, 270f, 270f), ground[0].Dest);

        var ant = entries[13];
        Assert.Same(art.LoadAsset<Texture>("ant.png"), ant.Texture);
        var antDest = ant.Dest;
        // The ant's centre is half a unit right of the camera's, at 540 + 135 = 675; its side is
        // 0.8 * 270 = 216, so the left edge is 675 - 108 = 567. Rounding absorbs float error.
        Assert.Equal(new[] { 567f, 852f, 216f, 216f }, new[] { antDest.X, antDest.Y, antDest.Width, antDest.Height }.Select(v => MathF.Round(v, 3)));
        // The pickup names no sprite, so it is drawn as a fill.
        Assert.Equal(DrawKind.Fill, entries[12].Kind);
        Assert.Equal(Color.FromBytes(0, 0, 0, 0xC0), entries[14].Tint);

        // The colliders answer queries by layer.
        var found = new List<WorldCollider>();
        Assert.Equal(1, host.World.OverlapPoint(new Vector2(2.6f, 1.6f), 1, found));
        Assert.Equal("ant", found[0].Name);
        Assert.Equal(0, host.World.OverlapPoint(new Vector2(2.6f, 1.6f), 2, found));
        // The pickup's centre is about 2.236 away, beyond the 2.2 radius, so the hit counts only
        // because its own radius of 0.25 is added. It is then found at index 0, so a query
        // replaces what the list held before.
        Assert.Equal(1, host.World.OverlapCircle(new Vector2(2.5f, 1.5f), 2.2f, 2, found));
        Assert.Equal("pickup", found[0].Name);
    }
}
