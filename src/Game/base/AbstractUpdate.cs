namespace Game.Base;

/// <summary>
/// A plain object called once per frame by <see cref="Updater.Update"/> while it is registered. <see cref="Run"/>
/// registers it; <see cref="Dispose"/> only marks it, and it keeps being called until the next sweep removes it.
/// </summary>
public abstract class AbstractUpdate
{
    private bool _disposed;

    /// <summary>Set once <see cref="Run"/> has registered the object; cleared by <see cref="Dispose"/>.</summary>
    protected bool inited;

    protected AbstractUpdate()
    {
    }

    public bool IsDisposed => _disposed;

    public abstract void Update();

    /// <summary>Marks the object for the next sweep; the registry itself is not touched.</summary>
    public virtual void Dispose()
    {
        _disposed = true;
        inited = false;
    }

    protected virtual void OnStart()
    {
    }

    /// <summary>
    /// Registers the object unless it is running. An error from <see cref="OnStart"/> leaves it unregistered.
    /// Run after Dispose but before the sweep revives the existing entry instead of adding a second one.
    /// </summary>
    public void Run()
    {
        if (inited)
        {
            return;
        }
        OnStart();
        _disposed = false;
        Updater.AddUpdate(this);
        inited = true;
    }
}
