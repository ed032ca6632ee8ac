using System.Numerics;

namespace Sablecove.Engine.Tests;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A component with a field of every kind a template sets; records its created moment.</summary>
public sealed class TemplateProbe : Component
{
    public static readonly List<string> Created = new();

    public int Count;
    public float Speed;
    public string? Label;
    public bool Flag;
    public Mood Mood;
    public long Big;
    public double? Maybe;
    public Vector2 Offset;
    public Vector3 Point;
    public Color Tint = Color.White;
    public SceneObject? Target;
    public Node? TargetNode;
    public UIRectNode? TargetRect;
    public TextWidget? Text;
    public TemplateProbe? Peer;
    public Sprite? Picture;
    public Texture? Raw;
    public readonly int Fixed = 3;
    public Dictionary<string, int> Table = new();

    /// <summary>The peer's <see cref="Count"/> as seen by the created moment (-1: no peer).</summary>
    public int PeerCountAtCreate { get; private set; } = -2;

    protected override void OnCreate()
    {
        Created.Add(Label ?? Name);
        PeerCountAtCreate = Peer?.Count ?? -1;
    }
}

/// <summary>A plain data type a template fills: plain, asset, reference and list members.</summary>
[Serializable]
public class Slot
{
    public int Size = 1;
    public string? Tag;
    public Sprite? Picture;
    public SceneObject? Target;
    public Slot[]? Inner;
}

[Serializable]
public struct Bounds
{
    public float Low;
    public float High;
}

/// <summary>Not marked [Serializable]: a template does not set its fields.</summary>
public class Loose
{
    public int Value;
}

/// <summary>A component with array, list and record fields, and an audio clip.</summary>
public sealed class TemplateShelf : Component
{
    public int[]? Numbers;
    public List<Vector2>? Points;
    public Slot[]? Slots;
    public List<Slot>? More;
    public Slot? One;
    public Bounds Span;
    public Sprite?[]? Pictures;
    public List<TemplateProbe>? Probes;
    public int[][]? Jagged;
    public AudioClip? Clip;
    public Loose? Stray;
    public int[,]? Grid;
}

/// <summary>A component whose setter fails.</summary>
public sealed class TemplateThrower : Component
{
    public int Value
    {
        get => 0;
        set => throw new InvalidOperationException("no values here");
    }
}

internal static class TemplateHost
{
    private static readonly int Registered = ComponentTypes.RegisterAssembly(typeof(TemplateProbe).Assembly);

    public static EngineHost Create(CaptureLogSink? log = null, BuiltinResources? builtins = null)
    {
        _ = Registered;
        var dir = Path.Combine(Path.GetTempPath(), "sablecove-template-tests", Guid.NewGuid().ToString("N"));
        return new EngineHost(new HostOptions
        {
            Profile = new PlatformProfile
            {
                Kind = PlatformKind.LinuxPlayer,
                AppVersion = "1.0.0",
                AppDataPath = dir,
                PersistentDataPath = dir,
                StreamingAssetsPath = dir,
            },
            LogSinks = new ILogSink[] { log ?? new CaptureLogSink() },
            StoreFilePath = Path.Combine(dir, "prefs.kv"),
            Builtins = builtins,
        });
    }

    public static SceneObject Child(SceneObject parent, string name, bool uiRect = false)
    {
        var child = new SceneObject(name, uiRect);
        child.Node.SetParent(parent.Node, keepWorld: false);
        return child;
    }
}
