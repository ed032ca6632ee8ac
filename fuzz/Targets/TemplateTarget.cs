using Sablecove.Engine;

namespace Sablecove.Fuzz;

/// <summary>
/// Template and scene JSON: parsed as both (the documented failure is a <see cref="TemplateException"/>). What
/// parses is written back and must parse again, and a template made only of engine components is instantiated and
/// destroyed (component types of the system and the app would run their own start-up work); a
/// <see cref="TemplateException"/> is the documented failure of both.
/// </summary>
internal sealed class TemplateTarget : ITarget
{
    private readonly EngineHost host = Scratch.NewHost();

    public TemplateTarget()
    {
        ComponentTypes.RegisterAssembly(typeof(EngineHost).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Game.Data.Configure).Assembly);
    }

    public void Run(byte[] input)
    {
        Template? template = null;
        SceneTemplate? scene = null;
        try
        {
            template = Template.Parse("fuzz", input);
        }
        catch (TemplateException)
        {
        }
        try
        {
            scene = SceneTemplate.Parse("fuzz", input);
        }
        catch (TemplateException)
        {
        }
        if (template is not null)
        {
            Reparse(template.ToJson(), isScene: false);
            Instantiate(template);
        }
        if (scene is not null)
        {
            Reparse(scene.ToJson(), isScene: true);
            foreach (var root in scene.Objects)
            {
                Instantiate(root);
            }
        }
    }

    private static void Reparse(string json, bool isScene)
    {
        try
        {
            _ = isScene ? (object)SceneTemplate.Parse("fuzz", json) : Template.Parse("fuzz", json);
        }
        catch (TemplateException ex)
        {
            throw new FindingException($"written-back {(isScene ? "scene" : "template")} does not parse: {ex.Message}\n{json}");
        }
    }

    private void Instantiate(Template template)
    {
        var pending = new Stack<TemplateObject>();
        pending.Push(template.Root);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            if (obj.Components.Any(c => c.Type.Assembly != typeof(EngineHost).Assembly))
            {
                return;
            }
            foreach (var child in obj.Children)
            {
                pending.Push(child);
            }
        }
        SceneObject copy;
        try
        {
            copy = template.Instantiate();
        }
        catch (TemplateException)
        {
            return;
        }
        SceneObject.DestroyNow(copy);
        host.Step();
    }
}
