using System.Text.Json;
using Sablecove.Engine;

namespace Game.Diagnostics;

/// <summary>Writes a <see cref="DiagnosticsSnapshot"/> to a file as JSON, whole or not at all.</summary>
public static class DiagnosticsDump
{
    /// <summary>
    /// Fills <paramref name="snapshot"/> from <paramref name="host"/> and writes it to <paramref name="path"/> through
    /// a temporary file beside it, flushed to disk and moved over the old dump, so a reader never sees half a file.
    /// Fails with the file system's error (the old dump, if any, stays).
    /// </summary>
    public static void Write(string path, DiagnosticsSnapshot snapshot, EngineHost host, string reason)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(host);
        snapshot.Fill(host);
        BootFiles.WriteAtomic(path, ToJson(snapshot, host, reason));
    }

    /// <summary>
    /// For a main thread that does not answer (a hang): writes, from any thread, only what can be read safely
    /// without it — the app, the frame that was running and how long ago it began — marked
    /// <c>"mainThread": "not answering"</c>. The managers' tables are left out: they are the main thread's.
    /// </summary>
    public static void WriteUnanswered(string path, EngineHost host, string reason, TimeSpan waited)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(host);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            DiagnosticsSnapshot.WriteHeader(json, reason, host.Profile, host.TimeProvider.GetUtcNow());
            json.WriteString("mainThread", "not answering");
            json.WriteNumber("waitedSeconds", Math.Round(waited.TotalSeconds, 3));
            json.WriteNumber("frame", host.Clock.FrameCount);
            long started = host.FrameTimes.LastFrameStartedAt;
            json.WriteNumber("frameRunningSeconds", started == 0 ? 0 : Math.Round(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds, 3));
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        BootFiles.WriteAtomic(path, buffer.ToArray());
    }

    /// <summary>The snapshot as indented UTF-8 JSON, as <see cref="Write"/> stores it (already filled).</summary>
    public static byte[] ToJson(DiagnosticsSnapshot snapshot, EngineHost host, string reason)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(host);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            snapshot.WriteJson(json, reason, host.Profile, host.TimeProvider.GetUtcNow());
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
