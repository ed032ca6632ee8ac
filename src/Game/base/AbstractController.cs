using Game.Events;

namespace Game.Base;

/// <summary>
/// Single-instance base for the logic's controllers, which talk through <see cref="EvtDispatcher.global"/>. The one
/// instance is made when the class is first used; any other construction fails.
/// </summary>
public abstract class AbstractController<T> where T : class, new()
{
    private static readonly T _inst;

    /// <summary>The global dispatcher; null after <see cref="Dispose"/>.</summary>
    protected EvtDispatcher? dispatcher;

    private bool _disposed;

    // Explicit, so the instance is made at first use of the class and not earlier.
    static AbstractController()
    {
        _inst = new T();
    }

    /// <summary>Subclasses declare only a parameterless constructor and are reached through <see cref="Instance"/>.</summary>
    public AbstractController()
    {
        dispatcher = EvtDispatcher.global;
        if (_inst != null)
        {
            throw new InvalidOperationException("出错了！全局只能实例化一次" + typeof(T).FullName);
        }
    }

    public static T Instance => _inst;

    protected bool IsDisposed => _disposed;

    /// <summary>A hook for subclasses; does nothing here.</summary>
    protected void Log(object info)
    {
    }

    public virtual void Init() => ListenEvent();

    /// <summary>Subclasses register their event listeners here.</summary>
    protected virtual void ListenEvent()
    {
    }

    /// <summary>Removes every listener of the global dispatcher (all types, whoever added them), then drops it.</summary>
    public virtual void Dispose()
    {
        dispatcher?.RemoveEvtListeners();
        dispatcher = null;
        _disposed = true;
    }
}
