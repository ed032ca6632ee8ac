using Game.Base;

namespace Game.Mgr;

/// <summary>
/// The handle of one request of <see cref="ResourcesMgr"/>. While it is pending, <see cref="subHandler"/> names the
/// operation doing the work (a bundle load's <see cref="ABHandler"/> or a download's <see cref="WebHandler"/>), so
/// cancelling this handle, or a time-out on it, stops that operation too and no callback runs.
/// </summary>
public class LoadHandler : Handler
{
    /// <summary>The handle of the operation doing the work; absent before it starts and once the request completed.</summary>
    public AutoId? subHandler;

    // Set by the facade's completion step, so a load that finished inside its start call is not given a sub-handle.
    internal bool completed;

    public LoadHandler(HandlerManager mgr)
        : base(mgr)
    {
    }

    /// <summary>Cancels the operation beneath (which releases what it holds), then unregisters this handle.</summary>
    public override void Cancel()
    {
        subHandler?.Cancel();
        base.Cancel();
    }
}
