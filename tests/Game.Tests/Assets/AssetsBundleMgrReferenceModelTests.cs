/*
 * Each step draws a bundle name, an entry and an action from one seeded generator, applies the
 * action to the manager, and records in Model what should follow. Track files each load that
 * returns a handle under Pending or Done, and the unload actions compare LoadedNames with a set
 * worked out from copies taken before the call. Check then compares the manager's static tables
 * with the counts that Model derives from the handles themselves. After the last step frames run
 * until no handle is pending, and both the counts and the handler table must be empty.
 */
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Game.Tests.Assets;

/// <summary>
/// Drives the manager with random loads, cancels, unloads and frames under fixed seeds, beside a plain model: which
/// handles are pending (created, minus those the test cancelled or whose callback ran), what each pending handle says
/// it holds, and which bundles an unload may remove. After every step the manager's tables must match the model.
/// </summary>
public sealed class AssetsBundleMgrReferenceModelTests
{
    private static readonly string[] Names = ["a", "b", "c", "d", "e", "missing", "not-listed"];

    private sealed class Model
    {
        public readonly Dictionary<ABHandler, int> Pending = new();   // handle -> callbacks seen
        public readonly HashSet<ABHandler> Done = new();
        /// <summary>
        /// Names given to NoAutoUnload. They are only added, so from then on both Unload and
        /// CollectAB are expected to keep them.
        /// </summary>
        public readonly HashSet<string> Exempt = new();

        /// <summary>
        /// Rebuilds the counts from the handles' own fields: one for the bundle itself and one for
        /// each of its first dependsLoaded dependencies. A loading handle for "a" with depends b, c
        /// and dependsLoaded 1 gives a=1, b=1 and no entry for c.
        /// </summary>
        public Dictionary<string, int> ExpectedRefs()
        {
            var refs = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var h in Pending.Keys)
            {
                if (!h.loading)
                {
                    continue;
                }
                Add(refs, h.abName!);
                for (int i = 0; i < h.dependsLoaded; i++)
                {
                    Add(refs, h.depends![i]);
                }
            }
            return refs;
        }

