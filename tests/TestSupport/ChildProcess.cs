using System.Diagnostics;
using System.Text;

namespace Sablecove.TestSupport;

/// <summary>What a child process left: its exit code and everything it wrote.</summary>
public readonly record struct ChildResult(int ExitCode, string StdOut, string StdErr);

/// <summary>
/// Runs a public static method in a fresh process (ChildHost beside the calling assembly, under <c>dotnet</c>), for
/// tests of state that lives once per process.
/// </summary>
public static class ChildProcess
{
    /// <summary>How long a child may run before it is killed.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>Runs <paramref name="type"/>.<paramref name="method"/>(<paramref name="args"/>) in a new process.</summary>
    public static ChildResult Run(Type type, string method, params string[] args) => Run(DefaultTimeout, type, method, args);

    /// <summary>The same with a time limit; a child still running then is killed and this throws <see cref="TimeoutException"/>.</summary>
    public static ChildResult Run(TimeSpan timeout, Type type, string method, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(args);
        var host = Path.Combine(AppContext.BaseDirectory, "ChildHost.dll");
        if (!File.Exists(host))
        {
            throw new FileNotFoundException("ChildHost.dll is not beside the test assembly; reference the TestSupport project", host);
        }
        var info = new ProcessStartInfo(DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(host);
        info.ArgumentList.Add(type.Assembly.Location);
        info.ArgumentList.Add(type.FullName ?? throw new ArgumentException("the type has no full name", nameof(type)));
        info.ArgumentList.Add(method);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Append(stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{type.FullName}.{method} did not end within {timeout.TotalSeconds} s; output so far: {Text(stdout)} / {Text(stderr)}");
        }
        // The parameterless wait also waits until both output streams are read to the end.
        process.WaitForExit();
        return new ChildResult(process.ExitCode, Text(stdout), Text(stderr));
    }

    private static void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (target)
        {
            if (target.Length > 0)
            {
                target.Append('\n');
            }
            target.Append(line);
        }
    }

    private static string Text(StringBuilder source)
    {
        lock (source)
        {
            return source.ToString();
        }
    }

    /// <summary>The dotnet host running this process, else the one the SDK names, else "dotnet" on the path.</summary>
    private static string DotnetPath()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root))
        {
            var candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return "dotnet";
    }
}
