using System.Numerics;
using Game.Base;
using Sablecove.Engine;

namespace Colony;

/// <summary>
/// Food and ore on the ground, every piece a copy of the "Pickup" template from the object pool: the first pieces
/// on the north path (the way the goal line points), more strewn over open ground from a fixed seed, and a piece
/// dropped by each beaten cricket. A collected strewn piece comes back somewhere else after a while. A per-frame
/// system of the update loop (it only counts the time to the next return).
/// </summary>
public sealed class PickupSystem : AbstractUpdate
{
    /// <summary>Food per piece; ore per piece is 1.</summary>
    public const int FoodPerPiece = 3;

    /// <summary>Game seconds until a collected strewn piece comes back elsewhere.</summary>
    public const float RespawnSeconds = 25f;

    /// <summary>The first pieces, on the north path from the mound: three of food (9, enough for level 2), then two of ore.</summary>
    public static readonly (PickupKind Kind, int X, int Y)[] Tutorial =
    {
        (PickupKind.Food, 32, 35), (PickupKind.Food, 32, 37), (PickupKind.Food, 32, 39),
        (PickupKind.Ore, 32, 41), (PickupKind.Ore, 32, 43),
    };

    private readonly Template template;
    private readonly Node parent;
    private readonly ColonyArt art;
    private readonly Random random;
    private readonly List<Pickup> live = new(256);
    private readonly List<(float Due, PickupKind Kind)> returning = new(64);
    private readonly List<Vector2> spots = new(2048);

    public PickupSystem(Template template, Node parent, ColonyArt art, WorldMap map, int seed)
    {
        this.template = template;
        this.parent = parent;
        this.art = art;
        random = new Random(seed);
        FindSpots(map);
    }

    /// <summary>The pieces lying about now.</summary>
    public IReadOnlyList<Pickup> Live => live;

    /// <summary>Lays out the tutorial pieces and <paramref name="food"/> + <paramref name="ore"/> strewn ones.</summary>
    public void Strew(int food, int ore)
    {
        foreach (var (kind, x, y) in Tutorial)
        {
            Place(kind, ColonyMap.Centre(x, y), respawns: false);
        }
        for (int i = 0; i < food + ore; i++)
        {
            Place(i < food ? PickupKind.Food : PickupKind.Ore, RandomSpot(), respawns: true);
        }
    }

    /// <summary>A piece at a world point.</summary>
    public Pickup Place(PickupKind kind, Vector2 at, bool respawns, int amount = 0)
    {
        var copy = ObjectPool.Spawn(template, parent, new Vector3(at, 0f));
        var piece = copy.GetComponent<Pickup>()!;
        piece.Kind = kind;
        piece.Amount = amount > 0 ? amount : kind == PickupKind.Food ? FoodPerPiece : 1;
        piece.Respawns = respawns;
        if (copy.GetComponent<WorldSprite>() is { } sprite)
        {
            sprite.Sprite = kind == PickupKind.Food ? art.Food : art.Ore;
        }
        live.Add(piece);
        return piece;
    }

    /// <summary>Takes a piece off the ground (back to the pool); a strewn one will come back elsewhere.</summary>
    public void Take(Pickup piece)
    {
        int i = live.IndexOf(piece);
        if (i < 0)
        {
            return;
        }
        live[i] = live[^1];
        live.RemoveAt(live.Count - 1);
        if (piece.Respawns)
        {
            returning.Add((Updater.time + RespawnSeconds, piece.Kind));
        }
        ObjectPool.Recycle(piece.Object);
    }

    public override void Update()
    {
        float now = Updater.time;
        for (int i = returning.Count - 1; i >= 0; i--)
        {
            if (returning[i].Due <= now)
            {
                var kind = returning[i].Kind;
                returning.RemoveAt(i);
                Place(kind, RandomSpot(), respawns: true);
            }
        }
    }

    /// <summary>A random spot of open ground, away from the paths and the mound.</summary>
    public Vector2 RandomSpot() => spots[random.Next(spots.Count)];

    /// <summary>
    /// Cell centres of open ground at least 5 cells from the mound with no path or floor next to them, so nothing
    /// lies on a path but the tutorial pieces.
    /// </summary>
    private void FindSpots(WorldMap map)
    {
        var ground = map.Ground;
        for (int y = 1; y < ColonyMap.Size - 1; y++)
        {
            for (int x = 1; x < ColonyMap.Size - 1; x++)
            {
                var centre = ColonyMap.Centre(x, y);
                if (!ColonyMap.IsOpenGround(ground.GetTile(x, y)) || Vector2.Distance(centre, ColonyMap.Base) < 5f)
                {
                    continue;
                }
                if (Beside(ground, x, y, ColonyMap.Path) || Beside(ground, x, y, ColonyMap.Floor))
                {
                    continue;
                }
                spots.Add(centre);
            }
        }
    }

    private static bool Beside(TileMap ground, int x, int y, int tile) =>
        ground.GetTile(x - 1, y) == tile || ground.GetTile(x + 1, y) == tile || ground.GetTile(x, y - 1) == tile || ground.GetTile(x, y + 1) == tile;
}
