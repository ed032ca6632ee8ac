using Game.Mgr;
using Sablecove.Engine;

namespace Colony;

/// <summary>The bundles and entries the game loads by name (demo/content/bundles.json lists them).</summary>
public static class ColonyBundles
{
    public const string Art = "colony/art";
    public const string Sounds = "colony/sounds";
    public const string Prefabs = "colony/prefabs";
    public const string Ui = "colony/ui";
    public const string World = "colony/world";

    /// <summary>Chapter 2's region: location kind "3", fetched from the resource server the first time it is needed.</summary>
    public const string Chapter2 = "colony/chapter2";

    public const string WorldScene = "Colony";
    public const string Chapter2Scene = "Chapter2";

    /// <summary>The UI templates, in the order <see cref="UiTemplates"/> holds them.</summary>
    public static readonly string[] UiNames = { "Hud", "Joystick", "Settings" };

    /// <summary>The sounds the code plays itself, in the order <see cref="ColonySounds"/> takes them (the UI click, the hit and the level-up sound come with the scene's <see cref="DefaultData"/>).</summary>
    public static readonly string[] SoundNames = { "music", "food", "ore", "bank", "chirp" };

    /// <summary>The news line's file beside the bundles on the resource server.</summary>
    public const string NewsFile = "news.txt";
}

/// <summary>
/// The sprites the code switches between (the ant's and the cricket's steps, the two kinds of pickup), taken with
/// the bundle manager's synchronous load from "colony/art", which the world scene has already brought in.
/// </summary>
public sealed class ColonyArt
{
    private ColonyArt(Func<string, Sprite> sprite)
    {
        Ant = sprite("ant");
        AntStep = sprite("ant_step");
        Cricket = sprite("cricket");
        CricketHop = sprite("cricket_hop");
        Food = sprite("food");
        Ore = sprite("ore");
        Camp = sprite("camp");
    }

    public Sprite Ant { get; }
    public Sprite AntStep { get; }
    public Sprite Cricket { get; }
    public Sprite CricketHop { get; }
    public Sprite Food { get; }
    public Sprite Ore { get; }
    public Sprite Camp { get; }

    /// <summary>The sprites out of the loaded art bundle; fails naming the first one missing.</summary>
    public static ColonyArt Load()
    {
        var bundles = AssetsBundleMgr.Instance ?? throw new InvalidOperationException("no bundle manager");
        return new ColonyArt(name => bundles.LoadAsset<Sprite>(ColonyBundles.Art, name)
            ?? throw new InvalidDataException($"sprite '{name}' is missing from '{ColonyBundles.Art}'"));
    }
}

/// <summary>The clips the code plays, loaded by the resource facade (<see cref="ColonyBundles.SoundNames"/>).</summary>
public sealed class ColonySounds
{
    public ColonySounds(AudioClip?[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        Music = clips[0];
        Food = clips[1];
        Ore = clips[2];
        Bank = clips[3];
        Chirp = clips[4];
    }

    public AudioClip? Music { get; }
    public AudioClip? Food { get; }
    public AudioClip? Ore { get; }
    public AudioClip? Bank { get; }
    public AudioClip? Chirp { get; }
}

/// <summary>The UI templates loaded by the resource facade, and the pooled templates the scene's pool was given.</summary>
public sealed record UiTemplates(Template Hud, Template Joystick, Template Settings);
