namespace Game.Events;

/// <summary>The listeners of one event type in one dispatcher: context listeners first, then those without argument.</summary>
public class Evter
{
    /// <summary>The dispatcher whose table holds this entry; the sender of its contexts.</summary>
    public readonly EvtDispatcher owner;

    private readonly ListenerList<EvtCallback0> _callback0 = new();
    private readonly ListenerList<EvtCallback1> _callback1 = new();

    /// <summary>True while a dispatch of this entry calls listeners; a nested dispatch clears it when it ends.</summary>
    internal bool _dispatching;

    public Evter(EvtDispatcher owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner;
    }

    public bool isEmpty => _callback0.Count == 0 && _callback1.Count == 0;

    /// <summary>Adds the callback, or moves it to the end when an equal one is there.</summary>
    public void Add(EvtCallback0 callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callback0.Add(callback);
    }

    /// <summary>Adds the callback, or moves it to the end when an equal one is there.</summary>
    public void Add(EvtCallback1 callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callback1.Add(callback);
    }

    public void Remove(EvtCallback0? callback)
    {
        if (callback is not null)
        {
            _callback0.Remove(callback);
        }
    }

    public void Remove(EvtCallback1? callback)
    {
        if (callback is not null)
        {
            _callback1.Remove(callback);
        }
    }

    public void Clear()
    {
        _callback0.Clear();
        _callback1.Clear();
    }

    /// <summary>
    /// Calls the context listeners, then the others, each list as it stands when its turn begins: during the context
    /// pass, changes to the context list wait for the next dispatch but changes to the other list apply. A failing
    /// listener ends the dispatch; the flag is cleared regardless.
    /// </summary>
    internal void Call(EvtContext context)
    {
        _dispatching = true;
        context.sender = owner;
        try
        {
            var withContext = _callback1.BeginRead(out int n1);
            try
            {
                for (int i = 0; i < n1; i++)
                {
                    withContext[i](context);
                }
            }
            finally
            {
                _callback1.EndRead(withContext);
            }
            var plain = _callback0.BeginRead(out int n0);
            try
            {
                for (int i = 0; i < n0; i++)
                {
                    plain[i]();
                }
            }
            finally
            {
                _callback0.EndRead(plain);
            }
        }
        finally
        {
            _dispatching = false;
        }
    }
}
