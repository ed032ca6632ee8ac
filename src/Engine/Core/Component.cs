using System.Collections;

namespace Sablecove.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The host calls its moments in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: inside the call that adds the component (or instantiates its template, after the
/// whole tree is wired), whether the object is active or not;</item>
/// <item><see cref="OnFirstFrame"/>: at the start of the first frame after creation in which the object is active;</item>
/// <item><see cref="OnFixedStep"/>: once per fixed step due, then <see cref="OnFrame"/> once per frame, while the
/// component is enabled and its object active;</item>
/// <item><see cref="OnAppQuit"/>: when the app quits, for every component;</item>
/// <item><see cref="OnDestroy"/>: when the component or its object is destroyed.</item>
/// </list>
/// An error thrown by a moment is logged with its stack and never reaches the caller.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;
    private List<Routine>? routines;

    // Three one-byte fields and an int: together they fill the room the base type leaves before the references, so
    // the place in the frame pass costs a component no memory and the fields a toggle touches share its first bytes.
    private State state = State.Enabled;
    internal bool destroyedMomentRan;

    // Enabled, on an active object and not destroyed: one flag kept up to date by every change of its three inputs
    // (the owner's flag is the one its object hands over when it changes), so the systems that walk components read
    // one field of one object.
    private bool activeAndEnabled;

    // The component's place in the host's each-frame pass, or -1 when it is not listed there. While it is listed the
    // host hears of every change of the flag above: from the component, or from its object when the object's own
    // active flag changed.
    internal int frameSlot = -1;

    [Flags]
    private enum State : byte
    {
        Created = 1,
        Started = 2,
        Enabled = 4,
    }

    /// <summary>Whether the created moment has run (or is running).</summary>
    internal bool CreatedMomentRan => (state & State.Created) != 0;

    /// <summary>Whether the first-frame moment has run (or is running).</summary>
    internal bool FirstFrameRan => (state & State.Started) != 0;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException("component is not attached to a scene object");

    /// <summary>The owner, or null before the component is attached (for hot paths that must stay small).</summary>
    internal SceneObject? OwnerOrNull => owner;

    public Node Node => Object.Node;

    /// <summary>The object's name.</summary>
    public string Name => Object.Name;

    /// <summary>Whether the per-frame and fixed-step moments run (the other moments run regardless).</summary>
    public bool Enabled
    {
        get => (state & State.Enabled) != 0;
        set
        {
            if (Enabled != value && owner is not null)
            {
                owner.Host.Drawing.StructureChanged();
            }
            state = value ? state | State.Enabled : state & ~State.Enabled;
            Refresh(owner is { ActiveInHierarchy: true });
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => activeAndEnabled;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnAppQuit()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Starts a routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        (routines ??= new List<Routine>()).Add(routine);
        Object.Host.Routines.Start(routine);
        return routine;
    }

    /// <summary>Stops a routine of this component; it takes no further step.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }
        foreach (var r in routines)
        {
            r.Stop();
        }
        routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);

    internal void Bind(SceneObject target)
    {
        owner = target;
        SetOwnerActive(target.ActiveInHierarchy);
    }

    /// <summary>
    /// Called by the owner whenever its active-in-hierarchy flag changes; true when the component has a place in the
    /// host's frame pass, which the owner then has the host bring up to date (so the owner's loop over its components
    /// calls nothing).
    /// </summary>
    internal bool SetOwnerActive(bool value)
    {
        activeAndEnabled = value && (state & State.Enabled) != 0 && !destroyed;
        return frameSlot >= 0;
    }

    private void Refresh(bool ownerActive)
    {
        bool was = activeAndEnabled;
        activeAndEnabled = ownerActive && (state & State.Enabled) != 0 && !destroyed;
        if (frameSlot >= 0 && (was != activeAndEnabled || destroyed))
        {
            owner!.Host.FrameSlotChanged(this);
        }
    }

    internal void RunCreate()
    {
        if (CreatedMomentRan)
        {
            return;
        }
        state |= State.Created;
        Guard(static c => c.OnCreate(), "created");
    }

    internal void RunFirstFrame()
    {
        state |= State.Started;
        Guard(static c => c.OnFirstFrame(), "first frame");
    }

    /// <summary>Calls <see cref="OnFrame"/> without a guard; the host's frame pass catches and logs.</summary>
    internal void InvokeFrame() => OnFrame();

    internal void RunFixedStep()
    {
        try
        {
            OnFixedStep();
        }
        catch (Exception ex)
        {
            LogMomentError(ex, "fixed step");
        }
    }

    internal void RunAppQuit() => Guard(static c => c.OnAppQuit(), "app quits");

    internal void RunDestroyed()
    {
        if (destroyedMomentRan)
        {
            return;
        }
        destroyedMomentRan = true;
        StopAllRoutines();
        if (CreatedMomentRan)
        {
            Guard(static c => c.OnDestroy(), "destroyed");
        }
    }

    internal void MarkDestroyed()
    {
        destroyed = true;
        Refresh(false);
    }

    internal void DestroyComponent()
    {
        if (destroyed || destroyedMomentRan)
        {
            return;
        }
        RunDestroyed();
        owner?.RemoveComponent(this);
        MarkDestroyed();
    }

    private void Guard(Action<Component> moment, string name)
    {
        try
        {
            moment(this);
        }
        catch (Exception ex)
        {
            LogMomentError(ex, name);
        }
    }

    internal void LogMomentError(Exception ex, string moment)
    {
        var host = owner?.Host ?? EngineHost.CurrentOrNull;
        var text = $"{GetType().FullName} on '{owner?.Name}' failed in '{moment}': {ex}";
        if (host is not null)
        {
            host.Log.Error(text);
        }
        else
        {
            Console.Error.WriteLine(text);
        }
    }
}
