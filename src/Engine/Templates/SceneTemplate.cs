using System.Text;

namespace Sablecove.Engine;

/// <summary>
/// Scene data: a name and its root objects, each a template root (references stay within their own root).
/// JSON: <c>{ "name": "Start", "objects": [ ... ] }</c>.
/// </summary>
public sealed class SceneTemplate
{
    private static readonly string[] SceneKeys = { "name", "objects" };

    private SceneTemplate(string name, IReadOnlyList<Template> objects)
    {
        Name = name;
        Objects = objects;
    }

    public string Name { get; }

    /// <summary>The root objects in order, each as a template named after the scene.</summary>
    public IReadOnlyList<Template> Objects { get; }

    /// <summary>Parses scene JSON; <paramref name="sourceName"/> names it in errors and is its name when the data has none.</summary>
    public static SceneTemplate Parse(string sourceName, string json, ITemplateAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(sourceName, Encoding.UTF8.GetBytes(json), assets);
    }

    public static SceneTemplate Parse(string sourceName, ReadOnlyMemory<byte> utf8Json, ITemplateAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(sourceName);
        using var doc = TemplateReader.ParseDocument(sourceName, utf8Json);
        var props = TemplateReader.Properties(sourceName, doc.RootElement, string.Empty, SceneKeys);
        var name = sourceName;
        if (props.TryGetValue("name", out var n))
        {
            name = n.ValueKind == System.Text.Json.JsonValueKind.String
                ? n.GetString()!
                : throw new TemplateException(sourceName, "name", $"expected a string, found {TemplateReader.KindName(n)}");
        }
        var roots = new List<Template>();
        if (props.TryGetValue("objects", out var objects))
        {
            if (objects.ValueKind != System.Text.Json.JsonValueKind.Array)
            {
                throw new TemplateException(name, "objects", $"expected an array, found {TemplateReader.KindName(objects)}");
            }
            int i = 0;
            foreach (var o in objects.EnumerateArray())
            {
                roots.Add(new Template(name, TemplateReader.ReadRoot(name, o, $"objects[{i++}]"), assets));
            }
        }
        return new SceneTemplate(name, roots);
    }

    /// <summary>Scene data of the live root objects of a scene.</summary>
    public static SceneTemplate FromScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return new SceneTemplate(scene.Name, scene.Roots.Where(r => !r.IsDestroyed).Select(Template.FromObject).ToArray());
    }

    public string ToJson() => TemplateWriter.Write(this);

    /// <summary>
    /// Creates the scene's objects, with their own names, as roots of the active scene; created moments run once
    /// every root is wired. On failure nothing of the scene is left.
    /// </summary>
    public SceneObject[] Instantiate()
    {
        var built = new List<Template.Built>();
        try
        {
            foreach (var t in Objects)
            {
                built.Add(t.Build(null, t.Root.Name));
            }
        }
        catch
        {
            foreach (var b in built)
            {
                SceneObject.DestroyNow(b.Root);
            }
            throw;
        }
        foreach (var b in built)
        {
            b.RunCreated();
        }
        return built.Select(b => b.Root).ToArray();
    }
}
