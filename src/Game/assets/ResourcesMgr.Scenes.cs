using System.Collections;
using Sablecove.Engine;

namespace Game.Mgr;

// Scene loading for a loading screen: the caller gives a minimum display time (waitShowUI); the result comes only
// after it, and a load that has not begun by then is given up. Cancelling the handle stops the callbacks, not the
// engine's operation. The routines run on the facade's component, once per frame, against the game clock.
public partial class ResourcesMgr
{
    private const float SceneStop = 0.9f;
    private const float SceneSettle = 0.1f;

    private static SceneService Scenes => EngineHost.Current.Scenes;

    /// <summary>Starts loading the scene (see <see cref="AsyncLoadScene"/>) and returns its handle at once.</summary>
    public LoadHandler LoadScene(string sceneName, Action<string?> resultCall, SceneLoadMode mode = SceneLoadMode.Single,
        bool allowSceneActivation = true, Action<float>? progressCall = null, float waitShowUI = 1f)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(resultCall);
        var handler = AddHandler();
        StartRoutine(AsyncLoadScene(sceneName, handler, resultCall, mode, allowSceneActivation, progressCall, waitShowUI));
        return handler;
    }

    /// <summary>
    /// Routine: loads the scene and reports its name no earlier than <paramref name="waitShowUI"/> game seconds after
    /// the start (single mode: 0.1 s after that, without waiting for the activation; additive: 0.1 s after the
    /// operation is done, if that is later). A load still at progress 0 when that time has passed is given up: the
    /// handle is cancelled and <paramref name="resultCall"/> gets absent. Activation held back by
    /// <paramref name="allowSceneActivation"/> false is allowed once the progress reaches 0.9. Once the handle is no
    /// longer pending nothing more is called.
    /// </summary>
    public IEnumerator AsyncLoadScene(string sceneName, LoadHandler handler, Action<string?> resultCall, SceneLoadMode mode = SceneLoadMode.Single,
        bool allowSceneActivation = true, Action<float>? progressCall = null, float waitShowUI = 1f)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(resultCall);
        var clock = EngineHost.Current.Clock;
        var operation = Scenes.LoadAsync(sceneName, mode);
        operation.AllowActivation = allowSceneActivation;
        float deadline = clock.Time + waitShowUI;
        while (operation.Progress < SceneStop)
        {
            if (clock.Time > deadline && operation.Progress == 0f)
            {
                handler.Cancel();
                resultCall(null);
                yield break;
            }
            if (!handler.IsLoading())
            {
                yield break;
            }
            progressCall?.Invoke(operation.Progress);
            yield return null;
        }
        if (!handler.IsLoading())
        {
            yield break;
        }
        if (!allowSceneActivation)
        {
            operation.AllowActivation = true;
        }
        while (clock.Time < deadline)
        {
            if (!handler.IsLoading())
            {
                yield break;
            }
            yield return null;
        }
        if (!handler.IsLoading())
        {
            yield break;
        }
        if (mode == SceneLoadMode.Single)
        {
            progressCall?.Invoke(1f);
            yield return new WaitSeconds(SceneSettle);
        }
        else
        {
            while (!operation.IsDone)
            {
                if (!handler.IsLoading())
                {
                    yield break;
                }
                progressCall?.Invoke(operation.Progress);
                yield return null;
            }
            if (handler.IsLoading())
            {
                yield return new WaitSeconds(SceneSettle);
            }
        }
        if (handler.IsLoading())
        {
            resultCall(sceneName);
            handler.Cancel();
        }
    }

    /// <summary>Starts unloading the scene (see <see cref="UnloadSceneAsync"/>) and returns its handle at once.</summary>
    public LoadHandler UnloadScene(string sceneName, Action<string?>? resultCall = null, Action<float>? progressCall = null)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var handler = AddHandler();
        StartRoutine(UnloadSceneAsync(sceneName, handler, resultCall, progressCall));
        return handler;
    }

    /// <summary>
    /// Routine: unloads a loaded scene and then calls <paramref name="resultCall"/> (if given) with its name. A scene
    /// that is not loaded is left alone without a callback. The handle is not cancelled here: it stays pending until
    /// the caller cancels it or a time-out fires.
    /// </summary>
    public IEnumerator UnloadSceneAsync(string sceneName, LoadHandler handler, Action<string?>? resultCall, Action<float>? progressCall)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var scene = Scenes.GetByName(sceneName);
        if (scene is null || !scene.IsLoaded)
        {
            yield break;
        }
        var operation = Scenes.UnloadAsync(scene);
        if (progressCall is null)
        {
            yield return operation;
        }
        else
        {
            while (!operation.IsDone)
            {
                if (!handler.IsLoading())
                {
                    yield break;
                }
                progressCall(operation.Progress);
                yield return null;
            }
        }
        if (!handler.IsLoading())
        {
            yield break;
        }
        resultCall?.Invoke(sceneName);
    }

    /// <summary>Starts the engine's unload of the scene if it is loaded and not the active scene; nothing otherwise.</summary>
    public void UnloadScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var scene = Scenes.GetByName(sceneName);
        if (scene is not null && scene.IsLoaded && !ReferenceEquals(scene, Scenes.ActiveScene))
        {
            Scenes.UnloadAsync(scene);
        }
    }
}