        private static void Add(Dictionary<string, int> refs, string name) => refs[name] = refs.GetValueOrDefault(name) + 1;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2026)]
    public void RandomLoadsCancelsAndUnloads_KeepTheTablesEqualToTheModel(int seed)
    {
        using var bed = new AssetsBed()
            .Bundle("a", ["a1", "a2"], ["b", "c"])
            .Bundle("b", ["b1"], ["c"])
            .Bundle("c", ["c1"])
            .Bundle("d", ["d1"], ["missing"])
            .Bundle("e", ["e1", "e2"])
            .Bundle("missing", ["m1"])
            .Ready("missing");
        var rng = new Random(seed);
        var model = new Model();
        var all = new List<ABHandler>();

        void Finished(ABHandler? h)
        {
            // Callbacks may run inside the starter, before the handle is known: those are settled below.
            if (h is not null)
            {
                // A cancel takes the handle out of Pending, so a callback after a cancel, or a
                // second callback, fails here.
                Assert.True(model.Pending.ContainsKey(h), "a callback ran for a handle that was no longer pending");
                model.Pending.Remove(h);
                model.Done.Add(h);
            }
        }

        // The callback can run inside start, while h is still null. It then only sets early, and
        // the handle goes straight to Done once start has returned it.
        ABHandler Track(Func<Action, ABHandler> start)
        {
            ABHandler? h = null;
            bool early = false;
            h = start(() =>
            {
                if (h is null)
                {
                    early = true;
                }
                else
                {
                    Finished(h);
                }
            });
            all.Add(h);
            if (early)
            {
                model.Done.Add(h);
            }
            else
            {
                model.Pending[h] = 0;
            }
            return h;
        }

        for (int step = 0; step < 600; step++)
        {
            string name = Names[rng.Next(Names.Length)];
            // Suffixes run from 1 to 3, so loads also ask for entries the bundle lacks, such as
            // "a3".
            string entry = name + (rng.Next(3) + 1);
            var loadedBefore = AssetsBundleMgr.LoadedNames.ToHashSet();
            var refsBefore = AssetsBundleMgr.RefCounts.ToDictionary();
            switch (rng.Next(10))
            {
                case 0:
                    Track(done => bed.Mgr.AsyncLoad(name, _ => done()));
                    break;
                case 1:
                    Track(done => bed.Mgr.AsyncLoad<TextAsset>(name, entry, _ => done(), rng.Next(2) == 0 ? null : _ => { }));
                    break;
                case 2:
                    Track(done => bed.Mgr.LoadResAsync<TextAsset>(name, [entry, "e1"], _ => done()));
                    break;
                case 3:
                    // The direct load gives no handle to track and must leave the counts as they
                    // were.
                    bed.Mgr.LoadAsset<TextAsset>(name, entry);
                    Assert.Equal(refsBefore, AssetsBundleMgr.RefCounts.ToDictionary());
                    break;
                case 4 when all.Count > 0:
                    // Any handle, pending or long done: a second cancel must release nothing.
                    var h = all[rng.Next(all.Count)];
                    if (rng.Next(2) == 0)
                    {
                        h.Cancel();
                    }
                    else
                    {
                        AssetsBundleMgr.Cancel(h.id);
                    }
                    model.Pending.Remove(h);
                    model.Done.Add(h);
                    break;
                case 5:
                    AssetsBundleMgr.Unload(name);
                    var expected = loadedBefore.ToHashSet();
                    // A name that is still counted stays loaded: while a load of "a" holds b,
                    // Unload("b") must change nothing.
                    if (!model.Exempt.Contains(name) && !refsBefore.ContainsKey(name))
                    {
                        expected.Remove(name);
                    }
                    Assert.Equal(expected.Order(), AssetsBundleMgr.LoadedNames.Order());
                    break;
                case 6:
                    AssetsBundleMgr.CollectAB();
                    // One reference anywhere makes CollectAB keep everything; with none, only
                    // exempt names stay.
                    var kept = refsBefore.Count > 0 ? loadedBefore : loadedBefore.Where(model.Exempt.Contains).ToHashSet();
                    Assert.Equal(kept.Order(), AssetsBundleMgr.LoadedNames.Order());
                    break;
                // When the guard fails the switch goes to default and steps frames, so exemptions
                // stay rare: about 600 / 80, or 7 to 8 calls a run.
                case 7 when rng.Next(8) == 0:
                    AssetsBundleMgr.NoAutoUnload(name);
                    model.Exempt.Add(name);
                    break;
                default:
                    bed.Step(rng.Next(1, 4));
                    // Frames only add bundles; removals come from unloads alone.
                    Assert.Superset(loadedBefore, AssetsBundleMgr.LoadedNames.ToHashSet());
                    break;
            }
            Check(bed, model);
        }

        bed.StepUntil(() => model.Pending.Count == 0);
        Check(bed, model);
        Assert.Empty(AssetsBundleMgr.RefCounts);
        Assert.Empty(AssetsBundleMgr.handlers);
    }

    private static void Check(AssetsBed bed, Model model)
    {
        Assert.Equal(
            model.Pending.Keys.Select(h => (long)h.id).Order(),
            AssetsBundleMgr.handlers.Keys.Order());
        Assert.All(AssetsBundleMgr.handlers, e => Assert.Equal(e.Key, e.Value.id));
        // ExpectedRefs looks at pending handles only, so finished and cancelled ones are checked
        // here for having let go.
        Assert.All(model.Done, h => Assert.False(h.loading, "a done handle still claims references"));
        Assert.Equal(
            model.ExpectedRefs().OrderBy(e => e.Key, StringComparer.Ordinal),
            AssetsBundleMgr.RefCounts.OrderBy(e => e.Key, StringComparer.Ordinal));
        Assert.All(AssetsBundleMgr.RefCounts, e => Assert.True(e.Value >= 1));
        Assert.All(AssetsBundleMgr.LoadedNames, n => Assert.Equal(1, bed.EngineLoaded(n)));
    }
}
