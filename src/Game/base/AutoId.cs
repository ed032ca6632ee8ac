namespace Game.Base;

/// <summary>
/// Base of every handle: an id unique in the process, taken from one counter shared by all kinds (first id 1).
/// </summary>
public abstract class AutoId
{
    /// <summary>The last id handed out in this process; a plain increment (wraps past int.MaxValue).</summary>
    protected static int autoId;

    /// <summary>This object's id, assigned once by the constructor.</summary>
    public readonly int id;

    /// <summary>When the handle was made (a <see cref="System.Diagnostics.Stopwatch"/> time stamp): diagnostics show a pending handle's age.</summary>
    internal readonly long createdAt;

    protected AutoId()
    {
        id = unchecked(++autoId);
        createdAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public abstract void Cancel();
}
