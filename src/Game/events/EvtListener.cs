namespace Game.Events;

/// <summary>
/// A handle on one event type of one dispatcher. It keeps the entry it was made with: after the owner's
/// <see cref="EvtDispatcher.Dispose"/> its Add still fills that old entry, which the owner no longer dispatches.
/// </summary>
public sealed class EvtListener
{
    private readonly Evter _bridge;
    private readonly string _type;

    public EvtListener(EvtDispatcher owner, string type)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _bridge = owner.GetEvter(type);
        _type = type;
    }

    public string type => _type;

    /// <summary>True when the owner has no entry for the type now, or its lists are empty.</summary>
    public bool isEmpty
    {
        get
        {
            var evter = _bridge.owner.TryGetEvter(_type);
            return evter is null || evter.isEmpty;
        }
    }

    /// <summary>Whether the owner's current entry for the type is dispatching.</summary>
    public bool isDispatching
    {
        get
        {
            var evter = _bridge.owner.TryGetEvter(_type);
            return evter is not null && evter._dispatching;
        }
    }

    public void Add(EvtCallback0 callback) => _bridge.Add(callback);

    public void Add(EvtCallback1 callback) => _bridge.Add(callback);

    public void Remove(EvtCallback0 callback) => _bridge.Remove(callback);

    public void Remove(EvtCallback1 callback) => _bridge.Remove(callback);

    /// <summary>Leaves <paramref name="callback"/> as the type's only listener, or none when it is null.</summary>
    public void Set(EvtCallback0? callback)
    {
        _bridge.Clear();
        if (callback is not null)
        {
            _bridge.Add(callback);
        }
    }

    /// <summary>Leaves <paramref name="callback"/> as the type's only listener, or none when it is null.</summary>
    public void Set(EvtCallback1? callback)
    {
        _bridge.Clear();
        if (callback is not null)
        {
            _bridge.Add(callback);
        }
    }

    public void Clear() => _bridge.Clear();

    /// <summary>Dispatches the type on the owner with this handle's entry as initiator.</summary>
    public bool Call()
    {
        _bridge.owner.InternalDispatch(_type, null, _bridge);
        return true;
    }

    /// <summary>Dispatches the type with <paramref name="data"/> on the owner, with this handle's entry as initiator.</summary>
    public bool Call(object? data)
    {
        _bridge.owner.InternalDispatch(_type, data, _bridge);
        return true;
    }
}
