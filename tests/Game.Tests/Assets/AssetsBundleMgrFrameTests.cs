using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Game.Tests.Assets;

/// <summary>
/// On which frame each way of loading calls back. File and entry reads run in the background and complete at the
/// start of the first frame after they posted, so the script waits for each read to post before the next frame:
/// the counts are then exact.
/// </summary>
public sealed class AssetsBundleMgrFrameTests
{
    public enum Case
    {
        BundleWithTwoDependencies,
        BundleWithTwoDependencies_WithProgress,
        BundleAlreadyLoaded,
        ObjectOfALoadedBundle,
        MissingObjectOfALoadedBundle,
        ObjectOfAnUnloadedBundle,
        SyncBundleStep_Object,
        SyncBundleStep_MissingObject,
    }

    /// <param name="which">the way of loading</param>
    /// <param name="postsAfter">the frames after which a background read has been started (0: inside the call)</param>
    /// <param name="frame">the frame whose step calls back (0: inside the call)</param>
    [Theory]
    [InlineData(Case.BundleWithTwoDependencies, new[] { 1, 2, 3 }, 4)]
    [InlineData(Case.BundleWithTwoDependencies_WithProgress, new[] { 1, 2, 3 }, 4)]
    [InlineData(Case.BundleAlreadyLoaded, new int[0], 0)]
    [InlineData(Case.ObjectOfALoadedBundle, new[] { 0 }, 1)]
    [InlineData(Case.MissingObjectOfALoadedBundle, new[] { 0 }, 1)]
    [InlineData(Case.ObjectOfAnUnloadedBundle, new[] { 1, 2 }, 3)]
    [InlineData(Case.SyncBundleStep_Object, new[] { 1 }, 2)]
    [InlineData(Case.SyncBundleStep_MissingObject, new[] { 1 }, 2)]
    public void CallbackFrame(Case which, int[] postsAfter, int frame)
    {
        using var bed = new AssetsBed().Bundle("a", ["a1"], ["x", "y"]).Bundle("x", ["x1"]).Bundle("y").Bundle("z", ["z1"]).Ready();
        int calledAt = -1;
        int progressCalls = 0;
        void Done() => calledAt = bed.Host.Clock.FrameCount;
        switch (which)
        {
            case Case.BundleWithTwoDependencies:
                bed.Mgr.AsyncLoad("a", b => { Assert.NotNull(b); Done(); });
                break;
            case Case.BundleWithTwoDependencies_WithProgress:
                bed.Mgr.AsyncLoad("a", b => { Assert.NotNull(b); Done(); }, _ => progressCalls++);
                break;
            case Case.BundleAlreadyLoaded:
                bed.Mgr.Load("a");
                bed.Mgr.AsyncLoad("a", b => { Assert.NotNull(b); Done(); });
                break;
            case Case.ObjectOfALoadedBundle:
            case Case.MissingObjectOfALoadedBundle:
                bed.Mgr.Load("z");
                bed.Mgr.AsyncLoad<TextAsset>("z", which == Case.ObjectOfALoadedBundle ? "z1" : "nope", t =>
                {
                    Assert.Equal(which == Case.ObjectOfALoadedBundle, t is not null);
                    Done();
                });
                break;
            case Case.ObjectOfAnUnloadedBundle:
                bed.Mgr.AsyncLoad<TextAsset>("z", "z1", t => { Assert.NotNull(t); Done(); });
                break;
            default:
                bed.Mgr.LoadResAsync<TextAsset>("z", which == Case.SyncBundleStep_Object ? "z1" : "nope", t =>
                {
                    Assert.Equal(which == Case.SyncBundleStep_Object, t is not null);
                    Done();
                });
                break;
        }
        for (int f = 1; f <= frame + 2; f++)
        {
            if (Array.IndexOf(postsAfter, f - 1) >= 0)
            {
                bed.AwaitPosted();
            }
            bed.Step();
        }

        Assert.Equal(frame, calledAt);
        Assert.Empty(AssetsBundleMgr.RefCounts);
        Assert.Empty(bed.Log.Errors);
        if (which == Case.BundleWithTwoDependencies_WithProgress)
        {
            Assert.Equal(3, progressCalls); // one frame of each file's read
        }
    }
}
