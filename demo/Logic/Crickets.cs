using System.Numerics;
using Game.Base;
using Sablecove.Engine;

namespace Colony;

/// <summary>
/// The crickets, every one a copy of the "Cricket" template from the object pool. Each sits at home until the
/// commander, once it has started walking, comes within <see cref="WakeRange"/>; then it wanders round its home, and
/// once it sees the commander (within <see cref="SightRange"/>) it comes at it and stands beside it until the
/// commander gets away (beyond <see cref="LeashRange"/>). Tapping a cricket near the commander (or Space) hits it:
/// a hit star, the hit sound from the cricket, and after <see cref="Cricket.Toughness"/> hits it is beaten, drops
/// food and goes back to the pool; another turns up elsewhere later. Awake crickets chirp now and then (world
/// sounds, quieter with distance). A per-frame system of the update loop.
/// </summary>
public sealed class CricketSystem : AbstractUpdate
{
    public const float SightRange = 4f;

    public const float LeashRange = 6f;

    public const float WakeRange = 7f;

    /// <summary>How far from the commander a cricket can be hit.</summary>
    public const float Reach = 3f;

    /// <summary>How close to a cricket a tap must land to pick it.</summary>
    public const float TapRadius = 1.2f;

    public const float RespawnSeconds = 20f;

    /// <summary>The tutorial cricket's home, at the end of the north path past the food and ore.</summary>
    public static readonly Vector2 TutorialHome = ColonyMap.Centre(32, 47);

    private const float WanderSpeed = 1.1f;
    private const float ChaseSpeed = 2.2f;
    private const float FleeSpeed = 3.4f;
    private const float StandOff = 0.95f;
    private const float Radius = 0.3f;

    private readonly ColonyGame game;
    private readonly Template template;
    private readonly Node parent;
    private readonly ColonyArt art;
    private readonly Random random;
    private readonly List<Cricket> live = new(64);
    private readonly List<(float Due, bool InChapter)> returning = new(16);
    private readonly List<WorldCollider> found = new(16);
    private float tooFarTipTime = -10f;
    private bool awake;

    public CricketSystem(ColonyGame game, Template template, Node parent, ColonyArt art, int seed)
    {
        this.game = game;
        this.template = template;
        this.parent = parent;
        this.art = art;
        random = new Random(seed);
    }

    public IReadOnlyList<Cricket> Live => live;

    /// <summary>Whether they may wake (from the commander's first step on; all at once in the benchmark).</summary>
    public bool Awake
    {
        get => awake;
        set => awake = value;
    }

    /// <summary>Whether crickets run from a strong commander (the second version's crickets do).</summary>
    public bool FleeWhenStrong { get; set; }

    /// <summary>Set once a cricket first ran from the commander in this run.</summary>
    public bool SawFlight { get; private set; }

    /// <summary>Wakes every cricket at once (the benchmark's busy meadow).</summary>
    public void WakeAll()
    {
        awake = true;
        foreach (var c in live)
        {
            c.Awake = true;
        }
    }

