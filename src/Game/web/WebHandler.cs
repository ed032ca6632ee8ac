using Game.Base;

namespace Game.Mgr;

/// <summary>The handle of one web request or download of <see cref="WebRequestMgr"/>.</summary>
public class WebHandler : Handler
{
    public WebHandler(HandlerManager mgr)
        : base(mgr)
    {
    }
}
