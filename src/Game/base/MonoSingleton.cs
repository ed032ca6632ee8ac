using Sablecove.Engine;

namespace Game.Base;

/// <summary>
/// Base of the managers: one component per <typeparamref name="T"/>, reached through <see cref="Instance"/>, which
/// finds an existing component or adds one to the scene object "Game" (never created here). Every static is
/// separate for each <typeparamref name="T"/>.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? instance;

    // Set by the quit handler; from then on Instance may still find a component but never adds one.
    private static bool quit;

    private const string _hostName = "Game";

    /// <summary>True after <see cref="Init"/> ran on this object; false again after Dispose or destruction.</summary>
    public bool isInited;

    protected MonoSingleton()
    {
    }

    /// <summary>
    /// The registered instance; else the first active component of <typeparamref name="T"/> in the loaded scenes;
    /// else, unless the app is quitting, a new component on the active object "Game". Null when none of these exists.
    /// </summary>
    public static T? Instance
    {
        get
        {
            // A destroyed component compares equal to null, so it is never handed out.
            if (instance != null)
            {
                return instance;
            }
            if (EngineHost.CurrentOrNull is null)
            {
                instance = null;
                return null;
            }
            instance = SceneObject.FindFirst<T>();
            if (instance == null && !quit)
            {
                var host = SceneObject.Find(_hostName);
                if (host != null)
                {
                    // Adding runs the creation hook, which registers and initialises the component.
                    instance = (T)host.AddComponent(typeof(T));
                }
            }
            return instance;
        }
    }

    /// <summary>The registered instance if it is alive; never finds nor adds one (diagnostics look without creating managers).</summary>
    internal static T? Existing => instance != null ? instance : null;

    /// <summary>Creation hook: registers this component unless another is registered, keeps its object across scene loads, runs <see cref="Init"/>.</summary>
    protected override void OnCreate()
    {
        if (instance == null && this is T self)
        {
            instance = self;
        }
        SceneObject.KeepAcrossSceneLoads(Object);
        Init();
    }

    /// <summary>Unregisters (whichever component is registered) and clears <see cref="isInited"/>; the component stays.</summary>
    public virtual void Dispose()
    {
        instance = null;
        isInited = false;
    }

    /// <summary>Quit handler: disposes, then stops <see cref="Instance"/> from adding components for the rest of the process.</summary>
    protected override void OnAppQuit()
    {
        Dispose();
        quit = true;
    }

    /// <summary>Marks this object initialised and returns the registered instance. Overrides set up first, then call this.</summary>
    public virtual T? Init()
    {
        isInited = true;
        return instance;
    }

    /// <summary>Destroy handler: clears <see cref="isInited"/> and the registration, whichever component is registered.</summary>
    protected override void OnDestroy()
    {
        isInited = false;
        instance = null;
    }

    /// <summary>Disposes, then destroys the carrying scene object at the end of the frame (for "Game", every manager on it).</summary>
    public void DestroySelf()
    {
        Dispose();
        SceneObject.Destroy(Object);
    }
}
