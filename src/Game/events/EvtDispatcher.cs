namespace Game.Events;

/// <summary>
/// Synchronous events keyed by type strings: a dispatch calls every listener of the type before it returns.
/// Any object can be a dispatcher; <see cref="global"/> is the process-wide one. Main thread only.
/// </summary>
public class EvtDispatcher : IEvtDispatcher
{
    private const string NullTypeMessage = "event type cant be null";

    /// <summary>The process-wide dispatcher.</summary>
    public static readonly EvtDispatcher global = new();

    private Dictionary<string, Evter>? _dic;
    private bool _disposed;

    public EvtDispatcher()
    {
    }

    protected bool IsDisposed => _disposed;

    public virtual void AddEvtListener(string evtType, EvtCallback0 callback) => GetEvter(evtType).Add(callback);

    public virtual void AddEvtListener(string evtType, EvtCallback1 callback) => GetEvter(evtType).Add(callback);

    public virtual void RemoveEvtListener(string evtType, EvtCallback0 callback) => TryGetEvter(evtType)?.Remove(callback);

    public virtual void RemoveEvtListener(string evtType, EvtCallback1 callback) => TryGetEvter(evtType)?.Remove(callback);

    public virtual bool Dispatch(string evtType)
    {
        InternalDispatch(evtType, null, null);
        return true;
    }

    public virtual bool Dispatch(string evtType, object? data)
    {
        InternalDispatch(evtType, data, null);
        return true;
    }

    public virtual bool Dispatch(string evtType, object? data, object? initiator)
    {
        InternalDispatch(evtType, data, initiator);
        return true;
    }

    /// <summary>Empties every entry's lists, drops the table and marks the dispatcher; it stays usable (a fresh table is made).</summary>
    public virtual void Dispose()
    {
        if (_dic is not null)
        {
            foreach (var evter in _dic.Values)
            {
                evter.Clear();
            }
            _dic.Clear();
            _dic = null;
        }
        _disposed = true;
    }

    /// <summary>Empties the lists of every entry; the entries stay.</summary>
    public void RemoveEvtListeners() => RemoveEvtListeners(null);

    /// <summary>Empties the lists of the entry for <paramref name="evtType"/>, or of every entry when it is null.</summary>
    public void RemoveEvtListeners(string? evtType)
    {
        if (_dic is null)
        {
            return;
        }
        if (evtType is null)
        {
            foreach (var evter in _dic.Values)
            {
                evter.Clear();
            }
            return;
        }
        if (_dic.TryGetValue(evtType, out var entry))
        {
            entry.Clear();
        }
    }

    public bool HasListeners(string evtType)
    {
        var evter = TryGetEvter(evtType);
        return evter is not null && !evter.isEmpty;
    }

    public bool IsDispatching(string evtType)
    {
        var evter = TryGetEvter(evtType);
        return evter is not null && evter._dispatching;
    }

    /// <summary>The entry for the type, or null; never creates one.</summary>
    internal Evter? TryGetEvter(string evtType)
    {
        if (evtType is null)
        {
            throw new ArgumentNullException(null, NullTypeMessage);
        }
        return _dic is not null && _dic.TryGetValue(evtType, out var evter) ? evter : null;
    }

    /// <summary>The entry for the type, created (with the table) when missing.</summary>
    internal Evter GetEvter(string evtType)
    {
        if (evtType is null)
        {
            throw new ArgumentNullException(null, NullTypeMessage);
        }
        _dic ??= new Dictionary<string, Evter>(StringComparer.Ordinal);
        if (!_dic.TryGetValue(evtType, out var evter))
        {
            evter = new Evter(this);
            _dic.Add(evtType, evter);
        }
        return evter;
    }

    /// <summary>
    /// Calls the listeners of the type with a pooled context. A type without listeners takes no context. When a
    /// listener fails the error propagates and that context is not returned to the pool.
    /// </summary>
    internal void InternalDispatch(string evtType, object? data, object? initiator)
    {
        var evter = TryGetEvter(evtType);
        if (evter is null || evter.isEmpty)
        {
            return;
        }
        var context = EvtContext.Get();
        context.initiator = initiator ?? this;
        context.type = evtType;
        context.data = data;
        evter.Call(context);
        EvtContext.Return(context);
    }
}
