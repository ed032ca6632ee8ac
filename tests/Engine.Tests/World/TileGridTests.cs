/*
 * Checks how a TileMap takes its cells from text, from Reset and from a template asset, and what
 * it refuses. Each test opens a HostFixture before it creates scene objects, then loads a grid and
 * compares the cells through Rows. Bad text must fail with one InvalidDataException naming grid
 * and line, while bad numbers passed to members give ArgumentOutOfRangeException. The template
 * test runs the same text reading through Template.Parse and Instantiate, with Assets handing out
 * the named objects.
 */
using System.Text;

namespace Sablecove.Engine.Tests.World;

public class TileGridTests
{
    private static TileMap NewMap() => new SceneObject("map").AddComponent<TileMap>();

    /// <summary>
    /// Row y = 0 is the bottom one, so the rows are read in reverse to match the text. For "1 2
    /// 3\n4 5 6", y = 1 holds 1 2 3 and comes out first.
    /// </summary>
    private static int[][] Rows(TileMap map) =>
        Enumerable.Range(0, map.Height).Reverse()
            .Select(y => Enumerable.Range(0, map.Width).Select(x => map.GetTile(x, y)).ToArray()).ToArray();

    /// <summary>
    /// Expected rows are parted by a bar. Spaces, tabs and commas separate tiles in any mix,
    /// comment and blank lines make no row, and both . and -1 read back as -1.
    /// </summary>
    [Theory]
    [InlineData("1 2 3\n4 5 6", "1 2 3|4 5 6")]
    [InlineData("# a comment\n\n1,2,3\r\n  4\t5 ,6  \n\n", "1 2 3|4 5 6")]
    [InlineData(". -1 0\n32767 . .", "-1 -1 0|32767 -1 -1")]
    [InlineData("", "")]
    [InlineData("# nothing but a comment\n , ,\n", "")]
    public void Grid_ReadsRowsTopFirst(string text, string expected)
    {
        using var f = new HostFixture();
        var map = NewMap();

        map.LoadGrid(text);

        Assert.Equal(expected, string.Join('|', Rows(map).Select(r => string.Join(' ', r))));
    }

    [Theory]
    [InlineData("1 2 3\n4 5\n", "tile grid 'g': line 2: a row of 2 tiles under rows of 3")]
    [InlineData("# top\n1 x 3", "tile grid 'g': line 2: 'x' is not a tile (a number from 0 to 32767, or . or -1 for none)")]
    [InlineData("1 -2", "tile grid 'g': line 1: '-2' is not a tile")]
    [InlineData("32768", "tile grid 'g': line 1: '32768' is not a tile")]
    [InlineData("1.5", "tile grid 'g': line 1: '1.5' is not a tile")]
    [InlineData("0123456789012345678901234567890", "tile grid 'g': line 1: '0123456789012345...' is not a tile")]
    public void BadGrid_IsOneErrorNamingTheLine_AndTheMapStaysAsItWas(string text, string expected)
    {
        using var f = new HostFixture();
        var map = NewMap();
        // A good grid goes in first, so a load that failed halfway would show as changed cells or
        // a changed size.
        map.LoadGrid("7 7");

        var error = Assert.Throws<InvalidDataException>(() => map.LoadGrid(text, "g"));

        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal(new[] { new[] { 7, 7 } }, Rows(map));
    }

    [Fact]
    public void OversizedGrid_IsRefused()
    {
        using var f = new HostFixture();
        var map = NewMap();
        var wide = string.Join(' ', Enumerable.Repeat("0", TileMap.MaxSide + 1));
        var tall = string.Concat(Enumerable.Repeat("0\n", TileMap.MaxSide + 1));

        Assert.Contains("line 1: a row of 4097 tiles, at most 4096", Assert.Throws<InvalidDataException>(() => map.LoadGrid(wide)).Message, StringComparison.Ordinal);
        Assert.Contains("line 4097: more than 4096 rows", Assert.Throws<InvalidDataException>(() => map.LoadGrid(tall)).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => map.Reset(TileMap.MaxSide + 1, 1));
    }

    [Fact]
    public void Cells_OutsideTheMap_AndBadTiles_AreRefused()
    {
        using var f = new HostFixture();
        var map = NewMap();
        // Valid cells are x 0 to 2 and y 0 to 1, so (2, 1) is the far corner and (3, 0) is one
        // step outside.
        map.Reset(3, 2, 5);

        Assert.Equal(5, map.GetTile(2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.GetTile(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.SetTile(0, -1, 1));
        // Tiles run from -1 for none up to MaxTile; this and the next call go one past either end.
        Assert.Throws<ArgumentOutOfRangeException>(() => map.SetTile(0, 0, -2));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.SetTile(0, 0, TileMap.MaxTile + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.SetTileTint(-1, 0, Color.Black));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.TileTexels = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => map.TileSize = 0f);
    }

    [Fact]
    public void Template_SetsTheGridFromATextAsset_AndABadGridNamesTheFieldAndTheLine()
    {
        using var f = new HostFixture();
        // The meadow text starts with a byte order mark, which must not end up in its first tile.
        var assets = new Assets
        {
            ["meadow.txt"] = new TextAsset("meadow.txt", Encoding.UTF8.GetBytes("\uFEFF0 1\n2 .\n")),
            ["broken.txt"] = new TextAsset("broken.txt", Encoding.UTF8.GetBytes("0 1\n2\n")),
            ["tiles.png"] = Texture.Solid(32, 32, Color.White, "tiles.png"),
        };
        // GRID is swapped for an asset name below. The ordinal, case-sensitive Replace leaves the
        // "Grid" field name alone.
        const string Json = """
            { "name": "level", "components": [ { "type": "TileMap", "fields": {
                "Grid": { "asset": "GRID" }, "Atlas": { "asset": "tiles.png" },
                "TileTexels": 16, "TileSize": 2, "SortingOrder": -1, "Tint": "#808080" } } ] }
            """;

        var map = Template.Parse("level", Json.Replace("GRID", "meadow.txt", StringComparison.Ordinal), assets).Instantiate().GetComponent<TileMap>()!;

        Assert.Equal(new[] { new[] { 0, 1 }, new[] { 2, -1 } }, Rows(map));
        Assert.Equal((16, 2f, -1), (map.TileTexels, map.TileSize, map.SortingOrder));
        Assert.Same(assets["meadow.txt"], map.Grid);
        // The lambda covers both Parse and Instantiate, so the test doesn't fix which of them
        // reports the bad grid. The message must carry the field's name as well as the grid's own
        // error, with the asset's name as the grid name.
        var error = Assert.Throws<TemplateException>(() => Template.Parse("level", Json.Replace("GRID", "broken.txt", StringComparison.Ordinal), assets).Instantiate());
        Assert.Contains("Grid", error.Message, StringComparison.Ordinal);
        Assert.Contains("tile grid 'broken.txt': line 2: a row of 1 tile under rows of 2", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Assets by name for templates, as a bundle would serve them.</summary>
    private sealed class Assets : Dictionary<string, object>, ITemplateAssetResolver
    {
        public bool Serves(string? bundle) => bundle is null;

        /// <summary>
        /// A name that is missing, or an asset of the wrong type for the field, resolves to null
        /// instead of throwing.
        /// </summary>
        public object? Resolve(string? bundle, string asset, Type fieldType) =>
            TryGetValue(asset, out var found) && fieldType.IsInstanceOfType(found) ? found : null;
    }
}
