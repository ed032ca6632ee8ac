using System.Runtime.InteropServices;
using Game.Diagnostics;
using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>
/// <c>--diagnostics FILE</c>: writes the diagnostics snapshot as JSON (docs/diagnostics.md) when the app starts to
/// quit, before anything is unloaded, and whenever the process receives SIGUSR1, for a screen that hangs. The
/// signal's dump is taken on the main thread at its next frame; when the main thread has not answered within
/// <see cref="AnswerTime"/>, a short dump that says so is written from the signal's thread instead (the full one
/// replaces it if the main thread answers later). Each dump replaces the file whole.
/// </summary>
public sealed class DiagnosticsFile : IDisposable
{
    /// <summary>How long a SIGUSR1 dump waits for the main thread.</summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(2);

    private readonly EngineHost host;
    private readonly string path;
    private readonly DiagnosticsSnapshot snapshot = new();
    private readonly PosixSignalRegistration? usr1;
    private readonly Action onQuitting;
    private int requests;
    private int answered;

    private DiagnosticsFile(EngineHost host, string path)
    {
        this.host = host;
        this.path = Path.GetFullPath(path);
        onQuitting = () => Write("quit");
        host.Quitting += onQuitting;
        if (!OperatingSystem.IsWindows())
        {
            // .NET names no user signals; raw numbers are taken as they are on Unix.
            usr1 = PosixSignalRegistration.Create((PosixSignal)(OperatingSystem.IsLinux() ? 10 : 30), OnUsr1);
        }
    }

    /// <summary>Starts writing dumps to <paramref name="path"/>; null (nothing to do) without a path.</summary>
    public static DiagnosticsFile? Start(EngineHost host, string? path)
    {
        ArgumentNullException.ThrowIfNull(host);
        return path is null ? null : new DiagnosticsFile(host, path);
    }

    /// <summary>Why <paramref name="path"/> cannot take a dump (see <see cref="OutputPlace.Problem"/>), or null.</summary>
    public static string? Problem(string path) => OutputPlace.Problem("--diagnostics", path);

    private void OnUsr1(PosixSignalContext context)
    {
        context.Cancel = true;
        int request = Interlocked.Increment(ref requests);
        host.MainThread.Post(() =>
        {
            Volatile.Write(ref answered, request);
            Write("SIGUSR1");
        });
        _ = Task.Delay(AnswerTime).ContinueWith(_ =>
        {
            if (Volatile.Read(ref answered) >= request || host.IsShutDown)
            {
                return;
            }
            try
            {
                DiagnosticsDump.WriteUnanswered(path, host, "SIGUSR1", AnswerTime);
                Console.Error.WriteLine($"{CommandLine.ExecutableName}: SIGUSR1: the main thread did not answer within {AnswerTime.TotalSeconds:F0} s; {path} says so (the full dump follows if it answers)");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{CommandLine.ExecutableName}: diagnostics could not be written to {path}: {ex.Message}");
            }
        }, TaskScheduler.Default);
    }

    private void Write(string reason)
    {
        try
        {
            DiagnosticsDump.Write(path, snapshot, host, reason);
            host.Log.Info($"diagnostics ({reason}) written to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"diagnostics ({reason}) could not be written to {path}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        host.Quitting -= onQuitting;
        usr1?.Dispose();
    }
}
