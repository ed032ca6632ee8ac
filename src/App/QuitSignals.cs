using System.Runtime.InteropServices;
using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>
/// SIGINT (Ctrl-C) and SIGTERM ask the host to quit as closing the window does: the request is posted to the main
/// thread, whose next frame quits (app-quit moments, the store saved). A second signal ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly EngineHost host;
    private readonly PosixSignalRegistration[] registrations;
    private int received;
    // 0 until the first signal, then its value; written by the signal thread, read by the main thread.
    private volatile int first;

    public QuitSignals(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        };
    }

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Signal => first == 0 ? null : (PosixSignal)first;

    /// <summary>The exit code for a run ended by the signal: 128 + its number.</summary>
    public int? ExitCode => Signal switch
    {
        PosixSignal.SIGINT => ExitCodes.Interrupted,
        PosixSignal.SIGTERM => ExitCodes.Terminated,
        _ => null,
    };

    public static string NameOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        _ => signal.ToString(),
    };

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref received) == 1)
        {
            first = (int)context.Signal;
            var name = NameOf(context.Signal);
            host.MainThread.Post(() =>
            {
                host.Log.Info($"{name} received: quitting");
                host.Quit();
            });
            return;
        }
        Console.Error.WriteLine($"{CommandLine.ExecutableName}: second signal: ending at once");
        Environment.Exit(context.Signal == PosixSignal.SIGINT ? ExitCodes.Interrupted : ExitCodes.Terminated);
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }
}
