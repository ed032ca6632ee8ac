using System.Diagnostics;

namespace Sablecove.BootBench;

/// <summary>
/// The X display the window boots run on: the session's own (DISPLAY), else an Xvfb started here for the whole mode,
/// so no timed start waits for an X server's.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? server;

    private XDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The value of DISPLAY for the app.</summary>
    public string Name { get; }

    /// <summary>The session's display, or a new Xvfb of 1280 x 1024 (null when neither is there).</summary>
    public static XDisplay? Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
        {
            return new XDisplay(display, null);
        }
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd: Xvfb picks a free display number and writes it once it accepts connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        _ = p.StandardError.ReadToEndAsync();
        var number = p.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            p.Kill();
            p.Dispose();
            return null;
        }
        return new XDisplay(":" + number.Trim(), p);
    }

    public void Dispose()
    {
        if (server is null)
        {
            return;
        }
        if (!server.HasExited)
        {
            server.Kill();
        }
        server.WaitForExit();
        server.Dispose();
    }
}
