using System.Text;
using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>
/// Reads messages for scene objects from a text stream (the host's standard input), one "OBJECT METHOD ARGUMENT" per
/// line, on a background thread, and posts each to the host's message delivery. Empty lines and lines starting with
/// '#' are skipped; a line longer than <see cref="MaxLineLength"/> characters is dropped with one log line; reading
/// stops at the end of the stream.
/// </summary>
public sealed class StandardInputMessages
{
    /// <summary>The longest line taken, in characters; SDK answers are short.</summary>
    public const int MaxLineLength = 64 * 1024;

    private readonly EngineHost host;
    private readonly TextReader input;
    private readonly StringBuilder line = new();
    private int lineNumber;
    private bool overlong;

    private StandardInputMessages(EngineHost host, TextReader input)
    {
        this.host = host;
        this.input = input;
    }

    /// <summary>Starts reading <paramref name="input"/> (null: the process's standard input) on a background thread.</summary>
    public static Thread Start(EngineHost host, TextReader? input = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var reader = input ?? new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false, bufferSize: 4096);
        var thread = new Thread(new StandardInputMessages(host, reader).ReadAll)
        {
            IsBackground = true,
            Name = "standard input messages",
        };
        thread.Start();
        return thread;
    }

    private void ReadAll()
    {
        var buffer = new char[4096];
        try
        {
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    Take(buffer[i]);
                }
            }
            if (line.Length > 0 || overlong)
            {
                EndLine();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Post(() => host.Log.Error($"standard input: reading stopped ({ex.Message})"));
        }
    }

    private void Take(char c)
    {
        if (c == '\n')
        {
            EndLine();
        }
        else if (overlong)
        {
            // The rest of an over-long line is skipped up to its end.
        }
        else if (line.Length >= MaxLineLength)
        {
            overlong = true;
            line.Clear();
        }
        else
        {
            line.Append(c);
        }
    }

    private void EndLine()
    {
        lineNumber++;
        int number = lineNumber;
        if (overlong)
        {
            overlong = false;
            Post(() => host.Log.Error($"standard input: line {number} is longer than {MaxLineLength} characters and was dropped"));
            return;
        }
        if (line.Length > 0 && line[^1] == '\r')
        {
            line.Length--;
        }
        var text = line.ToString();
        line.Clear();
        if (string.IsNullOrWhiteSpace(text) || text.StartsWith('#'))
        {
            return;
        }
        if (AppMessage.TryParse(text, out var message))
        {
            host.Messages.Post(message.ObjectName, message.Method, message.Argument);
        }
        else
        {
            // The line is not shown: it may hold a token.
            Post(() => host.Log.Error($"standard input: line {number} is not \"OBJECT METHOD ARGUMENT\" and was ignored"));
        }
    }

    private void Post(Action work) => host.MainThread.Post(work);
}
