using System.Diagnostics;
using System.Text;

namespace Sablecove.App.Tests;

/// <summary>What a run of a child process left.</summary>
internal readonly record struct AppResult(int ExitCode, string Output, string Error)
{
    public string All => Output + "\n" + Error;
}

/// <summary>
/// Runs the built app (or ChildHost on a test method) as a child process with its own environment: no inherited
/// SABLECOVE_ variables, standard input a pipe the test writes or closes.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();
    private readonly List<string> lines = new();
    private readonly SemaphoreSlim lineArrived = new(0);

    private AppProcess(IEnumerable<string> command, IReadOnlyDictionary<string, string>? environment, string? workingDirectory = null)
    {
        var list = command.ToList();
        var start = new ProcessStartInfo(list[0])
        {
            WorkingDirectory = workingDirectory ?? string.Empty,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in list.Skip(1))
        {
            start.ArgumentList.Add(a);
        }
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("SABLECOVE_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(name);
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Take(output, e.Data);
        process.ErrorDataReceived += (_, e) => Take(error, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The app built beside the tests.</summary>
    public static string AppDll => typeof(AppHost).Assembly.Location;

    public int Id => process.Id;

    public StreamWriter Input => process.StandardInput;

    /// <summary>The content tool built beside the tests.</summary>
    public static string ToolDll => typeof(Sablecove.Tools.Program).Assembly.Location;

    /// <summary>Starts <c>dotnet Sablecove.dll ARGS</c>.</summary>
    public static AppProcess StartApp(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null) =>
        new(new[] { Dotnet, AppDll }.Concat(args), environment);

    /// <summary>Starts the app at <paramref name="dll"/> (the one its build left, with the demo package beside it) in <paramref name="workingDirectory"/>.</summary>
    public static AppProcess StartAppAt(string dll, string workingDirectory, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null) =>
        new(new[] { Dotnet, dll }.Concat(args), environment, workingDirectory);

    /// <summary>Runs <c>dotnet sablecove-tools.dll ARGS</c> to its end.</summary>
    public static async Task<AppResult> RunTool(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var tool = new AppProcess(new[] { Dotnet, ToolDll }.Concat(args), environment);
        tool.Input.Close();
        return await tool.WaitForExit();
    }

    /// <summary>Starts a public static method of this test assembly in ChildHost.</summary>
    public static AppProcess StartMethod(Type type, string method, params string[] args) =>
        new(new[] { Dotnet, Path.Combine(AppContext.BaseDirectory, "ChildHost.dll"), type.Assembly.Location, type.FullName!, method }.Concat(args), null);

    /// <summary>Runs the app with standard input closed at once and waits for its end.</summary>
    public static Task<AppResult> RunApp(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null) =>
        RunApp(AppDll, args, environment);

    /// <summary>The same with the app at <paramref name="dll"/> (a copy of the built app).</summary>
    public static async Task<AppResult> RunApp(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var app = new AppProcess(new[] { Dotnet, dll }.Concat(args), environment);
        app.Input.Close();
        return await app.WaitForExit();
    }

    /// <summary>Waits until standard output and error have <paramref name="count"/> lines containing <paramref name="text"/>.</summary>
    public async Task WaitForLine(string text, int count = 1)
    {
        using var timeout = new CancellationTokenSource(Limit);
        while (true)
        {
            lock (lines)
            {
                if (lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count)
                {
                    return;
                }
            }
            try
            {
                await lineArrived.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"not {count} lines with '{text}' within {Limit.TotalSeconds} s; output: {Text(output)} / {Text(error)}");
            }
        }
    }

    /// <summary>Sends a POSIX signal to the process (through kill(1)).</summary>
    public async Task Signal(string name)
    {
        using var kill = Process.Start("kill", new[] { "-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        await kill.WaitForExitAsync();
        Assert.Equal(0, kill.ExitCode);
    }

    public async Task<AppResult> WaitForExit()
    {
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the process did not end within {Limit.TotalSeconds} s; output: {Text(output)} / {Text(error)}");
        }
        // Also waits until both output streams are read to the end.
        await process.WaitForExitAsync();
        return new AppResult(process.ExitCode, Text(output), Text(error));
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
        lineArrived.Dispose();
    }

    private void Take(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (target)
        {
            target.Append(line).Append('\n');
        }
        lock (lines)
        {
            lines.Add(line);
        }
        lineArrived.Release();
    }

    private static string Text(StringBuilder source)
    {
        lock (source)
        {
            return source.ToString();
        }
    }
}
