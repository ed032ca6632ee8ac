using System.Diagnostics;
using System.Text.Json;
using Game.Base;
using Game.Mgr;
using Sablecove.Engine;

namespace Game.Diagnostics;

/// <summary>One bundle name that any of the bundle manager's tables holds.</summary>
public struct BundleRow
{
    public string Name;

    /// <summary>In the loaded table.</summary>
    public bool Loaded;

    /// <summary>The reference table's count (0 when it has no entry).</summary>
    public int References;

    /// <summary>A pending handle holds the in-flight claim on its loading.</summary>
    public bool Claimed;

    /// <summary>In the exemption set: never unloaded by Unload or CollectAB.</summary>
    public bool NoAutoUnload;
}

/// <summary>The kinds of handle, as the system names their types.</summary>
public enum HandleKind
{
    ABHandler,
    LoadHandler,
    WebHandler,
}

/// <summary>One pending handle.</summary>
public struct HandleRow
{
    public HandleKind Kind;
    public int Id;

    /// <summary>Real seconds since the handle was made.</summary>
    public double AgeSeconds;

    /// <summary>The bundle a bundle handle loads; null for the other kinds.</summary>
    public string? Bundle;

    /// <summary>The (first) object a bundle handle asks for; null when none.</summary>
    public string? Asset;

    internal long CreatedAt;
}

/// <summary>One transfer in flight.</summary>
public struct TransferRow
{
    public string Method;

    /// <summary>The URL without user information, query or fragment (<see cref="WebRequest.DisplayUrl"/>).</summary>
    public string Url;

    public long BytesReceived;

    /// <summary>The declared length; -1 while unknown.</summary>
    public long ContentLength;

    public float Progress;
}

/// <summary>The audio manager's channels.</summary>
public enum SoundChannel
{
    Background,
    Single,
    Multiple,
    World,
}

/// <summary>One playing sound.</summary>
public struct SoundRow
{
    public SoundChannel Channel;
    public string Clip;

    /// <summary>Play position in seconds.</summary>
    public float Time;

    public bool Loop;
}

/// <summary>One pooled template.</summary>
public struct PoolRow
{
    public string Template;
    public int Spawned;

    /// <summary>Copies waiting in the pool.</summary>
    public int Idle;
}

/// <summary>
/// What is loaded and running now, gathered from the engine host and the managers' own tables: the last frame times,
/// the bundle manager's tables, pending handles by kind (oldest first), transfers in flight, playing sounds per
/// channel, pools and the number of scene objects. The in-game overlay draws it and <c>--diagnostics</c> writes it
/// as JSON (<see cref="WriteJson"/>, format in docs/diagnostics.md). Nothing secret is gathered: no setting, no key,
/// no request body, no URL query.
/// <para>Made once and filled again and again: a fill reuses its lists, so once they have grown to the state's size
/// it allocates nothing but the enumerators of the bundle manager's concurrent tables (one small object per table).
/// It never creates a manager: one that does not exist shows as empty. Main thread only.</para>
/// </summary>
public sealed class DiagnosticsSnapshot
{
    /// <summary>The JSON format's version.</summary>
    public const int Format = 1;

    private static readonly Comparison<BundleRow> ByName = static (a, b) => string.CompareOrdinal(a.Name, b.Name);
    private static readonly Comparison<HandleRow> OldestFirst = static (a, b) =>
        a.CreatedAt != b.CreatedAt ? a.CreatedAt.CompareTo(b.CreatedAt) : a.Id.CompareTo(b.Id);

    private readonly float[] frameMs = new float[FrameTimes.Capacity];
    private readonly Dictionary<string, int> bundleIndex = new(StringComparer.Ordinal);
    private readonly List<WebRequest> inFlight = new();
    private readonly int[] handleCounts = new int[3];
    private readonly int[] channelSources = new int[4];

    /// <summary>The host's frame count at the fill.</summary>
    public int Frame { get; private set; }

    /// <summary>How many entries of <see cref="FrameMilliseconds"/> hold frames.</summary>
    public int FrameTimeCount { get; private set; }

    /// <summary>The last frames' real times in milliseconds, oldest first; the first <see cref="FrameTimeCount"/> count.</summary>
    public ReadOnlySpan<float> FrameMilliseconds => frameMs.AsSpan(0, FrameTimeCount);

    public int SceneObjects { get; private set; }

    /// <summary>Names in the bundle catalogue.</summary>
    public int CatalogueCount { get; private set; }

    /// <summary>True when the bundle manager holds the manifest (every load needs it for its dependencies).</summary>
    public bool ManifestRead { get; private set; }

    /// <summary>Every bundle name of the loaded, reference, claim and exemption tables, by name.</summary>
    public List<BundleRow> Bundles { get; } = new();

    /// <summary>Pending handles of every kind, oldest first.</summary>
    public List<HandleRow> Handles { get; } = new();

    public List<TransferRow> Transfers { get; } = new();

