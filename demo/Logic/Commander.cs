using System.Numerics;
using Game.Base;
using Sablecove.Engine;

namespace Colony;

/// <summary>
/// The commander ant: moved by the virtual joystick or the arrow keys / WASD, it slides along rocks and water,
/// opens the fog around it, picks up what it walks over, banks at the mound and steps through the gate. A per-frame
/// system of the update loop; what it finds it hands to <see cref="ColonyGame"/>.
/// </summary>
public sealed class CommanderSystem : AbstractUpdate
{
    /// <summary>Tiles a second at full stick.</summary>
    public const float Speed = 4f;

    private const float Radius = 0.28f;
    private const float PickRadius = 0.45f;

    private readonly ColonyGame game;
    private readonly SceneObject commander;
    private readonly WorldSprite? sprite;
    private readonly JoystickWidget? stick;
    private readonly List<WorldCollider> found = new(16);
    private Vector2 lastOpened = new(float.NaN, float.NaN);
    private float stepTimer;
    private bool step;
    private bool atBase;
    private bool atGate;
    private bool moved;

    public CommanderSystem(ColonyGame game, SceneObject commander, JoystickWidget? stick)
    {
        this.game = game;
        this.commander = commander;
        this.stick = stick;
        sprite = commander.GetComponent<WorldSprite>();
    }

    /// <summary>Extra tiles a second (the second version's camp gives one).</summary>
    public float Bonus { get; set; }

    /// <summary>Puts the commander at <paramref name="p"/> and opens the fog round it.</summary>
    public void Place(Vector2 p)
    {
        game.State.Position = p;
        commander.Node.LocalPosition = new Vector3(p, 0f);
        atBase = Vector2.Distance(p, ColonyMap.Base) < ColonyMap.BaseRadius;
        atGate = Vector2.Distance(p, ColonyMap.Gate) < ColonyMap.GateRadius;
        lastOpened = p;
        game.Map.OpenAround(p, ColonyMap.SightRadius);
    }

    public override void Update()
    {
        float dt = Updater.deltaTime;
        var input = game.Input;
        var wanted = stick?.Value ?? Vector2.Zero;
        if (input.IsHeld(InputKey.Left) || input.IsHeld(InputKey.A))
        {
            wanted.X -= 1f;
        }
        if (input.IsHeld(InputKey.Right) || input.IsHeld(InputKey.D))
        {
            wanted.X += 1f;
        }
        if (input.IsHeld(InputKey.Up) || input.IsHeld(InputKey.W))
        {
            wanted.Y += 1f;
        }
        if (input.IsHeld(InputKey.Down) || input.IsHeld(InputKey.S))
        {
            wanted.Y -= 1f;
        }
        if (wanted.LengthSquared() > 1f)
        {
            wanted = Vector2.Normalize(wanted);
        }
        if (wanted == Vector2.Zero)
        {
            ShowStep(false);
            return;
        }
        if (!moved)
        {
            moved = true;
            game.FirstMove();
        }
        var state = game.State;
        var from = state.Position;
        var next = from + wanted * ((Speed + Bonus) * dt);
        var p = from;
        var map = game.Map;
        float stride = (Speed + Bonus) * dt;
        // One axis at a time, so the ant slides along what blocks it; blocked on an axis it mostly pushes along, it is
        // drawn to the middle of its row or column when the way is open there (a gap one cell wide, the gate).
        bool alongX = map.Fits(new Vector2(next.X, p.Y), Radius);
        if (alongX)
        {
            p.X = next.X;
        }
        else if (MathF.Abs(wanted.X) > 0.5f && map.Fits(new Vector2(next.X, MathF.Floor(p.Y) + 0.5f), Radius))
        {
            p.Y = Towards(p.Y, MathF.Floor(p.Y) + 0.5f, stride);
        }
        if (map.Fits(new Vector2(p.X, next.Y), Radius))
        {
            p.Y = next.Y;
        }
        else if (MathF.Abs(wanted.Y) > 0.5f && map.Fits(new Vector2(MathF.Floor(p.X) + 0.5f, next.Y), Radius))
        {
            p.X = Towards(p.X, MathF.Floor(p.X) + 0.5f, stride);
        }
        commander.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(wanted.Y, wanted.X) - MathF.PI / 2f);
        if (p == from)
        {
            ShowStep(false);
            Arrive(p);
            return;
        }
        state.Position = p;
        commander.Node.LocalPosition = new Vector3(p, 0f);
        ShowStep(true);
        if (Vector2.DistanceSquared(p, lastOpened) > 0.09f)
        {
            lastOpened = p;
            int opened = game.Map.OpenAround(p, ColonyMap.SightRadius + Bonus * 0.5f);
            if (opened > 0)
            {
                ColonyEvents.Send(ColonyEvents.TilesOpened, amount: opened, position: p);
            }
        }
        if (game.World.OverlapCircle(p, PickRadius, Layers.Pickup, found) > 0)
        {
            for (int i = 0; i < found.Count; i++)
            {
                if (found[i].GetComponent<Pickup>() is { } piece)
                {
                    game.Collect(piece);
                }
            }
            found.Clear();
        }
        Arrive(p);
    }

    /// <summary>The mound, the gate and chapter 2: each told once per visit.</summary>
    private void Arrive(Vector2 p)
    {
        bool inBase = Vector2.Distance(p, ColonyMap.Base) < ColonyMap.BaseRadius;
        if (inBase && !atBase)
        {
            game.ReachBase();
        }
        atBase = inBase;
        bool inGate = Vector2.Distance(p, ColonyMap.Gate) < ColonyMap.GateRadius;
        if (inGate && !atGate)
        {
            game.ReachGate();
        }
        atGate = inGate;
        if (p.X > ColonyMap.ChapterOrigin.X + 0.5f)
        {
            game.EnterChapter();
        }
    }

    private static float Towards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private void ShowStep(bool walking)
    {
        if (!walking)
        {
            if (step && sprite is not null)
            {
                step = false;
                sprite.Sprite = game.Art.Ant;
            }
            return;
        }
        stepTimer -= Updater.deltaTime;
        if (stepTimer <= 0f && sprite is not null)
        {
            stepTimer = 0.12f;
            step = !step;
            sprite.Sprite = step ? game.Art.AntStep : game.Art.Ant;
        }
    }
}
