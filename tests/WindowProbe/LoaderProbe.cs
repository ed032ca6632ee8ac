using System.Text.Json;
using Sablecove.App;
using Sablecove.Engine;
using Sablecove.Engine.Desktop;

namespace Sablecove.WindowProbe;

/// <summary>
/// The app's own start scene with the loading screen on the UI loader layer, as the boot shows it, drawn on the
/// phone-with-insets profile at progress 0.5. Saves a screenshot and prints one JSON line with the bar, its fill,
/// the marker and the message line in screenshot pixels.
/// </summary>
public static class LoaderProbe
{
    public const string Message = "正在解压资源文件  50%";

    public static int Run(string output, string profile)
    {
        var data = Directory.CreateTempSubdirectory("loaderprobe-");
        try
        {
            var host = AppHost.Create(new AppOptions { Profile = profile, DataDirectory = data.FullName, Screenshot = output });
            var backend = (RaylibBackend)host.Backend;
            var ui = UIMgr.Instance ?? throw new InvalidOperationException("no UI manager: the start scene has no \"Game\"");
            var template = host.Builtins.LoadTemplate("AppLoader") ?? throw new InvalidOperationException("no built-in \"AppLoader\"");
            var screen = template.Instantiate();
            ui.AddToLoader(screen.Node);
            var loader = AppLoader.Instance ?? throw new InvalidOperationException("the loading screen did not register itself");
            loader.SetTips("小贴士：涨潮时记得把船系好");
            loader.Show(Message, 0.5f);
            for (int i = 0; i < 5; i++)
            {
                host.Step();
            }

            var fit = backend.Fit;
            var report = new
            {
                screenshot = Path.GetFullPath(output),
                bar = Program.Box(fit, loader.progress!.Rect!),
                fill = Program.Box(fit, loader.progress.FillRect!),
                marker = Program.Box(fit, loader.ani!),
                message = Program.Box(fit, loader.progressTxt!.Rect!),
                messageText = loader.progressTxt.Text,
                value = loader.progress.Value,
            };
            // The screenshot is saved when the window closes.
            host.Dispose();
            if (backend.ScreenshotError is { } error)
            {
                Console.Error.WriteLine(error);
                return 1;
            }
            Console.WriteLine(JsonSerializer.Serialize(report));
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
