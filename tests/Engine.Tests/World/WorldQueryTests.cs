/*
 * Checks the world's circle and point queries over WorldCollider, which are served from a grid of
 * buckets. The main test compares them with BruteForce, a plain scan of the colliders, while
 * colliders move, change and disappear between rounds. The smaller tests pin down exact edges,
 * layers, refused values and colliders that share a bucket. Query results go into a list the
 * caller passes in, and the return value is the number found.
 */
using System.Numerics;

namespace Sablecove.Engine.Tests.World;

public class WorldQueryTests
{
    /// <summary>What a query should find, by testing every live collider.</summary>
    private static string[] BruteForce(IEnumerable<WorldCollider> all, Vector2 center, float radius, int layer) =>
        all.Where(c => c.IsActiveAndEnabled && (layer < 0 || c.Layer == layer))
            .Where(c =>
            {
                // The first two rows of the world matrix are the node's x and y axes, and their
                // lengths are its scale with any parents' included. The larger one scales the
                // radius, so a collider stays a circle under uneven scale: radius 2 at scale (3,
                // 1) reaches 6.
                var m = c.Node.WorldMatrix;
                float scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
                float reach = radius + c.Radius * scale;
                // Comparing with <= makes circles that just touch count as overlapping. Squaring
                // both sides avoids a square root.
                return Vector2.DistanceSquared(new Vector2(m.M41, m.M42), center) <= reach * reach;
            })
            .Select(c => c.Name).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Both sides are sorted by name, so the order a query returns doesn't matter, while a collider
    /// reported twice would still make the arrays differ.
    /// </summary>
    private static string[] Names(List<WorldCollider> found) => found.Select(c => c.Name).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void CircleAndPointQueries_MatchABruteForceReference_AsCollidersMoveAndChange()
    {
        using var f = new HostFixture();
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var random = new Random(1234);
        // Coordinates run from -100 to just under 300, so cells on both sides of zero are used.
        float Coordinate() => (float)(random.NextDouble() * 400.0 - 100.0);
        var groups = Enumerable.Range(0, 8).Select(i => new SceneObject("group " + i)).ToArray();
        var all = new List<WorldCollider>();
        for (int i = 0; i < 1500; i++)
        {
            var obj = new SceneObject("c" + i);
            // Every fifth collider sits under one of the eight groups, so it can move without its
            // own node being touched.
            if (i % 5 == 0)
            {
                obj.Node.SetParent(groups[i % groups.Length].Node, keepWorld: false);
            }
            obj.Node.LocalPosition = new Vector3(Coordinate(), Coordinate(), 0f);
            var collider = obj.AddComponent<WorldCollider>();
            // Mostly small, some wider than a grid cell.
            collider.Radius = i % 50 == 0 ? (float)(random.NextDouble() * 30.0) : (float)(random.NextDouble() * 3.0);
            collider.Layer = i % 3;
            all.Add(collider);
        }
        var found = new List<WorldCollider>();

        for (int round = 0; round < 12; round++)
        {
            for (int q = 0; q < 40; q++)
            {
                var center = new Vector2(Coordinate(), Coordinate());
                // Every fourth query has radius 0, a point query. Those are the ones with layer -1
                // below, so queries with a real radius name a layer here.
                float radius = q % 4 == 0 ? 0f : (float)(random.NextDouble() * 25.0);
                int layer = q % 4 - 1; // AnyLayer, 0, 1, 2
                int count = f.Host.World.OverlapCircle(center, radius, layer, found);
                Assert.Equal(BruteForce(all, center, radius, layer), Names(found));
                Assert.Equal(found.Count, count);
            }

            // Move some, move groups (their children follow), change radii, layers and scales, switch some off.
            for (int i = 0; i < 200; i++)
            {
                var c = all[random.Next(all.Count)];
                switch (random.Next(5))
                {
                    case 0:
                        // This sets the world position, so a grouped collider may land far from
                        // its group.
                        c.Node.Position = new Vector3(Coordinate(), Coordinate(), 0f);
                        break;
                    case 1:
                        c.Radius = (float)(random.NextDouble() * 6.0);
                        break;
                    case 2:
                        c.Layer = random.Next(3);
                        break;
                    case 3:
                        // Toggling also brings back colliders switched off in earlier rounds, so
                        // both leaving and re-entering the queries are covered.
                        c.Object.SetActive(!c.Object.ActiveSelf);
                        break;
                    default:
                        // Only x is scaled and y stays 1, so an x scale of 0.4 still gives a
                        // factor of 1, while 2.5 gives 2.5.
                        c.Node.LocalScale = new Vector3((float)random.NextDouble() * 3f, 1f, 1f);
                        break;
                }
            }
            // Twelve rounds over eight groups: the first four groups are moved and turned a second
            // time.
            var group = groups[round % groups.Length].Node;
            group.Position += new Vector3(Coordinate() * 0.1f, Coordinate() * 0.1f, 0f);
            group.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, round * 0.3f);
            if (round == 5)
            {
                // The cell size changes while colliders are already in the grid, and later rounds
                // must still match the reference.
                f.Host.World.CellSize = 1.5f;
            }
            if (round == 8)
            {
                // ToList takes a copy first, because removing from the list while enumerating it
                // would throw.
                foreach (var c in all.Where((_, i) => i % 7 == 0).ToList())
                {
                    SceneObject.DestroyNow(c.Object);
                    all.Remove(c);
                }
            }
        }
    }

    [Fact]
    public void Touching_Counts_PointsOnTheRimAreInside_AndInactiveOrDisabledAreNotFound()
    {
        using var f = new HostFixture();
        var a = new SceneObject("a").AddComponent<WorldCollider>();
        a.Radius = 1f;
        var b = new SceneObject("b").AddComponent<WorldCollider>();
        b.Node.Position = new Vector3(3f, 0f, 0f);
        b.Layer = 2;
        // The list starts with b in it, to show that a query clears old contents: only a may
        // remain after the first call.
        var found = new List<WorldCollider> { b };

        Assert.Equal(1, f.Host.World.OverlapPoint(new Vector2(1f, 0f), WorldService.AnyLayer, found));
        Assert.Same(a, found.Single());
        Assert.Equal(0, f.Host.World.OverlapPoint(new Vector2(1.01f, 0f), WorldService.AnyLayer, found));
        // The circle spans x 0.5 to 2.5. It overlaps a, whose rim is at 1, and only touches b.
        Assert.Equal(2, f.Host.World.OverlapCircle(new Vector2(1.5f, 0f), 1f, WorldService.AnyLayer, found)); // b's rim at 2.5
        Assert.Equal(1, f.Host.World.OverlapCircle(new Vector2(1.5f, 0f), 1f, 2, found));
        Assert.Same(b, found.Single());
        Assert.Equal(0, f.Host.World.OverlapCircle(new Vector2(1.5f, 0f), 1f, 1, found));

        // One is switched off through the component and the other through its object; both must
        // vanish from a circle wide enough to hold them.
        a.Enabled = false;
        b.Object.SetActive(false);
        Assert.Equal(0, f.Host.World.OverlapCircle(new Vector2(1.5f, 0f), 10f, WorldService.AnyLayer, found));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Host.World.OverlapCircle(Vector2.Zero, -1f, 0, found));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = -1);
    }

    [Fact]
    public void FarApartColliders_SharingAGridBucket_AreToldApart()
    {
        using var f = new HostFixture();
        // One bucket table spans 64 cells of 4 units: these centres fall in the same bucket.
        var near = new SceneObject("near").AddComponent<WorldCollider>();
        var far = new SceneObject("far").AddComponent<WorldCollider>();
        // 256 is 64 cells of 4 units and -512 is minus 128 cells, both whole multiples of the
        // table's span, so the bucket is the one at the origin. Only the distance check can tell
        // the two apart.
        far.Node.Position = new Vector3(256f, -512f, 0f);
        var found = new List<WorldCollider>();

        Assert.Equal(1, f.Host.World.OverlapPoint(Vector2.Zero, WorldService.AnyLayer, found));
        Assert.Same(near, found[0]);
        Assert.Equal(1, f.Host.World.OverlapPoint(new Vector2(256f, -512f), WorldService.AnyLayer, found));
        Assert.Same(far, found[0]);
        // A query wider than the table visits every bucket once: nothing twice.
        Assert.Equal(2, f.Host.World.OverlapCircle(new Vector2(128f, -256f), 1000f, WorldService.AnyLayer, found));
    }
}
