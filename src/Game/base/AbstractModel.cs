using Game.Events;

namespace Game.Base;

/// <summary>
/// Single-instance base for the logic's models; each model is an event dispatcher of its own. The one instance is
/// made when the class is first used; any other construction fails.
/// </summary>
public abstract class AbstractModel<T> : EvtDispatcher where T : class, new()
{
    private static readonly T _inst;

    // Explicit, so the instance is made at first use of the class and not earlier.
    static AbstractModel()
    {
        _inst = new T();
    }

    /// <summary>Subclasses declare only a parameterless constructor and are reached through <see cref="Instance"/>.</summary>
    public AbstractModel()
    {
        if (_inst != null)
        {
            throw new InvalidOperationException("出错了！不要在子类中实现构造器，获得单例对象请使用 " + typeof(T).FullName + ".Instance");
        }
    }

    public static T Instance => _inst;

    /// <summary>A hook for subclasses; does nothing here.</summary>
    protected void Log(object info)
    {
    }

    /// <summary>Removes every listener of this model, then disposes the dispatcher.</summary>
    public override void Dispose()
    {
        RemoveEvtListeners();
        base.Dispose();
    }

    public virtual void Init() => ListenEvent();

    /// <summary>Subclasses register their event listeners here.</summary>
    protected virtual void ListenEvent()
    {
    }
}
