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

    /// <summary>
    /// Fails with an <see cref="IOException"/> naming the file when reports cannot be appended to it, so the server
    /// refuses to start instead of answering 500 to every report. A file that was not there is not left behind.
    /// </summary>
    public static void CheckWritable(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException($"the reports file '{path}' is a folder: name a file");
        }
        if (Places.FileInTheWay(System.IO.Path.GetDirectoryName(path) ?? path) is { } file)
        {
            throw new IOException($"the reports file '{path}' cannot be written: '{file}' is a file, not a folder");
        }
        try
        {
            if (File.Exists(path))
            {
                using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                }
                return;
            }
            var folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the reports file '{path}' cannot be written: {Places.WhyNotWritable(ex)}", ex);
        }
    }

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
