using System.Numerics;
using Game.Base;
using Sablecove.Engine;

namespace Colony;

/// <summary>
/// The short-lived things, all from the object pool: hit effects in the world (a star that grows and fades) and the
/// messages on the tips layer ("+3 food", "Level 2!"), which rise from above the commander and fade. A per-frame
/// system of the update loop; each finished one goes back to the pool.
/// </summary>
public sealed class EffectSystem : AbstractUpdate
{
    private const float HitLife = 0.3f;
    private const float TipRise = 150f;

    private readonly Template hitTemplate;
    private readonly Template tipTemplate;
    private readonly Node world;
    private readonly UIRectNode tipsLayer;
    private readonly WorldCamera camera;
    private readonly SceneObject commander;
    private readonly List<HitEffect> hits = new(16);
    private readonly List<TipMessage> tips = new(16);

    public EffectSystem(Template hitTemplate, Template tipTemplate, Node world, UIRectNode tipsLayer, WorldCamera camera, SceneObject commander)
    {
        this.hitTemplate = hitTemplate;
        this.tipTemplate = tipTemplate;
        this.world = world;
        this.tipsLayer = tipsLayer;
        this.camera = camera;
        this.commander = commander;
    }

    /// <summary>A hit star at a world point.</summary>
    public void Hit(Vector2 at)
    {
        var copy = ObjectPool.Spawn(hitTemplate, world, new Vector3(at, 0f));
        var effect = copy.GetComponent<HitEffect>()!;
        effect.Sprite ??= copy.GetComponent<WorldSprite>();
        effect.Age = 0f;
        copy.Node.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        hits.Add(effect);
    }

    /// <summary>A message that rises from above the commander; several in a row stack upwards.</summary>
    public void Tip(string text, Color colour, float size = 56f, float life = 1.4f)
    {
        var copy = ObjectPool.Spawn(tipTemplate, tipsLayer);
        var tip = copy.GetComponent<TipMessage>()!;
        // Anchored at the layer's centre: the commander's place on the canvas, relative to that centre, a little above
        // its head; above the messages still rising from there, so none covers another.
        var head = camera.WorldToCanvas(Flat(commander.Node.Position));
        var layer = tipsLayer.CanvasRect;
        float y = head.Y - (layer.Y + layer.Height * 0.5f) + 110f;
        for (int pass = 0, moved = 1; moved > 0 && pass < 4; pass++)
        {
            moved = 0;
            for (int i = 0; i < tips.Count; i++)
            {
                var other = tips[i];
                float otherY = other.Start.Y + Rise(other.Age / other.Life);
                if (other.Age < other.Life * 0.8f && otherY > y - 60f && otherY < y + 60f + size)
                {
                    y = otherY + 60f + size * 0.5f;
                    moved++;
                }
            }
        }
        tip.Start = new Vector2(0f, y);
        tip.Age = 0f;
        tip.Life = life;
        tip.Colour = colour;
        Write(tip.Label, text, size);
        Write(tip.Shadow, text, size);
        SetColour(tip, 1f);
        if (copy.RectNode is { } rect)
        {
            // Placed afresh: coming out of the pool, the copy was parented keeping its world place.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(1000f, size * 1.6f);
            rect.AnchoredPosition = tip.Start;
        }
        tips.Add(tip);
    }

    public override void Update()
    {
        float dt = Updater.deltaTime;
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            h.Age += dt;
            if (h.Age >= HitLife || !h)
            {
                Recycle(hits, i, h);
                continue;
            }
            float t = h.Age / HitLife;
            float scale = 0.6f + 0.9f * t;
            h.Node.LocalScale = new Vector3(scale, scale, 1f);
            if (h.Sprite is { } sprite)
            {
                sprite.Tint = new Color(1f, 1f, 1f, 1f - t * t);
            }
        }
        for (int i = tips.Count - 1; i >= 0; i--)
        {
            var tip = tips[i];
            tip.Age += dt;
            if (tip.Age >= tip.Life || !tip)
            {
                Recycle(tips, i, tip);
                continue;
            }
            float t = tip.Age / tip.Life;
            if (tip.Object.RectNode is { } rect)
            {
                rect.AnchoredPosition = tip.Start + new Vector2(0f, Rise(t));
            }
            SetColour(tip, t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f);
        }
    }

    private static void Recycle<T>(List<T> list, int index, T item)
        where T : Component
    {
        // Swap with the last: order does not matter and nothing moves.
        list[index] = list[^1];
        list.RemoveAt(list.Count - 1);
        if (item)
        {
            ObjectPool.Recycle(item.Object);
        }
    }

    /// <summary>How far a message has risen at <paramref name="t"/> of its life: fast at first, then slowing.</summary>
    private static float Rise(float t) => TipRise * (1f - (1f - t) * (1f - t));

    private static void Write(TextWidget? label, string text, float size)
    {
        if (label is not null)
        {
            label.Text = text;
            label.FontSize = size;
        }
    }

    private static void SetColour(TipMessage tip, float fade)
    {
        if (tip.Label is { } label)
        {
            label.Color = tip.Colour with { A = tip.Colour.A * fade };
        }
        if (tip.Shadow is { } shadow)
        {
            shadow.Color = new Color(0f, 0f, 0f, 0.85f * fade);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
