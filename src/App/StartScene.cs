using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>
/// The app's start scene: the UI root made from the built-in template "UI" and the object "Game" that will host
/// the system's managers, carrying the boot's entry component <see cref="global::Main"/>.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>Name of the UI root object (the copy of the template is renamed so).</summary>
    public const string UIName = "UI";

    /// <summary>Name of the object that hosts the managers.</summary>
    public const string HostName = "Game";

    /// <summary>Registers the app's and the system's component types and the scene, then switches to it.</summary>
    public static Scene Load(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ComponentTypes.RegisterAssembly(global::Game.GameAssembly.Assembly);
        ComponentTypes.RegisterAssembly(typeof(StartScene).Assembly);
        host.Scenes.RegisterBuiltIn(Name, () => Build(host));
        return host.Scenes.LoadSync(Name);
    }

    /// <summary>Creates the scene's objects in the active scene.</summary>
    public static SceneObject[] Build(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var template = host.Builtins.LoadTemplate(UIName)
            ?? throw new InvalidOperationException($"the built-in template '{UIName}' is missing");
        var ui = template.Instantiate();
        ui.Name = UIName;
        var game = new SceneObject(HostName);
        host.Log.Info($"start scene '{Name}': '{UIName}' with {ui.Node.ChildCount} layers, '{HostName}' with the boot");
        game.AddComponent<global::Main>();
        return new[] { ui, game };
    }
}
