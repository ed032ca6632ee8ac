using System.Diagnostics;
using System.Globalization;
using Sablecove.Engine;
using Sablecove.Engine.Desktop;

namespace Sablecove.App;

/// <summary>The desktop host: reads the command line, builds the host and runs frames until the app ends. Exit codes are in <see cref="ExitCodes"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Options is null)
        {
            return CommandLine.Answer(parsed, Console.Out, Console.Error);
        }
        return Run(parsed.Options, Console.Error, readStandardInput: true);
    }

    /// <summary>One run of the app; failures are written to <paramref name="error"/> as one line each.</summary>
    public static int Run(AppOptions options, TextWriter error, bool readStandardInput) => Run(options, error, readStandardInput, prepare: null);

    /// <summary>The same, with <paramref name="prepare"/> run on the host before the first frame (tests add objects so).</summary>
    internal static int Run(AppOptions options, TextWriter error, bool readStandardInput, Action<EngineHost>? prepare)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        EngineHost host;
        try
        {
            host = AppHost.Create(options);
        }
        catch (StartupException ex)
        {
            error.WriteLine($"{CommandLine.ExecutableName}: {ex.Message}");
            return ExitCodes.Failure;
        }
        catch (Exception ex)
        {
            // Logged with its stack once the host existed; before that standard error is the only place for it.
            if (ex.Data[AppHost.LoggedKey] is string log)
            {
                error.WriteLine($"{CommandLine.ExecutableName}: unexpected fault at start ({ex.GetType().Name}); the stack is in {log}");
            }
            else
            {
                error.WriteLine($"{CommandLine.ExecutableName}: unexpected fault at start: {ex}");
            }
            return ExitCodes.InternalFault;
        }
        using (host)
        {
            using var signals = new QuitSignals(host);
            using var diagnostics = DiagnosticsFile.Start(host, options.DiagnosticsFile);
            if (readStandardInput)
            {
                StandardInputMessages.Start(host);
            }
            prepare?.Invoke(host);
            PostStartMessages(host, options.Messages);
            var watch = Stopwatch.StartNew();
            int exit = ExitCodes.Ok;
            string ending;
            try
            {
                host.Run(options.Frames);
                ending = signals.Signal is { } signal ? QuitSignals.NameOf(signal)
                    : options.Frames is { } n && host.Clock.FrameCount >= n ? "frame limit"
                    : "window closed or app quit";
            }
            catch (WindowUnavailableException ex)
            {
                error.WriteLine($"{CommandLine.ExecutableName}: {ex.Message}");
                exit = ExitCodes.Failure;
                ending = "no window";
            }
            catch (Exception ex)
            {
                // The stack goes to the log only; the message may hold anything the fault touched.
                host.Log.Error(ex, "unexpected fault");
                error.WriteLine($"{CommandLine.ExecutableName}: unexpected fault ({ex.GetType().Name}); the stack is in {LogPath(host)}");
                exit = ExitCodes.InternalFault;
                ending = "fault";
                QuitAfterFault(host);
            }
            if (exit == ExitCodes.Ok && host.Backend is RaylibBackend { ScreenshotError: { } shot })
            {
                error.WriteLine($"{CommandLine.ExecutableName}: screenshot not saved: {shot}");
                exit = ExitCodes.Failure;
            }
            if (exit == ExitCodes.Ok && signals.ExitCode is { } code)
            {
                exit = code;
            }
            host.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"quit ({ending}) after {host.Clock.FrameCount} frames in {watch.Elapsed.TotalSeconds:F2} s; store {(host.Store.IsDirty ? "not saved" : "saved")}; exit code {exit}"));
            return exit;
        }
    }

    /// <summary>
    /// The messages of the command line, in order, at the start of the second frame: the start scene's objects make
    /// the objects that receive them (the SDK bridge) in their first frame.
    /// </summary>
    private static void PostStartMessages(EngineHost host, IReadOnlyList<AppMessage> messages)
    {
        if (messages.Count == 0)
        {
            return;
        }
        host.MainThread.Post(() =>
        {
            foreach (var m in messages)
            {
                host.Messages.Post(m.ObjectName, m.Method, m.Argument);
            }
        });
    }

    private static void QuitAfterFault(EngineHost host)
    {
        try
        {
            host.Shutdown();
        }
        catch (Exception ex)
        {
            host.Log.Error(ex, "the quit after the fault failed too");
        }
    }

    private static string LogPath(EngineHost host) => Path.Combine(host.Profile.PersistentDataPath, "logs", "sablecove.log");
}