    /// <summary>A cricket at home at <paramref name="home"/>.</summary>
    public Cricket Spawn(Vector2 home, bool respawns)
    {
        var copy = ObjectPool.Spawn(template, parent, new Vector3(home, 0f));
        var c = copy.GetComponent<Cricket>()!;
        c.Sprite ??= copy.GetComponent<WorldSprite>();
        c.Home = home;
        c.Position = home;
        c.Target = home;
        c.Hits = 0;
        c.WanderTimer = (float)random.NextDouble() * 2f;
        c.ChirpTimer = 2f + (float)random.NextDouble() * 6f;
        c.FlashTimer = 0f;
        c.Respawns = respawns;
        c.Fleeing = false;
        c.Chasing = false;
        c.Awake = false;
        if (c.Sprite is { } sprite)
        {
            sprite.Sprite = art.Cricket;
            sprite.Tint = Color.White;
        }
        copy.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)random.NextDouble() * MathF.Tau);
        live.Add(c);
        return c;
    }

    public override void Update()
    {
        float dt = Updater.deltaTime;
        TakeTaps();
        var commander = game.State.Position;
        bool strong = FleeWhenStrong && game.State.Level >= 2;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.FlashTimer > 0f)
            {
                c.FlashTimer -= dt;
                if (c.FlashTimer <= 0f && c.Sprite is { } s)
                {
                    s.Tint = Color.White;
                }
            }
            if (!awake)
            {
                continue;
            }
            if (!c.Awake)
            {
                if (Vector2.DistanceSquared(c.Position, commander) > WakeRange * WakeRange)
                {
                    continue;
                }
                c.Awake = true;
            }
            Move(c, commander, strong, dt);
            Chirp(c, dt);
        }
        float now = Updater.time;
        for (int i = returning.Count - 1; i >= 0; i--)
        {
            if (returning[i].Due <= now)
            {
                bool inChapter = returning[i].InChapter;
                returning.RemoveAt(i);
                Spawn(inChapter ? game.ChapterSpot() : game.MeadowSpot(), respawns: true);
            }
        }
    }

    /// <summary>The world taps of this frame and the Space key: each hits the cricket it picks, if the commander is near enough.</summary>
    private void TakeTaps()
    {
        var input = game.Input;
        var taps = input.WorldEvents;
        for (int i = 0; i < taps.Count; i++)
        {
            if (taps[i].Kind == PointerEventKind.Tap)
            {
                TapAt(game.Camera.CanvasToWorld(taps[i].Position));
            }
        }
        if (input.WasPressed(InputKey.Space))
        {
            TapAt(game.State.Position);
        }
    }

    /// <summary>Hits the cricket nearest to <paramref name="point"/> within the tap radius, if it is within reach.</summary>
    public bool TapAt(Vector2 point)
    {
        Cricket? best = null;
        float bestDistance = TapRadius;
        game.World.OverlapCircle(point, TapRadius, Layers.Cricket, found);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i].GetComponent<Cricket>();
            if (c is null)
            {
                continue;
            }
            float d = Vector2.Distance(c.Position, point);
            if (d <= bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        found.Clear();
        if (best is null)
        {
            return false;
        }
        if (Vector2.Distance(best.Position, game.State.Position) > Reach)
        {
            if (Updater.time - tooFarTipTime > 2f)
            {
                tooFarTipTime = Updater.time;
                ColonyEvents.Send(ColonyEvents.Tip, text: "Too far: walk up to the cricket");
            }
            return false;
        }
        Hit(best);
        return true;
    }

    private void Hit(Cricket c)
    {
        c.Hits++;
        int left = Cricket.Toughness - c.Hits;
        game.Effects.Hit(c.Position);
        if (DefaultData.Instance?.hitSound is { } hit)
        {
            AudioMgr.Instance?.PlayWorldSound(c.Object, hit);
        }
        // Knocked back a little, away from the commander.
        var away = c.Position - game.State.Position;
        if (away.LengthSquared() > 1e-4f)
        {
            var back = c.Position + Vector2.Normalize(away) * 0.35f;
            if (game.Map.Fits(back, Radius))
            {
                SetPosition(c, back);
            }
        }
        if (c.Sprite is { } sprite)
        {
            sprite.Tint = new Color(1f, 0.45f, 0.4f);
            c.FlashTimer = 0.15f;
        }
        ColonyEvents.Send(ColonyEvents.CricketHit, amount: left, position: c.Position);
        if (left <= 0)
        {
            Beat(c);
        }
    }

    private void Beat(Cricket c)
    {
        int i = live.IndexOf(c);
        if (i >= 0)
        {
            live[i] = live[^1];
            live.RemoveAt(live.Count - 1);
        }
        if (c.Respawns)
        {
            returning.Add((Updater.time + RespawnSeconds, c.Home.X >= ColonyMap.ChapterOrigin.X));
        }
        game.Pickups.Place(PickupKind.Food, c.Position, respawns: false, amount: 2);
        ObjectPool.Recycle(c.Object);
    }

    private void Move(Cricket c, Vector2 commander, bool strong, float dt)
    {
        var toCommander = commander - c.Position;
        float distance = toCommander.Length();
        Vector2 goal;
        float speed;
        if (strong && distance < SightRange + 1.5f)
        {
            // A strong commander: run the other way.
            goal = c.Position - toCommander / MathF.Max(distance, 1e-3f) * 2f;
            speed = FleeSpeed;
            c.Chasing = false;
            if (!c.Fleeing)
            {
                c.Fleeing = true;
                if (!SawFlight)
                {
                    SawFlight = true;
                    Log.Info("Colony: a cricket flees from the strong commander");
                }
            }
        }
        else if (distance < SightRange || (c.Chasing && distance < LeashRange))
        {
            c.Fleeing = false;
            c.Chasing = true;
            if (distance <= StandOff)
            {
                Face(c, toCommander);
                return;
            }
            goal = commander - toCommander / distance * StandOff;
            speed = ChaseSpeed;
        }
        else
        {
            c.Fleeing = false;
            c.Chasing = false;
            c.WanderTimer -= dt;
            if (c.WanderTimer <= 0f)
            {
                c.WanderTimer = 1f + (float)random.NextDouble() * 2.5f;
                float angle = (float)random.NextDouble() * MathF.Tau;
                float reach = (float)random.NextDouble() * 2.5f;
                c.Target = c.Home + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            }
            goal = c.Target;
            speed = WanderSpeed;
        }
        var step = goal - c.Position;
        float length = step.Length();
        if (length < 0.02f)
        {
            c.Hopping = false;
            return;
        }
        float travel = MathF.Min(length, speed * dt);
        var next = c.Position + step / length * travel;
        if (!game.Map.Fits(next, Radius))
        {
            // Blocked: pick another way next time.
            c.Target = c.Position;
            c.WanderTimer = 0f;
            return;
        }
        SetPosition(c, next);
        Face(c, step);
        c.HopTimer -= dt;
        if (c.HopTimer <= 0f)
        {
            c.HopTimer = 0.14f;
            c.Hopping = !c.Hopping;
            if (c.Sprite is { } sprite)
            {
                sprite.Sprite = c.Hopping ? art.CricketHop : art.Cricket;
            }
        }
    }

    private void Chirp(Cricket c, float dt)
    {
        c.ChirpTimer -= dt;
        if (c.ChirpTimer > 0f)
        {
            return;
        }
        c.ChirpTimer = 5f + (float)random.NextDouble() * 7f;
        // Every awake cricket chirps: a world sound on the cricket, quieter the further it is from the commander's
        // listener. (Its first chirp gives the pooled copy its sound source, kept for the copy's life.)
        if (game.Sounds.Chirp is { } chirp)
        {
            AudioMgr.Instance?.PlayWorldSound(c.Object, chirp, volume: 0.7f);
        }
    }

    private static void SetPosition(Cricket c, Vector2 p)
    {
        c.Position = p;
        c.Node.LocalPosition = new Vector3(p, 0f);
    }

    /// <summary>Turns the sprite (drawn head up) to look along <paramref name="direction"/>.</summary>
    private static void Face(Cricket c, Vector2 direction) =>
        c.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(direction.Y, direction.X) - MathF.PI / 2f);
}
