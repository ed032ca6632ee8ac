using Game.Data;
using Game.Mgr;

namespace Sablecove.Game.Tests.Assets;

public sealed class AssetsBundleMgrCatalogueTests
{
    [Fact]
    public void Manifest_FillsTheCatalogue_Once_AndStaysOutOfTheLoadedTable()
    {
        using var bed = new AssetsBed().Bundle("ui/main", depends: ["shared"]).Bundle("shared");
        bed.Publish();
        Assert.Equal(bed.DataPath, AssetsBundleMgr.dataPath);
        AssetsBundleMgr.AddMainABMap("ui/main");
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();

        Assert.True(AssetsBundleMgr.IsIncludeAB("ui/main") && AssetsBundleMgr.IsIncludeAB("shared"));
        Assert.False(AssetsBundleMgr.IsIncludeAB("UI/main")); // names compare case-sensitively
        Assert.False(AssetsBundleMgr.IsLoaded(Configure.PLAT));
        Assert.Equal(1, bed.EngineLoaded(Configure.PLAT));

        // Read once: a second call with any CRC reads nothing, even when the file has gone meanwhile.
        File.Delete(bed.DataPath + Configure.PLAT);
        AssetsBundleMgr.ConfigMainAssetsBundleInfo(0xDEADBEEF);
        Assert.Empty(bed.Log.Errors);
        Assert.Equal(1, bed.EngineLoaded(Configure.PLAT));
    }

    [Fact]
    public void SecondInit_NeitherSetsTheKeyNorReadsTheDataFolderAgain()
    {
        using var bed = new AssetsBed();
        AssetsBundleMgr.dataPath = "elsewhere/";
        var other = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        bed.Host.Bundles.SetKey(other);

        Assert.Same(bed.Mgr, bed.Mgr.Init());

        Assert.Equal("elsewhere/", AssetsBundleMgr.dataPath);
        // The key is not set again: a bundle sealed with the other key still opens.
        BundleFiles.WriteTextBundle(bed.DataPath + "k", "k", ["k1"], other);
        Assert.NotNull(bed.Host.Bundles.LoadFromFile(bed.DataPath + "k"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("no manifest")]
    [InlineData("wrong crc")]
    public void UnreadableManifestBundle_LogsOneErrorNamingTheFile_KeepsTheCatalogue_AndIsReadLater(string fault)
    {
        using var bed = new AssetsBed().Bundle("a").Bundle("b");
        var path = bed.DataPath + Configure.PLAT;
        bed.Publish();
        Spoil(path, fault);
        AssetsBundleMgr.AddMainABMap("from-version-list");

        AssetsBundleMgr.ConfigMainAssetsBundleInfo(fault == "wrong crc" ? 0xDEADBEEFu : 0);

        var mine = bed.Log.Errors.Where(e => e.Contains("AssetsBundleMgr", StringComparison.Ordinal)).ToArray();
        Assert.Single(mine);
        Assert.Contains(path, mine[0], StringComparison.Ordinal);
        Assert.True(AssetsBundleMgr.IsIncludeAB("from-version-list"));
        Assert.False(AssetsBundleMgr.IsIncludeAB("a"));
        Assert.Equal(0, bed.EngineLoaded(Configure.PLAT));

        // Without a manifest nothing depends on anything: a load of a version-list name still works.
        Assert.Null(bed.Mgr.Load("from-version-list"));

        bed.Publish();
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        Assert.True(AssetsBundleMgr.IsIncludeAB("a") && AssetsBundleMgr.IsIncludeAB("b"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("no manifest")]
    public void UnreadableManifestBundle_OnAReRead_LeavesNoManifest_SoLoadsTakeNoDependencies(string fault)
    {
        using var bed = new AssetsBed().Bundle("a", ["a1"], ["x"]).Bundle("x", ["x1"]);
        bed.Ready();
        AssetsBundleMgr.ClearAllAB(); // unloads the manifest bundle too, so the next call reads the file again
        Spoil(bed.DataPath + Configure.PLAT, fault);

        AssetsBundleMgr.ConfigMainAssetsBundleInfo();

        Assert.True(AssetsBundleMgr.IsIncludeAB("a") && AssetsBundleMgr.IsIncludeAB("x"));
        Assert.NotNull(bed.Mgr.Load("a"));
        Assert.Equal(new[] { "a" }, AssetsBundleMgr.LoadedNames);
    }

    private static void Spoil(string path, string fault)
    {
        switch (fault)
        {
            case "missing":
                File.Delete(path);
                break;
            case "damaged":
                var bytes = File.ReadAllBytes(path);
                bytes[bytes.Length / 2] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
            case "wrong crc":
                break; // the file is sound; the caller expects another CRC
            default:
                // A readable bundle under the manifest's name that holds no manifest object.
                BundleFiles.WriteTextBundle(path, Configure.PLAT, ["notes"], AssetsBed.Key);
                break;
        }
    }

    [Fact]
    public void AfterTheComponentIsDestroyed_TheCatalogueIsEmpty_AndTheLoadedManifestIsNotReadAgain()
    {
        using var bed = new AssetsBed().Bundle("a", ["a1"]);
        bed.Ready();
        Assert.NotNull(bed.Mgr.Load("a"));

        Sablecove.Engine.SceneObject.DestroyNow(bed.Mgr);

        Assert.False(AssetsBundleMgr.IsIncludeAB("a"));
        Assert.False(AssetsBundleMgr.IsLoaded("a"));
        Assert.Equal(1, bed.EngineLoaded("a")); // forgotten, not unloaded
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        Assert.False(AssetsBundleMgr.IsIncludeAB("a"));
        AssetsBundleMgr.AddMainABMap("a");
        Assert.True(AssetsBundleMgr.IsIncludeAB("a"));

        // The catalogue is process-wide and only a manager's destruction empties it: a new one, destroyed when the
        // bed closes, leaves no "a" to the next test.
        bed.Game.AddComponent<AssetsBundleMgr>();
    }
}
