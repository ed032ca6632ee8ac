/*
 * Builds the serve command and carries a run from parsed arguments to shutdown. The action set in
 * Create hands the raw option texts to TryReadOptions, which yields either a filled
 * ResourceServerOptions or a problem text with an exit code; on success RunAsync starts a
 * ResourceServer and waits for cancellation. The command line is checked before the settings, so
 * the exit code tells a refused command line from a failure to start. The class keeps no state
 * between runs: everything passes through arguments and out parameters.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Sablecove.Engine;
using Sablecove.Tools.Serve;

namespace Sablecove.Tools;

/// <summary>
/// <c>serve FOLDER [--port N] [--host ADDRESS] [--update-flag 0|1] [--settings FILE] [--reports FILE]</c>: serves a
/// resource-server folder, the step-report endpoint and the update-state endpoint until Ctrl+C or SIGTERM.
/// </summary>
internal static class ServeCommand
{
    /// <summary>Exit code of a refused command line.</summary>
    public const int UsageError = Program.UsageError;

    /// <summary>Exit code of a missing setting or a server that could not start.</summary>
    public const int StartError = Program.Failure;

    /// <summary>The name of the login key setting (optional).</summary>
    public const string LoginKeySetting = "LoginKey";

    /// <summary>
    /// Declares the options as nullable text, so an absent option reads as null and TryReadOptions
    /// applies its default. The action captures the same option objects that are added to the
    /// command, because values are looked up by those objects.
    /// </summary>
    public static Command Create()
    {
        // Values are read as text and checked here, so every refusal is one line naming the problem.
        var folder = new Argument<string>("FOLDER") { Description = "the resource-server folder to serve" };
        // The default named in this help text is a literal in TryReadOptions, as are those of
        // --host and --update-flag; change both together.
        var port = new Option<string?>("--port") { Description = "port to listen on (0: any free port; default 8080)", HelpName = "N" };
        var host = new Option<string?>("--host") { Description = "address to listen on (default 127.0.0.1)", HelpName = "ADDRESS" };
        var updateFlag = new Option<string?>("--update-flag") { Description = "the update flag of the update-state answer: 0 or 1 (default 0)", HelpName = "0|1" };
        var settings = new Option<string?>("--settings") { Description = "settings file (JSON) with ReportSignKey and LoginKey; SABLECOVE_<NAME> variables override it", HelpName = "FILE" };
        var reports = new Option<string?>("--reports") { Description = "file the step reports are appended to (default: reports.jsonl beside FOLDER)", HelpName = "FILE" };
        var command = new Command("serve", "Serve a resource-server folder with the step-report and update-state endpoints.")
        {
            folder, port, host, updateFlag, settings, reports,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            if (!TryReadOptions(parse, folder, port, host, updateFlag, settings, reports, output, out var options, out var problem, out int code))
            {
                // A usage problem goes through the refusal shared with the rest of the program; a
                // settings problem is one plain line on the error writer, with its own exit code.
                if (code == UsageError)
                {
                    return Program.RefuseUsage(error, "serve", problem);
                }
                await error.WriteLineAsync("serve: " + problem).ConfigureAwait(false);
                return code;
            }
            return await RunAsync(options!, output, error, cancellationToken).ConfigureAwait(false);
        });
        return command;
    }

    /// <summary>
    /// Turns the parsed texts into server options, stopping at the first problem. On false, options
    /// is null and problem and code say what to print and return; on true, problem is empty and
    /// code has no meaning, so the caller must not read it.
    /// </summary>
    private static bool TryReadOptions(ParseResult parse, Argument<string> folderArg, Option<string?> portOption,
        Option<string?> hostOption, Option<string?> flagOption, Option<string?> settingsOption, Option<string?> reportsOption,
        TextWriter log, out ResourceServerOptions? options, out string problem, out int code)
    {
        options = null;
        code = UsageError;
        var folder = parse.GetValue(folderArg);
        if (string.IsNullOrEmpty(folder))
        {
            problem = "FOLDER names no folder (the path is empty)";
            return false;
        }
        if (!Directory.Exists(folder))
        {
            problem = $"folder '{folder}' " + (File.Exists(folder) ? "is a file, not a folder" : "does not exist");
            return false;
        }
        int port = 8080;
        // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to parse, while
        // "70000" parses and is then refused as above 65535. Without the option the pattern does
        // not match and 8080 stays.
        if (parse.GetValue(portOption) is { } portText
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort))
        {
            problem = $"--port must be a number from 0 to {IPEndPoint.MaxPort}";
            return false;
        }
        var address = IPAddress.Loopback;
        // "localhost" in any letter case skips the parse and keeps the loopback address set above;
        // other host names are refused, as nothing is resolved here. A failed parse sets address
        // to null but returns at once, which is why address is non-null where the options are
        // built.
        if (parse.GetValue(hostOption) is { } hostText
            && !hostText.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            && !IPAddress.TryParse(hostText, out address))
        {
            problem = "--host must be an IP address such as 127.0.0.1";
            return false;
        }
        byte flag = 0;
        if (parse.GetValue(flagOption) is { } flagText)
        {
            if (flagText is not ("0" or "1"))
            {
                problem = "--update-flag must be 0 or 1";
                return false;
            }
            // The check above leaves one character, '0' or '1', so subtracting '0' gives the
            // number: '1' - '0' = 1.
            flag = (byte)(flagText[0] - '0');
        }
        var reports = parse.GetValue(reportsOption);

        // From here on a failure lies in the settings and not in the command line, so the code
        // changes once for all the returns below.
        code = StartError;
        AppSettings appSettings;
        var settingsFile = parse.GetValue(settingsOption);
        try
        {
            if (settingsFile is not null && !File.Exists(settingsFile))
            {
                problem = $"settings file '{settingsFile}' does not exist";
                return false;
            }
            appSettings = settingsFile is null ? new AppSettings() : AppSettings.FromFile(settingsFile);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
        string signKey;
        try
        {
            // A missing key and a malformed one end in the same way, before any server exists.
            // ValidateKey's message names the setting without its value, so printing it does not
            // show the key.
            signKey = appSettings.GetRequired(StepReport.SignKeySetting);
            StepReport.ValidateKey(signKey);
        }
        catch (Exception ex) when (ex is SettingMissingException or ArgumentException)
        {
            problem = ex.Message;
            return false;
        }
        // The login key is read with Get because it may be absent. Log is the command's standard
        // output, so request lines appear among the start and stop lines.
        options = new ResourceServerOptions
        {
            Folder = folder,
            Address = address!,
            Port = port,
            UpdateFlag = flag,
            ReportSignKey = signKey,
            LoginKey = appSettings.Get(LoginKeySetting),
            ReportsFile = reports,
            Log = log,
        };
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// Runs the server until the token or a signal cancels it. Returns 0 after a requested stop and
    /// StartError when the server cannot be created or cannot listen.
    /// </summary>
    private static async Task<int> RunAsync(ResourceServerOptions options, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        // Element 0 is the program itself, so this matches only a process whose first argument is
        // "serve". A caller that runs the command inside another process has a different command
        // line and keeps its socket behaviour unchanged.
        if (Environment.GetCommandLineArgs() is [_, "serve", ..])
        {
            ResourceServer.CompleteSocketOperationsInline(); // this process was started to serve, and nothing has used a socket yet
        }
        // Joins the caller's token and the signals into one stop request. It is declared before
        // the registrations because using variables are disposed in reverse order: the handlers go
        // first, then the source they cancel.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        void OnSignal(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before the
            // server is disposed.
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        ResourceServer server;
        try
        {
            server = new ResourceServer(options);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException)
        {
            await error.WriteLineAsync("serve: " + ex.Message).ConfigureAwait(false);
            return StartError;
        }
        // Disposes the server on both ways out of this block, the failed start as well as the
        // normal stop.
        await using (server.ConfigureAwait(false))
        {
            try
            {
                await server.StartAsync(stop.Token).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                await error.WriteLineAsync($"serve: cannot listen on {options.Address}:{options.Port}: {ex.Message}").ConfigureAwait(false);
                return StartError;
            }
            // Prints the server's own BaseUri and not the requested port, because with --port 0
            // the real port is known only after the start.
            await output.WriteLineAsync($"serving {server.Folder} at {server.BaseUri} (reports: {server.ReportsFile}); Ctrl+C stops").ConfigureAwait(false);
            try
            {
                // Never completes by itself; cancelling stop is the only way past this line.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C, SIGTERM or the caller's token: stop below.
            }
            await output.WriteLineAsync("stopping").ConfigureAwait(false);
        }
        return 0;
    }
}
