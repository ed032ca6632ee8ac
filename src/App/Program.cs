using Sablecove.Engine;
using Sablecove.Engine.Desktop;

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
        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("--screenshot needs the window: nothing is drawn with --headless");
            return 2;
        }
        using var host = AppHost.Create(options);
        try
        {
            host.Run(options.Frames);
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        if (host.Backend is RaylibBackend { ScreenshotError: { } error })
        {
            Console.Error.WriteLine($"screenshot not saved: {error}");
            return 1;
        }
        return 0;
    }
}
