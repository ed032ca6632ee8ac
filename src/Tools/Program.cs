using System.CommandLine;

namespace Sablecove.Tools;

/// <summary>The content tool: build bundles and the app package, serve a resource folder, make signing keys.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Sablecove content tool: build bundles, serve a resource folder, make signing keys.")
        {
            BuildCommand.Create(),
            ServeCommand.Create(),
            KeysCommand.Create(),
        };
        return root.Parse(args).Invoke();
    }
}
