using System.Text;

namespace Sablecove.TestSupport;

/// <summary>A text writer that other threads (a server's request log) may write to while a test reads what came so far.</summary>
public sealed class SharedLog : TextWriter
{
    private readonly StringBuilder text = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (text)
        {
            text.Append(value);
        }
    }

    public override void Write(string? value)
    {
        lock (text)
        {
            text.Append(value);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (text)
        {
            text.Append(value).Append('\n');
        }
    }

    public override Task WriteLineAsync(string? value)
    {
        WriteLine(value);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The lines written so far, once there are at least <paramref name="count"/> of them (or after 10 s): a
    /// server writes a request's line after its answer went out, so a client can read the answer first.
    /// </summary>
    public async Task<string[]> WaitForLines(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string[] lines;
        while ((lines = Lines()).Length < count && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5).ConfigureAwait(false);
        }
        return lines;
    }

    /// <summary>The lines written so far.</summary>
    public string[] Lines()
    {
        lock (text)
        {
            return text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }
}
