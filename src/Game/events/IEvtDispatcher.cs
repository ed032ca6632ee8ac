/*
 * Lets callers register and remove callbacks of two delegate types under a string key, then
 * dispatch that key with or without a payload and an initiator.
 */
namespace Game.Events;

/// <summary>Synchronous events keyed by type strings.</summary>
public interface IEvtDispatcher
{
    void AddEvtListener(string evtType, EvtCallback0 callback);

    void AddEvtListener(string evtType, EvtCallback1 callback);

    void RemoveEvtListener(string evtType, EvtCallback0 callback);

    void RemoveEvtListener(string evtType, EvtCallback1 callback);

    bool Dispatch(string evtType);

    bool Dispatch(string evtType, object? data);

    bool Dispatch(string evtType, object? data, object? initiator);
}
