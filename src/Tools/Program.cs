using System.CommandLine;

namespace Sablecove.Tools;

/// <summary>The content tool: build bundles and the app package, serve a resource folder, make signing keys, inspect built folders.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Sablecove content tool: build bundles, serve a resource folder, make signing keys, inspect builds and what an update downloads.")
        {
            BuildCommand.Create(),
            ServeCommand.Create(),
            KeysCommand.Create(),
            InspectCommand.Create(),
            DiffCommand.Create(),
            ReportCommand.Create(),
        };
        return root.Parse(args).Invoke();
    }
}
