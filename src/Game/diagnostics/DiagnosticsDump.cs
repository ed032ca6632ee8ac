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
