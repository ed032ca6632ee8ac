using System.Numerics;
using static Sablecove.Engine.Tests.World.WorldTestSupport;

namespace Sablecove.Engine.Tests.World;

public class TileMapDrawingTests
{
    // 8 x 6 cells, the top row first: tile = (x + y) % 16 with a few holes and one tile (20) past the 16-tile atlas.
    private const string Grid = """
        # y = 5 at the top
        5 6 7 8 9 10 11 12
        4 5 6 . 8 9 10 11
        3 4 5 6 7 8 9 10
        2,3,4,5,6,7,8,9
        1 2 . 4 5 20 7 8
        0 1 2 3 4 5 6 7
        """;

    private static TileMap Map(string grid = Grid)
    {
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.Atlas = Atlas();
        map.LoadGrid(grid, "test grid");
        return map;
    }

    /// <summary>The entries a camera at (cx, cy) should give: the cells named, top row first, holes and unknown tiles left out.</summary>
    private static List<(int Tile, RectF Dest)> Expected(TileMap map, float cx, float cy, float zoom, int[] xs, int[] ysTopFirst)
    {
        var expected = new List<(int, RectF)>();
        foreach (int y in ysTopFirst)
        {
            foreach (int x in xs)
            {
                int tile = map.GetTile(x, y);
                if (tile is >= 0 and < 16)
                {
                    expected.Add((tile, new RectF(CanvasCenter.X + (x - cx) * zoom, CanvasCenter.Y + (y - cy) * zoom, zoom, zoom)));
                }
            }
        }
        return expected;
    }

    private static List<(int Tile, RectF Dest)> Drawn(DrawList list) =>
        list.Entries.ToArray().Select(e => ((int)(e.Source.Y / 16 * 4 + e.Source.X / 16), e.Dest)).ToList();

    [Fact]
    public void CameraMovingOverTheMap_DrawsTheCellsItSees_TopRowFirst_WithTheirAtlasRegions()
    {
        using var f = new HostFixture();
        var map = Map();
        var camera = Camera(4f, 3f, 360f); // a view of 3 x 5.33 world units

        var list = Draw(f.Host);
        // x from 2.5 to 5.5, y from 0.33 to 5.67.
        Assert.Equal(Expected(map, 4f, 3f, 360f, [2, 3, 4, 5], [5, 4, 3, 2, 1, 0]), Drawn(list));
        var first = list.Entries[0];
        Assert.Equal(DrawKind.Image, first.Kind);
        Assert.Same(map.Atlas, first.Texture);
        Assert.Equal(TileSource(7), first.Source);
        Assert.Equal(Color.White, first.Tint);
        Assert.Same(map.Object, first.Owner);

        camera.Node.Position = new Vector3(0.5f, 0.5f, 0f);
        // x from -1 to 2 exactly: the cell starting at 2 shows no area, so it is left out; y from -2.17 to 3.17.
        Assert.Equal(Expected(map, 0.5f, 0.5f, 360f, [0, 1], [3, 2, 1, 0]), Drawn(Draw(f.Host)));

        camera.Node.Position = new Vector3(20f, 3f, 0f);
        Assert.Equal(0, Draw(f.Host).Count);
    }