    /// <summary>Playing sounds, by channel in <see cref="SoundChannel"/> order.</summary>
    public List<SoundRow> Sounds { get; } = new();

    /// <summary>Pooled templates, in the pool's order.</summary>
    public List<PoolRow> Pools { get; } = new();

    /// <summary>Pending handles of one kind.</summary>
    public int HandleCount(HandleKind kind) => handleCounts[(int)kind];

    /// <summary>Audio sources the channel has (playing or not).</summary>
    public int ChannelSources(SoundChannel channel) => channelSources[(int)channel];

    /// <summary>Gathers the state of <paramref name="host"/> and the managers now.</summary>
    public void Fill(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Frame = host.Clock.FrameCount;
        FrameTimeCount = host.FrameTimes.CopyTo(frameMs);
        SceneObjects = host.Scenes.CountObjects();
        FillBundles();
        FillHandles();
        FillTransfers(host);
        FillSounds();
        FillPools();
    }

    private void FillBundles()
    {
        Bundles.Clear();
        bundleIndex.Clear();
        (CatalogueCount, ManifestRead) = AssetsBundleMgr.CatalogueState;
        foreach (var entry in AssetsBundleMgr.LoadedTable)
        {
            Row(entry.Key).Loaded = true;
        }
        foreach (var entry in AssetsBundleMgr.RefTable)
        {
            Row(entry.Key).References = entry.Value;
        }
        foreach (var entry in AssetsBundleMgr.ClaimTable)
        {
            // A claim whose handle is no longer pending is stale: the next load takes over.
            if (AssetsBundleMgr.IsLoading(entry.Value))
            {
                Row(entry.Key).Claimed = true;
            }
        }
        foreach (var entry in AssetsBundleMgr.NoAutoUnloadTable)
        {
            Row(entry.Key).NoAutoUnload = true;
        }
        Bundles.Sort(ByName);
    }

