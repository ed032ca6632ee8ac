using System.Numerics;

namespace Sablecove.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests (the default 1080 x 1920 screen: canvas units are pixels).</summary>
internal static class UiBuild
{
    /// <summary>A root filling the canvas.</summary>
    public static SceneObject Root(string name = "UI") => new(name, uiRect: true);

    /// <summary>A child stretched over its parent.</summary>
    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var child = Child(parent, name);
        child.RectNode!.Stretch();
        return child;
    }

    /// <summary>A child anchored at its parent's lower-left corner, covering x, y (lower-left) to x + w, y + h.</summary>
    public static SceneObject Child(SceneObject parent, string name, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var child = new SceneObject(name, uiRect: true);
        child.Node.SetParent(parent.Node, keepWorld: false);
        Place(child.RectNode!, x, y, w, h);
        return child;
    }

    public static void Place(UIRectNode node, float x, float y, float w, float h)
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.Zero;
        node.Pivot = Vector2.Zero;
        node.AnchoredPosition = new Vector2(x, y);
        node.SizeDelta = new Vector2(w, h);
    }

    public static ImageWidget Fill(SceneObject obj, Color color)
    {
        var image = obj.AddComponent<ImageWidget>();
        image.Color = color;
        return image;
    }

    /// <summary>The owners' names of the entries from <paramref name="start"/> on, in drawing order.</summary>
    public static string[] Owners(DrawList list, int start = 0) =>
        list.Entries[start..].ToArray().Select(e => e.Owner?.Name ?? "-").ToArray();
}
