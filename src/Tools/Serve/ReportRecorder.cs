using System.Text.Json;

namespace Sablecove.Tools.Serve;

/// <summary>
/// Appends each step report, accepted or rejected, as one JSON line: when it arrived, whether it was accepted and
/// why not, the sender's address and the posted fields in their order. The signing key is never written.
/// </summary>
internal sealed class ReportRecorder : IDisposable
{
    private readonly SemaphoreSlim gate = new(1, 1);

    public ReportRecorder(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public async Task RecordAsync(DateTimeOffset received, ReportCheck check, string? remote,
        IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancellationToken)
    {
        using var line = new MemoryStream();
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteString("received", received.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteBoolean("accepted", check.Accepted);
            if (check.Reason is not null)
            {
                json.WriteString("reason", check.Reason);
            }
            if (remote is not null)
            {
                json.WriteString("remote", remote);
            }
            json.WriteStartObject("fields");
            foreach (var (name, value) in fields)
            {
                json.WriteString(name, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        line.WriteByte((byte)'\n');

        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            await using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read, 4096, useAsync: true);
            line.Position = 0;
            await line.CopyToAsync(file, cancellationToken).ConfigureAwait(false);
            await file.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    public void Dispose() => gate.Dispose();
}
