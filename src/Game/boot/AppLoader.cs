using System.Numerics;
using Sablecove.Engine;

/// <summary>
/// The loading screen the boot shows until the game logic replaces it: a progress bar with a marker riding on it,
/// a message line, a tips line, a "finished" text and a sprite or texture background. Built from the built-in
/// template "AppLoader"; the boot puts it on the UI loader layer.
/// </summary>
public class AppLoader : Component
{
    /// <summary>Distance in canvas units the marker travels from value 0 to value 1.</summary>
    public const float MarkerTravel = 611f;

    /// <summary>Height of the marker above the bar's anchor, in canvas units.</summary>
    public const float MarkerHeight = 58f;

    private const string MarkerName = "ani";

    private bool markerMissingLogged;

    /// <summary>The live loading screen.</summary>
    public static AppLoader? Instance;

    public SliderWidget? progress;
    public ImageWidget? bg;
    public RawImageWidget? rawBg;
    public TextWidget? progressTxt;
    public TextWidget? tips;
    public TextWidget? finishTxt;

    /// <summary>The last value given to <see cref="Show(bool)"/>.</summary>
    public bool isShow;

    /// <summary>The screen's own object.</summary>
    public SceneObject? m_rootObject;

    /// <summary>The marker on the bar; looked up as the bar's child "ani" when the template leaves it unset.</summary>
    public UIRectNode? ani;

    protected override void OnCreate()
    {
        m_rootObject = Object;
        Widget(rawBg, nameof(rawBg)).Enabled = false;
        SetValue(0f);
        Widget(progressTxt, nameof(progressTxt)).Text = string.Empty;
        Instance = this;
        Widget(finishTxt, nameof(finishTxt)).Object.SetActive(false);
    }

    public void Show(bool v)
    {
        isShow = v;
        Object.SetActive(v);
    }

    /// <summary>Moves the bar; a null message leaves the message line as it is.</summary>
    public void Show(float progress, string? msg)
    {
        if (msg != null)
        {
            SetMsg(msg);
        }
        SetValue(progress);
    }

    /// <summary>Sets the message; a progress of exactly -1 leaves the bar and marker where they are.</summary>
    public void Show(string msg, float progress)
    {
        SetMsg(msg);
        if (progress != -1f)
        {
            SetValue(progress);
        }
    }

    public void SetMsg(string v) => Widget(progressTxt, nameof(progressTxt)).Text = v ?? string.Empty;

    /// <summary>Sets the bar (within the slider's limits) and places the marker at v × 611, unclamped.</summary>
    public void SetValue(float v)
    {
        var bar = Widget(progress, nameof(progress));
        bar.Value = v;
        if (ani == null)
        {
            ani = bar.Object.Node.Find(MarkerName) as UIRectNode;
        }
        if (ani == null)
        {
            // The bar works without its marker; say so once rather than every frame of progress.
            if (!markerMissingLogged)
            {
                markerMissingLogged = true;
                Log.Error($"AppLoader: the progress bar '{bar.Object.Name}' has no marker child \"{MarkerName}\"");
            }
            return;
        }
        ani.AnchoredPosition = new Vector2(v * MarkerTravel, MarkerHeight);
    }

    public void SetTips(string v) => Widget(tips, nameof(tips)).Text = v ?? string.Empty;

    /// <summary>Shows a sprite background (enabled exactly when set) and clears the texture background.</summary>
    public void SetBg(Sprite? v)
    {
        var image = Widget(bg, nameof(bg));
        image.Sprite = v;
        image.Enabled = v != null;
        var raw = Widget(rawBg, nameof(rawBg));
        raw.Texture = null;
        raw.Enabled = false;
    }

    /// <summary>Shows a texture background (enabled exactly when set) and clears the sprite background.</summary>
    public void SetRawBg(Texture? v)
    {
        var raw = Widget(rawBg, nameof(rawBg));
        raw.Texture = v;
        raw.Enabled = v != null;
        var image = Widget(bg, nameof(bg));
        image.Sprite = null;
        image.Enabled = false;
    }

    /// <summary>Shows the "finished" text, with <paramref name="str"/> when given, else the template's own text.</summary>
    public void showFinish(string? str)
    {
        var text = Widget(finishTxt, nameof(finishTxt));
        if (str != null)
        {
            text.Text = str;
        }
        text.Object.SetActive(true);
    }

    private T Widget<T>(T? widget, string field) where T : UIWidget =>
        widget ?? throw new InvalidOperationException($"AppLoader: the template does not set '{field}'");
}