    [Fact]
    public void ChangedTiles_TintsAndPlacement_ShowInTheNextDraw()
    {
        using var f = new HostFixture();
        var map = Map();
        Camera(4f, 3f, 360f);

        map.SetTile(2, 5, TileMap.Empty); // fog opening
        map.SetTile(3, 4, 1);
        map.Tint = new Color(1f, 0.5f, 1f);
        map.SetTileTint(4, 5, new Color(0.5f, 1f, 1f, 0.5f));
        var list = Draw(f.Host);
        var entries = list.Entries.ToArray();

        Assert.Equal(Expected(map, 4f, 3f, 360f, [2, 3, 4, 5], [5, 4, 3, 2, 1, 0]), Drawn(list));
        // Top row: (2, 5) gone, (3, 5) tile 8 with the map's tint, (4, 5) with both tints.
        Assert.Equal(TileSource(8), entries[0].Source);
        Assert.Equal(new Color(1f, 0.5f, 1f), entries[0].Tint);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), entries[1].Tint);
        Assert.Equal(TileSource(1), entries[4].Source); // (3, 4), a hole before

        // Moved and scaled: cells of 0.5 x 2 world units from (4, 0).
        map.Node.Position = new Vector3(4f, 0f, 0f);
        map.TileSize = 0.5f;
        map.Node.LocalScale = new Vector3(1f, 4f, 1f);
        Assert.Equal(new RectF(4f, 0f, 4f, 12f), map.WorldBounds);
        Assert.True(map.TryGetCell(new Vector2(4.6f, 3.9f), out int cx, out int cy));
        Assert.Equal((1, 1), (cx, cy));
        Assert.False(map.TryGetCell(new Vector2(3.9f, 1f), out _, out _));
        Assert.Equal(new Vector2(4.75f, 3f), map.CellCenter(1, 1));
        var moved = Draw(f.Host).Entries[0];
        // The top visible row is y = 2 (from 4 to 6); its first visible cell x = 0 starts at world x 4.
        Assert.Equal(new RectF(540f, 960f + 1f * 360f, 180f, 720f), moved.Dest);
    }

    [Theory]
    [InlineData(0f, 0f, 40f)]
    [InlineData(-128f, -128f, 40f)] // the map's corner: a quarter of the view
    [InlineData(127.9f, -3.3f, 13.7f)]
    [InlineData(0f, 0f, 2f)] // zoomed out beyond the whole map
    [InlineData(500f, 500f, 40f)] // off the map
    public void LargeMap_DrawsExactlyTheCellsOverlappingTheView(float cx, float cy, float zoom)
    {
        using var f = new HostFixture();
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.Atlas = Atlas();
        map.Reset(256, 256, 3);
        map.Node.Position = new Vector3(-128f, -128f, 0f);
        var camera = Camera(cx, cy, zoom);

        var entries = Draw(f.Host).Entries.ToArray();

        // Brute force over every cell: the view's world rectangle against each cell's.
        var view = camera.ViewRect;
        var expected = new List<RectF>();
        for (int y = 255; y >= 0; y--)
        {
            for (int x = 0; x < 256; x++)
            {
                float x0 = -128f + x;
                float y0 = -128f + y;
                if (x0 + 1f > view.XMin && x0 < view.XMax && y0 + 1f > view.YMin && y0 < view.YMax)
                {
                    expected.Add(new RectF(x0, y0, 1f, 1f));
                }
            }
        }
        Assert.Equal(expected.Count, entries.Length);
        for (int i = 0; i < entries.Length; i++)
        {
            var world = expected[i];
            var min = camera.WorldToCanvas(new Vector2(world.XMin, world.YMin));
            Assert.Equal(min.X, entries[i].Dest.X, 0.01f);
            Assert.Equal(min.Y, entries[i].Dest.Y, 0.01f);
            Assert.Equal(zoom, entries[i].Dest.Width, 0.01f);
        }
    }

    [Fact]
    public void MapWithoutAtlas_OrEmpty_OrInactive_DrawsNothing()
    {
        using var f = new HostFixture();
        var map = Map();
        Camera(4f, 3f, 360f);
        map.Atlas = null;
        Assert.Equal(0, Draw(f.Host).Count);

        map.Atlas = Atlas();
        map.Enabled = false;
        Assert.Equal(0, Draw(f.Host).Count);

        map.Enabled = true;
        map.Reset(0, 0);
        Assert.Equal(0, Draw(f.Host).Count);
    }

    [Fact]
    public void AtlasColumnsAndTexels_PickTheRegions_AndTilesPastTheAtlasAreSkipped()
    {
        using var f = new HostFixture();
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.Atlas = Texture.Solid(96, 32, Color.White, "wide"); // 3 x 1 tiles of 32, or 2 columns by choice
        map.TileTexels = 32;
        map.AtlasColumns = 2;
        map.LoadGrid("0 1 2 3");
        Camera(2f, 0.5f, 100f);

        var entries = Draw(f.Host).Entries.ToArray();

        Assert.Equal(new[] { new RectF(0, 0, 32, 32), new RectF(32, 0, 32, 32) }, entries.Select(e => e.Source));

        // Half a texel off each side, so a smoothed draw never reaches into the neighbouring tile.
        map.TexelInset = 0.5f;
        entries = Draw(f.Host).Entries.ToArray();
        Assert.Equal(new[] { new RectF(0.5f, 0.5f, 31, 31), new RectF(32.5f, 0.5f, 31, 31) }, entries.Select(e => e.Source));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.TexelInset = 16f);
        Assert.Throws<ArgumentOutOfRangeException>(() => map.TexelInset = -1f);
    }
}
