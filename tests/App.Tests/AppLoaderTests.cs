/*
 * Tests the loading screen by building it from a template inside a headless host and then reading
 * the state of its parts after each call. The constructor and Dispose give each test its own host,
 * log sink and data folder, since xUnit creates a new instance of the class per test. Show puts
 * the screen into the scene and returns the loader the assertions work on.
 */
using System.Numerics;
using System.Text;
using Sablecove.Engine;

namespace Sablecove.App.Tests;

/// <summary>The loading screen built from the app's own template, on the headless host.</summary>
public sealed class AppLoaderTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("apploader-tests-");
    /// <summary>
    /// Collects what the host logs, so a test can count error lines.
    /// </summary>
    private readonly CaptureLogSink log = new();
    private readonly EngineHost host;

    public AppLoaderTests()
    {
        host = AppHost.Create(new AppOptions { Headless = true, DataDirectory = temp.FullName });
        host.Log.AddSink(log);
    }

    public void Dispose()
    {
        // The host goes first because its data directory is the folder deleted next.
        host.Dispose();
        temp.Delete(recursive: true);
    }

    /// <summary>
    /// Builds the screen from the built-in template, or from the given JSON parsed under the same
    /// name and with the same assets. The "Game" object must already be in the scene, so the host
    /// has to exist first. AppLoader.Instance is read only after the screen is instantiated and
    /// added to the loader layer.
    /// </summary>
    private AppLoader Show(string? json = null)
    {
        var template = json is null
            ? host.Builtins.LoadTemplate("AppLoader")!
            : Template.Parse("AppLoader", json, host.Builtins.Assets);
        var screen = template.Instantiate();
        var ui = SceneObject.Find("Game")!.AddComponent<UIMgr>();
        ui.AddToLoader(screen.Node);
        return AppLoader.Instance!;
    }

    [Fact]
    public void Created_ResetsTheScreen()
    {
        var loader = Show();

        Assert.Same(loader.Object, loader.m_rootObject);
        Assert.False(loader.rawBg!.Enabled);
        Assert.Equal(0f, loader.progress!.Value);
        Assert.Equal(new Vector2(0, 58), loader.ani!.AnchoredPosition);
        Assert.Equal("", loader.progressTxt!.Text);
        Assert.False(loader.finishTxt!.Object.ActiveSelf);
        Assert.Same(UIMgr.Instance!.loaderLayer, loader.Node.Parent);
    }

    [Fact]
    public void Show_MovesBarMarkerAndMessage_AsEachFormSays()
    {
        var loader = Show();

        // The marker's x is 611 times the value: 0.5 gives 305.5, and 0.25 below gives 152.75. Its
        // y stays 58.
        loader.Show("正在解压资源文件  50%", 0.5f);
        Assert.Equal(("正在解压资源文件  50%", 0.5f), (loader.progressTxt!.Text, loader.progress!.Value));
        Assert.Equal(new Vector2(305.5f, 58), loader.ani!.AnchoredPosition);

        // A negative value changes the message only; bar and marker keep their places.
        loader.Show("x", -1f);
        Assert.Equal(("x", 0.5f), (loader.progressTxt.Text, loader.progress.Value));
        Assert.Equal(new Vector2(305.5f, 58), loader.ani.AnchoredPosition);

        // The reverse case: a null message leaves the text "x" while the bar and marker move.
        loader.Show(0.25f, null);
        Assert.Equal(("x", 0.25f), (loader.progressTxt.Text, loader.progress.Value));
        Assert.Equal(new Vector2(152.75f, 58), loader.ani.AnchoredPosition);

        // The marker is not clamped; the bar keeps the slider's limits.
        loader.SetValue(1.2f);
        // 1.2 is past the slider's end, so the bar stops at 1 while the marker goes on to 1.2 ×
        // 611 = 733.2. The comparison is rounded to 3 decimals because the product is a float.
        Assert.Equal(1f, loader.progress.Value);
        Assert.Equal(733.2f, loader.ani.AnchoredPosition.X, 3);

        loader.SetTips("tip");
        Assert.Equal("tip", loader.tips!.Text);

        loader.Show(false);
        Assert.False(loader.isShow);
        Assert.False(loader.Object.ActiveSelf);
        loader.Show(true);
        Assert.True(loader.isShow && loader.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// Setting one kind of background must also switch off the other and drop its image, checked in
    /// both directions; a null sprite leaves neither showing.
    /// </summary>
    [Fact]
    public void Backgrounds_AtMostOneShows()
    {
        var loader = Show();
        var texture = Texture.Solid(2, 2, Color.White);
        var sprite = new Sprite(texture);

        loader.SetRawBg(texture);
        Assert.True(loader.rawBg!.Enabled);
        Assert.Same(texture, loader.rawBg.Texture);
        Assert.False(loader.bg!.Enabled);
        Assert.Null(loader.bg.Sprite);

        loader.SetBg(sprite);
        Assert.True(loader.bg.Enabled);
        Assert.Same(sprite, loader.bg.Sprite);
        Assert.False(loader.rawBg.Enabled);
        Assert.Null(loader.rawBg.Texture);

        loader.SetBg(null);
        Assert.False(loader.bg.Enabled || loader.rawBg.Enabled);
    }

    [Fact]
    public void ShowFinish_KeepsTheTemplatesTextUnlessGivenOne()
    {
        var loader = Show();
        // Read before showFinish runs, to have the template's text to compare with. The NotEmpty
        // check below keeps the comparison from passing on two blank texts.
        string own = loader.finishTxt!.Text;

        loader.showFinish(null);
        Assert.True(loader.finishTxt.Object.ActiveSelf);
        Assert.Equal(own, loader.finishTxt.Text);
        Assert.NotEmpty(own);

        loader.showFinish("完成");
        Assert.Equal("完成", loader.finishTxt.Text);
    }

    [Fact]
    public void WithoutMarker_TheBarWorksAndTheGapIsLoggedOnce()
    {
        // Renames the marker child in the template's JSON so that the loader cannot find it. The
        // replacement needs this exact spacing; if the template were written differently nothing
        // would change, and the null check on ani below would fail.
        var json = Encoding.UTF8.GetString(host.Builtins.GetBytes("AppLoader.json")!).Replace("\"name\": \"ani\"", "\"name\": \"boat\"", StringComparison.Ordinal);
        var loader = Show(json);

        // Two calls, so that Assert.Single shows the error is not logged again on the second one.
        loader.Show("a", 0.3f);
        loader.Show("b", 0.6f);

        Assert.Equal(0.6f, loader.progress!.Value);
        Assert.Null(loader.ani);
        Assert.Single(log.Errors, e => e.Contains("no marker child \"ani\"", StringComparison.Ordinal));
    }
}