    private ref BundleRow Row(string name)
    {
        if (!bundleIndex.TryGetValue(name, out int i))
        {
            i = Bundles.Count;
            bundleIndex.Add(name, i);
            Bundles.Add(new BundleRow { Name = name });
        }
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Bundles)[i];
    }

    private void FillHandles()
    {
        Handles.Clear();
        Array.Clear(handleCounts);
        long now = Stopwatch.GetTimestamp();
        foreach (var entry in AssetsBundleMgr.handlers)
        {
            var h = entry.Value;
            var asset = h.resName ?? (h.resNames is { Length: > 0 } names ? names[0] : null);
            Add(HandleKind.ABHandler, h, now, h.abName, asset);
        }
        AddAll(ResourcesMgr.Handlers, HandleKind.LoadHandler, now);
        AddAll(WebRequestMgr.Handlers, HandleKind.WebHandler, now);
        Handles.Sort(OldestFirst);
    }

    private void AddAll(HandlerManager? registry, HandleKind kind, long now)
    {
        if (registry is null)
        {
            return;
        }
        var list = registry.handlers;
        for (int i = 0; i < list.Count; i++)
        {
            Add(kind, list[i], now, null, null);
        }
    }

    private void Add(HandleKind kind, AutoId handle, long now, string? bundle, string? asset)
    {
        handleCounts[(int)kind]++;
        Handles.Add(new HandleRow
        {
            Kind = kind,
            Id = handle.id,
            AgeSeconds = Stopwatch.GetElapsedTime(handle.createdAt, now).TotalSeconds,
            Bundle = bundle,
            Asset = asset,
            CreatedAt = handle.createdAt,
        });
    }

    private void FillTransfers(EngineHost host)
    {
        Transfers.Clear();
        host.Web.CopyInFlight(inFlight);
        foreach (var r in inFlight)
        {
            Transfers.Add(new TransferRow
            {
                Method = r.Method,
                Url = r.DisplayUrl,
                BytesReceived = r.BytesReceived,
                ContentLength = r.ContentLength,
                Progress = r.DownloadProgress,
            });
        }
        inFlight.Clear();
    }

    private void FillSounds()
    {
        Sounds.Clear();
        Array.Clear(channelSources);
        if (AudioMgr.Existing is not { } audio)
        {
            return;
        }
        AddSource(SoundChannel.Background, audio.BackgroundSource);
        AddSource(SoundChannel.Single, audio.SingleSource);
        foreach (var source in audio.MultipleSources)
        {
            AddSource(SoundChannel.Multiple, source);
        }
        foreach (var entry in audio.WorldSources)
        {
            AddSource(SoundChannel.World, entry.Value);
        }
    }

    private void AddSource(SoundChannel channel, AudioSource? source)
    {
        // A source destroyed with its object elsewhere compares equal to null.
        if (source == null)
        {
            return;
        }
        channelSources[(int)channel]++;
        if (source.IsPlaying && source.Clip is { } clip)
        {
            Sounds.Add(new SoundRow { Channel = channel, Clip = clip.Name, Time = source.Time, Loop = source.Loop });
        }
    }

    private void FillPools()
    {
        Pools.Clear();
        if (ObjectPool.Existing is not { } pool)
        {
            return;
        }
        foreach (var (template, waiting) in pool.Pooled)
        {
            int idle = 0;
            foreach (var copy in waiting)
            {
                if (copy)
                {
                    idle++;
                }
            }
            int spawned = 0;
            foreach (var (copy, of) in pool.Spawned)
            {
                if (ReferenceEquals(of, template) && copy)
                {
                    spawned++;
                }
            }
            Pools.Add(new PoolRow { Template = template.Name, Spawned = spawned, Idle = idle });
        }
    }

    /// <summary>
    /// Writes the snapshot as one JSON object (docs/diagnostics.md): <paramref name="reason"/> says why it was taken,
    /// <paramref name="app"/> names the app's version and platform.
    /// </summary>
    public void WriteJson(Utf8JsonWriter json, string reason, PlatformProfile app, DateTimeOffset writtenAt)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(app);
        json.WriteStartObject();
        WriteHeader(json, reason, app, writtenAt);
        json.WriteNumber("frame", Frame);
        WriteFrameTimes(json);
        json.WriteNumber("sceneObjects", SceneObjects);

        json.WriteStartObject("bundles");
        json.WriteNumber("catalogue", CatalogueCount);
        json.WriteBoolean("manifestRead", ManifestRead);
        json.WriteStartArray("tables");
        foreach (var b in Bundles)
        {
            json.WriteStartObject();
            json.WriteString("name", b.Name);
            json.WriteBoolean("loaded", b.Loaded);
            json.WriteNumber("references", b.References);
            json.WriteBoolean("claimed", b.Claimed);
            json.WriteBoolean("noAutoUnload", b.NoAutoUnload);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();

        json.WriteStartObject("handles");
        json.WriteStartObject("pendingByKind");
        foreach (var kind in Enum.GetValues<HandleKind>())
        {
            json.WriteNumber(kind.ToString(), HandleCount(kind));
        }
        json.WriteEndObject();
        json.WriteStartArray("pending");
        foreach (var h in Handles)
        {
            json.WriteStartObject();
            json.WriteString("kind", h.Kind.ToString());
            json.WriteNumber("id", h.Id);
            json.WriteNumber("ageSeconds", Math.Round(h.AgeSeconds, 3));
            if (h.Bundle is not null)
            {
                json.WriteString("bundle", h.Bundle);
            }
            if (h.Asset is not null)
            {
                json.WriteString("asset", h.Asset);
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();

        json.WriteStartArray("transfers");
        foreach (var t in Transfers)
        {
            json.WriteStartObject();
            json.WriteString("method", t.Method);
            json.WriteString("url", t.Url);
            json.WriteNumber("bytesReceived", t.BytesReceived);
            json.WriteNumber("contentLength", t.ContentLength);
            json.WriteNumber("progress", Math.Round(t.Progress, 4));
            json.WriteEndObject();
        }
        json.WriteEndArray();

        json.WriteStartArray("sounds");
        foreach (var channel in Enum.GetValues<SoundChannel>())
        {
            json.WriteStartObject();
            json.WriteString("channel", channel.ToString().ToLowerInvariant());
            json.WriteNumber("sources", ChannelSources(channel));
            json.WriteStartArray("playing");
            foreach (var s in Sounds)
            {
                if (s.Channel == channel)
                {
                    json.WriteStartObject();
                    json.WriteString("clip", s.Clip);
                    json.WriteNumber("time", Math.Round(s.Time, 3));
                    json.WriteBoolean("loop", s.Loop);
                    json.WriteEndObject();
                }
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();

        json.WriteStartArray("pools");
        foreach (var p in Pools)
        {
            json.WriteStartObject();
            json.WriteString("template", p.Template);
            json.WriteNumber("spawned", p.Spawned);
            json.WriteNumber("idle", p.Idle);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>The fields every dump starts with: format, reason, time and the app.</summary>
    internal static void WriteHeader(Utf8JsonWriter json, string reason, PlatformProfile app, DateTimeOffset writtenAt)
    {
        json.WriteNumber("format", Format);
        json.WriteString("reason", reason);
        json.WriteString("writtenAt", writtenAt.ToUniversalTime());
        json.WriteStartObject("app");
        json.WriteString("version", app.AppVersion);
        json.WriteString("platform", app.Kind.ToString());
        json.WriteEndObject();
    }

    private void WriteFrameTimes(Utf8JsonWriter json)
    {
        var times = FrameMilliseconds;
        json.WriteStartObject("frameTimes");
        json.WriteNumber("count", times.Length);
        float sum = 0, max = 0;
        foreach (var t in times)
        {
            sum += t;
            max = Math.Max(max, t);
        }
        json.WriteNumber("meanMs", times.Length == 0 ? 0 : Math.Round(sum / times.Length, 4));
        json.WriteNumber("maxMs", Math.Round(max, 4));
        json.WriteStartArray("ms");
        foreach (var t in times)
        {
            json.WriteNumberValue(Math.Round(t, 4));
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
