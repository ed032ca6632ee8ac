using Sablecove.Engine;

namespace Sablecove.App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        using var host = AppHost.Create(options);
        host.Run(options.Frames);
        return 0;
    }
}
