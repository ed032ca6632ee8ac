namespace Game.Base;

/// <summary>
/// A plain object called once per fixed step by <see cref="Updater.FixedUpdate"/> while it is registered; the same
/// life as <see cref="AbstractUpdate"/>, but every subclass supplies <see cref="OnStart"/>.
/// </summary>
public abstract class AbstractFixedUpdate
{
    private bool _disposed;

    /// <summary>Set once <see cref="Run"/> has registered the object; cleared by <see cref="Dispose"/>.</summary>
    protected bool inited;

    protected AbstractFixedUpdate()
    {
    }

    public bool isDisposed => _disposed;

    public abstract void FixedUpdate();

    /// <summary>Marks the object for the next sweep; the registry itself is not touched.</summary>
    public virtual void Dispose()
    {
        _disposed = true;
        inited = false;
    }

    public abstract void OnStart();

    /// <summary>Registers the object unless it is running. An error from <see cref="OnStart"/> leaves it unregistered.</summary>
    public void Run()
    {
        if (inited)
        {
            return;
        }
        OnStart();
        _disposed = false;
        Updater.AddFixedUpdate(this);
        inited = true;
    }
}
