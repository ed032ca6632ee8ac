using System.Collections.Concurrent;
using System.Reflection;

namespace Sablecove.Engine;

/// <summary>
/// Method calls by name, with one string, delivered to a scene object found by name on the main thread: how native
/// code (a phone's platform SDK) talks to the app.
/// <para>
/// <see cref="Post"/> may be called from any thread; the call is delivered at the next drain of the main-thread queue
/// (the start of the next frame, or a drain of a frame's resume budget), in posting order. Delivery finds the object as <see cref="SceneObject.Find"/> does (the first
/// active object of that name) and calls the method on every live component of it that has one, in component order,
/// enabled or not. A component's method is an instance method of that name, public or not, declared on its type or a
/// base type, taking one string (preferred) or nothing; the engine's own moments and members (those of
/// <see cref="Component"/> and its bases, overrides included), property accessors and generic methods never
/// receive messages. No such object, or no component with the method, is one error line in the log; an exception
/// thrown by a method is logged with its stack and the other components still get the call. The argument is never
/// logged: native code passes tokens this way.
/// </para>
/// </summary>
public sealed class Messages
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type Type, string Method), Receiver> Receivers = new();
    private static readonly object[] NoArguments = Array.Empty<object>();

    private readonly EngineHost host;

    internal Messages(EngineHost host)
    {
        this.host = host;
    }

    /// <summary>Queues <paramref name="method"/>(<paramref name="argument"/>) for the object named <paramref name="objectName"/>; any thread.</summary>
    public void Post(string objectName, string method, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        var text = argument ?? string.Empty;
        host.MainThread.Post(() => Send(objectName, method, text));
    }

    /// <summary>Delivers the call now (main thread only); returns how many components received it.</summary>
    public int Send(string objectName, string method, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        var target = host.Scenes.FindActiveObject(objectName);
        if (target is null)
        {
            host.Log.Error($"message '{method}' to '{objectName}' not delivered: no active object has that name");
            return 0;
        }
        var withArgument = new object[] { argument ?? string.Empty };
        int received = 0;
        // A copy: the method may add or remove components.
        foreach (var component in target.components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            var receiver = Receivers.GetOrAdd((component.GetType(), method), static key => Find(key.Type, key.Method));
            if (receiver.Method is null)
            {
                continue;
            }
            received++;
            try
            {
                receiver.Method.Invoke(component, BindingFlags.DoNotWrapExceptions, null, receiver.TakesString ? withArgument : NoArguments, null);
            }
            catch (Exception ex)
            {
                host.Log.Error(ex, $"message '{method}' to '{objectName}' failed in {component.GetType().Name}");
            }
        }
        if (received == 0)
        {
            host.Log.Error($"message '{method}' to '{objectName}' not delivered: no component has a method '{method}' taking one string or nothing");
        }
        return received;
    }

    private static Receiver Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? none = null;
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name != name || m.IsSpecialName || m.IsGenericMethodDefinition || IsEngineMember(m))
                {
                    continue;
                }
                var parameters = m.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string))
                {
                    return new Receiver(m, TakesString: true);
                }
                if (parameters.Length == 0)
                {
                    none = m;
                }
            }
            if (none is not null)
            {
                return new Receiver(none, TakesString: false);
            }
        }
        return default;
    }

    /// <summary>An override of a member the engine declares (a moment such as OnFrame) is the engine's, not a receiver.</summary>
    private static bool IsEngineMember(MethodInfo m) =>
        m.GetBaseDefinition().DeclaringType is { } root && root.IsAssignableFrom(typeof(Component));

    private readonly record struct Receiver(MethodInfo? Method, bool TakesString);
}
