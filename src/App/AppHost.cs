using Sablecove.Engine;
using Sablecove.Engine.Desktop;

namespace Sablecove.App;

/// <summary>Builds the engine host for a run of the app: profile, settings, built-in resources and the start scene.</summary>
public static class AppHost
{
    public static EngineHost Create(AppOptions options)
    {
        var profile = Profiles.Create(options.Profile, options.DataDirectory);
        var builtins = new BuiltinResources();
        builtins.AddEmbedded(typeof(AppHost).Assembly);
        var host = new EngineHost(new HostOptions
        {
            Profile = profile,
            Settings = AppSettings.FromFile(Path.Combine(AppContext.BaseDirectory, "settings.json")),
            Builtins = builtins,
            LogToFile = true,
            Backend = options.Headless
                ? null
                : new RaylibBackend(new RaylibBackendOptions { FontPath = AppFonts.TextFontPath, ScreenshotOnClose = options.Screenshot }),
        });
        StartScene.Load(host);
        return host;
    }
}
