using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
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

    /// <summary>
    /// Starts reading <paramref name="input"/> (null: the process's standard input) on a background thread; returns
    /// null when standard input is a terminal this process does not own (a background job), which reading would stop.
    /// </summary>
    public static Thread? Start(EngineHost host, TextReader? input = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var reader = input ?? OpenStandardInput();
        if (reader is null)
        {
            host.Log.Info("standard input is the terminal of another job: messages are taken from --message only");
            return null;
        }
        var thread = new Thread(new StandardInputMessages(host, reader).ReadAll)
        {
            IsBackground = true,
            Name = "standard input messages",
        };
        thread.Start();
        return thread;
    }

    private static TextReader? OpenStandardInput()
    {
        Stream stream;
        if (OperatingSystem.IsWindows())
        {
            stream = Console.OpenStandardInput();
        }
        else
        {
            if (!Console.IsInputRedirected && !OwnsTerminal())
            {
                return null;
            }
            // The descriptor itself, not the console's reader: that one changes the terminal's modes, which stops a
            // background job, and edits lines itself; the terminal's own line editing is what a tester expects.
            stream = new FileStream(new SafeFileHandle(0, ownsHandle: false), FileAccess.Read, bufferSize: 0);
        }
        return new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false, bufferSize: 4096);
    }

    /// <summary>True when this process is in the terminal's foreground process group (reading it then does not stop the process).</summary>
    private static bool OwnsTerminal()
    {
        try
        {
            return NativeMethods.tcgetpgrp(0) == NativeMethods.getpgrp();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int tcgetpgrp(int fd);

        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int getpgrp();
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
        catch (Exception ex)
        {
            // A thread's unhandled error would end the process; reading input is not worth that.
            Post(() => host.Log.Error(ex, "standard input: reading stopped"));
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
