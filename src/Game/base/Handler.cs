namespace Game.Base;

/// <summary>
/// A handle registered in a <see cref="HandlerManager"/>: pending (the system says "loading") from the end of its
/// constructor until it is cancelled, by its owning operation, the caller or a time-out.
/// </summary>
public abstract class Handler : AutoId
{
    /// <summary>The manager this handle registered itself in.</summary>
    public readonly HandlerManager mgr;

    protected Handler(HandlerManager mgr)
    {
        ArgumentNullException.ThrowIfNull(mgr);
        this.mgr = mgr;
        mgr.handlers.Add(this);
    }

    /// <summary>Unregisters the handle; a no-op when it is already done. Subclasses may cancel more first.</summary>
    public override void Cancel() => mgr.Cancel(id);

    public bool IsLoading() => mgr.IsLoading(id);

    /// <summary>Cancels the handle and runs <paramref name="callback"/> (may be null) if it is still pending after <paramref name="time"/> wall-clock seconds.</summary>
    public void SetTimeOut(float time, Action? callback) => mgr.SetTimeOut(time, this, callback);
}
