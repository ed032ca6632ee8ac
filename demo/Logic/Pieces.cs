using System.Numerics;
using Sablecove.Engine;

namespace Colony;

/// <summary>
/// A piece of food or ore lying on the ground (the "Pickup" template: a sprite, a collider on
/// <see cref="Layers.Pickup"/> and this). Copies come from the object pool and go back to it when collected.
/// </summary>
public sealed class Pickup : Component
{
    public PickupKind Kind { get; set; }

    public int Amount { get; set; } = 1;

    /// <summary>Whether another piece is strewn somewhere else a while after this one was collected.</summary>
    public bool Respawns { get; set; }
}

/// <summary>
/// A cricket (the "Cricket" template: a sprite, a collider on <see cref="Layers.Cricket"/> and this). It wanders round
/// its home; the cricket system moves it, fights it and sends it back to the pool when it is beaten.
/// </summary>
public sealed class Cricket : Component
{
    /// <summary>Taps it takes to beat a cricket.</summary>
    public const int Toughness = 3;

    internal Vector2 Home;
    internal Vector2 Position;
    internal Vector2 Target;
    internal int Hits;
    internal float WanderTimer;
    internal float HopTimer;
    internal float ChirpTimer;
    internal float FlashTimer;
    internal bool Hopping;
    internal bool Respawns;
    internal bool Fleeing;
    internal bool Chasing;
    internal bool Awake;
    internal WorldSprite? Sprite;
}

/// <summary>A short-lived picture in the world (the "HitEffect" template): grows and fades, then goes back to the pool.</summary>
public sealed class HitEffect : Component
{
    internal float Age;
    internal WorldSprite? Sprite;
}

/// <summary>A message on the tips layer (the "Tip" template): rises and fades, then goes back to the pool.</summary>
public sealed class TipMessage : Component
{
    internal float Age;
    internal float Life;
    internal Vector2 Start;
    internal Color Colour;

    public TextWidget? Label { get; set; }

    /// <summary>The same text, dark and a little offset, so the message reads over any ground.</summary>
    public TextWidget? Shadow { get; set; }
}

/// <summary>The collider layers the overlap queries pick.</summary>
public static class Layers
{
    public const int Pickup = 1;
    public const int Cricket = 2;
    public const int Commander = 3;
}
