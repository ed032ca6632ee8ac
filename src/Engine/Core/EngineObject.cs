using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Sablecove.Engine;

/// <summary>
/// Base of everything the engine can destroy (scene objects and components).
/// Once its destruction has taken effect the object compares equal to null and converts to false,
/// so callers can keep references and test them with <c>== null</c> or <c>if (obj)</c>.
/// Beware <c>is null</c>: it does not call the overloaded operators.
/// </summary>
public abstract class EngineObject
{
    private protected bool destroyed;

    /// <summary>True once the destruction of this object has taken effect.</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? left, EngineObject? right)
    {
        bool leftGone = left is null || left.destroyed;
        bool rightGone = right is null || right.destroyed;
        if (leftGone || rightGone)
        {
            return leftGone && rightGone;
        }
        return ReferenceEquals(left, right);
    }

    public static bool operator !=(EngineObject? left, EngineObject? right) => !(left == right);

    public static implicit operator bool(EngineObject? value) => value is not null && !value.destroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>True when <paramref name="value"/> is a live (not destroyed) object.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? value) => value is not null && !value.destroyed;
}
