using System.Numerics;
using System.Text;
using Game.Mgr;
using Game.Utils;
using Sablecove.EndToEnd.Tests.Boot;
using Sablecove.EndToEnd.Tests.Inspect;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.EndToEnd.Tests.Demo;

/// <summary>
/// The demo game booted in-process from the app's own package (Sablecove.apk, sealed with the development key), the
/// frames stepped by the test (a fixed 1/60 s each) and the input posted to the engine: the news line with the server
/// there, hanging and gone; the settings switches; the gate that stays shut below level 2.
/// </summary>
[Collection(nameof(ProcessStateCollection))]
public sealed class DemoGameTests : IDisposable
{
    private readonly BootWorld world = new();

    public DemoGameTests()
    {
        File.Copy(Path.Combine(AppBin, "Sablecove.apk"), world.PackagePath.EnsureFolder());
    }

    public void Dispose() => world.Dispose();

    private static string AppBin => BuiltApp.Output;

    /// <summary>A start of the game against <paramref name="assetsUri"/>, run until the game is up.</summary>
    private async Task<BootRun> StartGame(string assetsUri)
    {
        var run = world.Start(new Dictionary<string, string> { ["AssetBundleEncryptKey"] = BuiltApp.DevKey(), ["assetsUri"] = assetsUri });
        Assert.True(await run.RunUntil(r => r.Infos.Any(l => l.StartsWith("Logic.Main: first screen up", StringComparison.Ordinal)), seconds: 60), string.Join("\n", run.Errors));
        return run;
    }

    private static TextWidget Text(string path) =>
        Node(path).Object.GetComponent<TextWidget>() ?? throw new InvalidOperationException(path + " has no text");

    private static UIRectNode Node(string path) => (UIRectNode)(UIMgr.Instance!.uiRoot!.Find(path) ?? throw new InvalidOperationException(path + " is missing"));

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="frames"/> ran; yields now and then so transfers land.</summary>
    private static async Task<bool> Until(BootRun run, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }
            run.Host.Step();
            if (i % 16 == 0)
            {
                await Task.Delay(1);
            }
        }
        return done();
    }

    /// <summary>A tap (down and up in one frame) at a canvas point.</summary>
    private static void Tap(BootRun run, Vector2 at)
    {
        run.Host.Input.Post(InputEvent.Down(at.X, at.Y));
        run.Host.Input.Post(InputEvent.Up(at.X, at.Y));
    }

    private static Vector2 Centre(UIRectNode node)
    {
        var r = node.CanvasRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Theory]
    [InlineData("served")]
    [InlineData("hanging")]
    [InlineData("gone")]
    public async Task NewsLine_ShowsTheServersFirstLine_OrTheOfflineLine(string server)
    {
        await using var faults = await FaultServer.StartAsync(Path.Combine(AppBin, "demo-server", "v1"));
        Gate? held = null;
        if (server == "hanging")
        {
            held = faults.Hold("/android/news.txt", Encoding.UTF8.GetBytes("never sent\n"), firstBytes: 0);
        }
        var uri = server == "gone" ? "http://127.0.0.1:1/android/" : faults.BaseUrl + "android/";
        using var run = await StartGame(uri);
        var news = Text("TipsLayer/News/Text");

        bool shown = await Until(run, () => !news.Text.EndsWith('…'), frames: 2_000_000);

        Assert.True(shown, "the news line still waits: " + news.Text);
        var expected = server == "served"
            ? File.ReadAllLines(Path.Combine(BuiltApp.RepoRoot, "demo", "content", "news.txt"))[0]
            : "Offline: no news from the colony's server";
        Assert.Equal(expected, news.Text);
        // Only the hanging server is waited out, by the handle's time-out; a refused connection answers at once.
        Assert.Equal(server == "hanging", run.Infos.Any(l => l.StartsWith("Colony: the news timed out", StringComparison.Ordinal)));
        held?.Release();
    }

    [Fact]
    public async Task SettingsSwitches_GoToTheAudio_AndAreKeptForTheNextStart()
    {
        await using var faults = await FaultServer.StartAsync(Path.Combine(AppBin, "demo-server", "v1"));
        using (var run = await StartGame(faults.BaseUrl + "android/"))
        {
            Assert.False(AudioMgr.Instance!.bgMute);
            Tap(run, Centre(Node("MainLayer/Hud/TopBar/Settings")));
            await Until(run, () => Node("PanelLayer/Settings").Object.ActiveSelf, frames: 10);
            Assert.True(Node("PanelLayer/Settings").Object.ActiveSelf, "the settings did not open");

            Tap(run, Centre(Node("PanelLayer/Settings/Panel/Music")));
            await Until(run, () => AudioMgr.Instance!.bgMute, frames: 10);
            Tap(run, Centre(Node("PanelLayer/Settings/Panel/Close")));
            await Until(run, () => !Node("PanelLayer/Settings").Object.ActiveSelf, frames: 10);

            Assert.True(AudioMgr.Instance!.bgMute, "the music switch did not mute the music");
            Assert.False(AudioMgr.Instance.Mute);
            Assert.Equal(1, LocalData.GetInt("audio_bgmute"));
            Assert.False(Node("PanelLayer/Settings").Object.ActiveSelf);

            // Escape, the back key, opens and closes them as the gear does.
            foreach (bool open in new[] { true, false })
            {
                run.Host.Input.Post(InputEvent.KeyTap(InputKey.Escape));
                await Until(run, () => Node("PanelLayer/Settings").Object.ActiveSelf == open, frames: 10);
                Assert.Equal(open, Node("PanelLayer/Settings").Object.ActiveSelf);
            }
        }
        // The next start: the scene's default data reads the switches and hands them to the audio manager.
        using var again = await StartGame(faults.BaseUrl + "android/");
        Assert.True(AudioMgr.Instance!.bgMute);
        Assert.False(AudioMgr.Instance.Mute);
    }

    [Fact]
    public async Task Gate_BelowLevel2_StaysShut_AndSaysSo_WithoutAskingTheServer()
    {
        await using var faults = await FaultServer.StartAsync(Path.Combine(AppBin, "demo-server", "v1"));
        using var run = await StartGame(faults.BaseUrl + "android/");
        var tips = Node("TipsLayer");
        bool Says(string text) => tips.Children.Any(c => c.Object.ActiveSelf && c.Object.GetComponentInChildren<TextWidget>()?.Text == text);

        run.Host.Input.Post(InputEvent.KeyDown(InputKey.Right));
        // 31 cells from the mound at 4 a second: some 470 frames; then a second more against the shut gate.
        bool told = await Until(run, () => Says("The gate opens at level 2"), frames: 900);
        await Until(run, () => false, frames: 60);

        Assert.True(told, "no tip at the gate; the commander is at " + SceneObject.Find("Commander")?.Node.Position + "; " + string.Join(" | ", run.Errors));
        Assert.Empty(faults.RequestsOf("/android/colony/chapter2"));
        Assert.Empty(faults.RequestsOf("/android/colony/chapter2.manifest"));
        var commander = SceneObject.Find("Commander")!;
        Assert.InRange(commander.Node.Position.X, 62.5f, 64f);
        Assert.DoesNotContain(run.Infos, l => l.StartsWith("Colony: chapter 2", StringComparison.Ordinal));
    }
}
