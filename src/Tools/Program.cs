using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Sablecove.Tools;

/// <summary>
/// The content tool: build bundles and the app package, serve a resource folder, make signing keys, inspect built
/// folders. Exit codes: 0 done, 1 the work failed (one line on standard error naming what and why), 2 a wrong command
/// line (one line and a hint to --help, the same for every command).
/// </summary>
public static class Program
{
    public const string ToolName = "sablecove-tools";

    /// <summary>Exit code of a command line that is refused before any work.</summary>
    public const int UsageError = 2;

    /// <summary>Exit code of work that failed.</summary>
    public const int Failure = 1;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Every command of the tool.</summary>
    public static RootCommand Commands() => new("Sablecove content tool: build bundles, serve a resource folder, make signing keys, inspect builds and what an update downloads.")
    {
        BuildCommand.Create(),
        ServeCommand.Create(),
        KeysCommand.Create(),
        InspectCommand.Create(),
        DiffCommand.Create(),
        ReportCommand.Create(),
    };

    /// <summary>Runs a command line to its end.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var parse = Commands().Parse(args);
        return Refuse(parse, error) ?? parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The same, asynchronously, ended early by <paramref name="cancellationToken"/> (tests stop a server so).</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(error);
        var parse = Commands().Parse(args);
        return Refuse(parse, error)
            ?? await parse.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The one answer to a wrong command line, whatever the command: one line naming the first mistake, one line
    /// pointing to the command's help, exit 2. Null when the command line is fine (help is answered even beside mistakes).
    /// </summary>
    private static int? Refuse(ParseResult parse, TextWriter error)
    {
        if (parse.Errors.Count == 0 || parse.Action is HelpAction)
        {
            return null;
        }
        var command = parse.CommandResult.Command;
        string problem;
        if (command is RootCommand && parse.UnmatchedTokens.Count == 0)
        {
            problem = "a command is needed: " + string.Join(", ", command.Subcommands.Select(c => c.Name));
        }
        else if (parse.UnmatchedTokens.Count > 0)
        {
            problem = command is RootCommand
                ? $"unknown command '{parse.UnmatchedTokens[0]}': use " + string.Join(", ", command.Subcommands.Select(c => c.Name))
                : $"unknown argument '{parse.UnmatchedTokens[0]}'";
        }
        else
        {
            // A missing or malformed value before anything else the command says.
            problem = (parse.Errors.FirstOrDefault(e => e.SymbolResult is ArgumentResult or OptionResult) ?? parse.Errors[0]).Message;
        }
        return RefuseUsage(error, command is RootCommand ? null : command.Name, problem);
    }

    /// <summary>Writes a usage error of <paramref name="command"/> (null: the tool itself) as one line and the hint to its help; answers the exit code.</summary>
    internal static int RefuseUsage(TextWriter error, string? command, string problem)
    {
        error.WriteLine($"{command ?? ToolName}: {problem}");
        error.WriteLine($"Run '{ToolName}{(command is null ? "" : " " + command)} --help' for the usage.");
        return UsageError;
    }
}
