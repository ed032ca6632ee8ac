namespace Game.Events;

/// <summary>
/// The argument of context listeners. Pooled: valid only during the call; once the dispatch returns it is cleared
/// and handed to the next dispatch, so listeners keep nothing through it.
/// </summary>
public class EvtContext
{
    private static readonly Stack<EvtContext> pool = new();

    internal EvtContext()
    {
    }

    /// <summary>The dispatcher that dispatched.</summary>
    public EvtDispatcher? sender { get; internal set; }

    /// <summary>Who asked for the dispatch: the given initiator, a listener handle's entry, or the dispatcher itself.</summary>
    public object? initiator { get; internal set; }

    /// <summary>The event type; kept when the context goes back to the pool.</summary>
    public string type = string.Empty;

    /// <summary>The payload, may be null.</summary>
    public object? data;

    internal static EvtContext Get() => pool.Count > 0 ? pool.Pop() : new EvtContext();

    internal static void Return(EvtContext context)
    {
        context.data = null;
        context.sender = null;
        context.initiator = null;
        pool.Push(context);
    }
}
