namespace Sablecove.Engine;

/// <summary>
/// Resolves the asset references of a scene's objects before they are built. A reference whose bundle no resolver
/// serves, or whose asset is missing or of the wrong type, is left empty with an error line (one line per missing
/// bundle and load), so a scene with a stale reference still loads.
/// </summary>
internal sealed class SceneAssetBinder
{
    private readonly SceneService service;
    private readonly string sceneName;
    private readonly Bundle? home;
    private HashSet<string>? reportedBundles;

    public SceneAssetBinder(SceneService service, string sceneName, Bundle? home)
    {
        this.service = service;
        this.sceneName = sceneName;
        this.home = home;
    }

    /// <summary>The template itself when it needs no resolving, else a copy whose asset fields hold resolved values (or nothing).</summary>
    public Template Bind(Template template)
    {
        if (!NeedsResolving(template.Root))
        {
            return template;
        }
        return new Template(template.Name, Rewrite(template.Root, template.Assets), assets: null);
    }

    private static bool NeedsResolving(TemplateObject obj)
    {
        foreach (var c in obj.Components)
        {
            foreach (var f in c.Fields.SelectMany(f => f.Walk()))
            {
                if (f.Value is AssetReference && f.ResolvedAsset is null)
                {
                    return true;
                }
            }
        }
        foreach (var child in obj.Children)
        {
            if (NeedsResolving(child))
            {
                return true;
            }
        }
        return false;
    }

    private TemplateObject Rewrite(TemplateObject obj, ITemplateAssetResolver? own)
    {
        var components = new TemplateComponent[obj.Components.Count];
        for (int i = 0; i < components.Length; i++)
        {
            var c = obj.Components[i];
            components[i] = new TemplateComponent(c.Place, c.Type, c.Enabled, c.Fields.Select(f => Rewrite(f, own)).ToArray());
        }
        var children = new TemplateObject[obj.Children.Count];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = Rewrite(obj.Children[i], own);
        }
        return new TemplateObject(obj.Index, obj.Place, obj.Name, obj.Active, obj.Node, components, children);
    }

    /// <summary>The field with its asset references resolved, inside lists and records too.</summary>
    private TemplateField Rewrite(TemplateField f, ITemplateAssetResolver? own)
    {
        switch (f.Value)
        {
            case AssetReference reference when f.ResolvedAsset is null:
                var asset = Resolve(reference, f, own);
                return asset is null ? f.With(null) : f.With(reference, asset); // null: left empty
            case TemplateList list:
                return f.With(new TemplateList(list.Items.Select(item => Rewrite(item, own)).ToArray()));
            case TemplateRecord record:
                return f.With(new TemplateRecord(record.Type, record.Fields.Select(field => Rewrite(field, own)).ToArray()));
            default:
                return f;
        }
    }

    private object? Resolve(AssetReference reference, TemplateField field, ITemplateAssetResolver? own)
    {
        var resolver = service.FindAssetResolver(reference.Bundle, own, home);
        var bundle = reference.Bundle is null ? "the scene's own source" : $"bundle '{reference.Bundle}'";
        if (resolver is null)
        {
            if ((reportedBundles ??= new HashSet<string>(StringComparer.Ordinal)).Add(reference.Bundle ?? string.Empty))
            {
                service.Host.Log.Error($"scene '{sceneName}': {bundle} is not loaded; its asset references are left empty "
                    + $"(first: '{reference.Asset}' at {field.Place})");
            }
            return null;
        }
        object? asset;
        try
        {
            asset = resolver.Resolve(reference.Bundle, reference.Asset, field.Type);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            service.Host.Log.Error($"scene '{sceneName}': asset '{reference.Asset}' of {bundle} could not be loaded, left empty at {field.Place}: {ex.Message}");
            return null;
        }
        if (asset is null || !field.Type.IsInstanceOfType(asset))
        {
            var found = asset is null ? "not found" : $"is a {asset.GetType().Name}";
            service.Host.Log.Error($"scene '{sceneName}': asset '{reference.Asset}' of {bundle} {found} (the field needs a {field.Type.Name}), left empty at {field.Place}");
            return null;
        }
        AssetOrigins.Remember(asset, reference);
        return asset;
    }
}
