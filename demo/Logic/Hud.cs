using System.Globalization;
using Game.Events;
using Game.Utils;
using Sablecove.Engine;

namespace Colony;

/// <summary>
/// The HUD on the main layer (the "Hud" template): food, ore and level with what the commander carries, the goal
/// line, the settings button and the chapter download's bar. It listens to the colony's events and rewrites a text
/// only when its figure changed.
/// </summary>
public sealed class Hud : Component
{
    private ColonyState? state;
    private int shownFood = -1;
    private int shownCarriedFood = -1;
    private int shownOre = -1;
    private int shownCarriedOre = -1;
    private int shownLevel = -1;
    private int shownPercent = -1;

    public TextWidget? FoodText { get; set; }
    public TextWidget? OreText { get; set; }
    public TextWidget? LevelText { get; set; }
    public TextWidget? GoalText { get; set; }
    public ButtonWidget? SettingsButton { get; set; }
    public SceneObject? Download { get; set; }
    public SliderWidget? DownloadBar { get; set; }
    public TextWidget? DownloadText { get; set; }

    /// <summary>The news line's strip; the game puts it on the tips layer.</summary>
    public SceneObject? News { get; set; }

    public TextWidget? NewsText { get; set; }

    /// <summary>Raised when the settings button is clicked.</summary>
    public event Action? SettingsClicked;

    /// <summary>Shows <paramref name="colony"/> from now on, refreshed on every event that changes it.</summary>
    public void Bind(ColonyState colony)
    {
        state = colony;
        if (SettingsButton is { } button)
        {
            button.Clicked += () => SettingsClicked?.Invoke();
        }
        var events = EvtDispatcher.global;
        events.AddEvtListener(ColonyEvents.Collected, OnChanged);
        events.AddEvtListener(ColonyEvents.Banked, OnChanged);
        events.AddEvtListener(ColonyEvents.LevelChanged, OnChanged);
        Download?.SetActive(false);
        Refresh();
    }

    protected override void OnDestroy()
    {
        var events = EvtDispatcher.global;
        events.RemoveEvtListener(ColonyEvents.Collected, OnChanged);
        events.RemoveEvtListener(ColonyEvents.Banked, OnChanged);
        events.RemoveEvtListener(ColonyEvents.LevelChanged, OnChanged);
    }

    /// <summary>Rewrites the figures that changed.</summary>
    public void Refresh()
    {
        if (state is not { } s)
        {
            return;
        }
        if (s.Food != shownFood || s.CarriedFood != shownCarriedFood)
        {
            shownFood = s.Food;
            shownCarriedFood = s.CarriedFood;
            SetText(FoodText, Figure(s.Food, s.CarriedFood));
        }
        if (s.Ore != shownOre || s.CarriedOre != shownCarriedOre)
        {
            shownOre = s.Ore;
            shownCarriedOre = s.CarriedOre;
            SetText(OreText, Figure(s.Ore, s.CarriedOre));
        }
        if (s.Level != shownLevel)
        {
            shownLevel = s.Level;
            SetText(LevelText, "Lv " + s.Level.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void SetGoal(string text) => SetText(GoalText, text);

    /// <summary>Shows the chapter download's bar at <paramref name="fraction"/> (0 to 1) with <paramref name="label"/>.</summary>
    public void ShowDownload(string label, float fraction)
    {
        Download?.SetActive(true);
        if (DownloadBar is { } bar)
        {
            bar.Value = fraction;
        }
        int percent = (int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * 100f);
        if (percent != shownPercent)
        {
            shownPercent = percent;
            SetText(DownloadText, label + " " + percent.ToString(CultureInfo.InvariantCulture) + "%");
        }
    }

    public void HideDownload()
    {
        shownPercent = -1;
        Download?.SetActive(false);
    }

    public void ShowNews(string text) => SetText(NewsText, text);

    private void OnChanged(EvtContext context) => Refresh();

    /// <summary>"12" when nothing is carried, "12 +3" with 3 carried.</summary>
    private static string Figure(int banked, int carried) =>
        carried > 0
            ? banked.ToString(CultureInfo.InvariantCulture) + " +" + carried.ToString(CultureInfo.InvariantCulture)
            : banked.ToString(CultureInfo.InvariantCulture);

    private static void SetText(TextWidget? widget, string text)
    {
        if (widget is not null)
        {
            widget.Text = text;
        }
    }
}

/// <summary>
/// The settings pop-up on the panel layer (the "Settings" template): music and sound switches kept in the local data
/// store under the keys <see cref="DefaultData"/> reads at start ("audio_bgmute", "audio_mute") and handed to the
/// audio manager at once. While it is open the world's per-frame systems stand still.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string MusicMuteKey = "audio_bgmute";
    public const string SoundMuteKey = "audio_mute";

    private bool wired;
    private bool showing;

    public ToggleWidget? Music { get; set; }
    public ToggleWidget? Sound { get; set; }
    public ButtonWidget? Close { get; set; }

    public bool IsOpen => Object.ActiveSelf;

    public void Open()
    {
        Wire();
        var audio = AudioMgr.Instance;
        // Shown as they are; the change events this raises are not the player's.
        showing = true;
        if (Music is { } music)
        {
            music.IsOn = !(audio?.bgMute ?? false);
        }
        if (Sound is { } sound)
        {
            sound.IsOn = !(audio?.Mute ?? false);
        }
        showing = false;
        Object.SetActive(true);
        Game.Base.Updater.StopUpdate();
    }

    public void Hide()
    {
        Object.SetActive(false);
        Game.Base.Updater.ResumeUpdate();
    }

    private void Wire()
    {
        if (wired)
        {
            return;
        }
        wired = true;
        if (Music is { } music)
        {
            music.Changed += on =>
            {
                if (showing)
                {
                    return;
                }
                Click();
                LocalData.SetInt(MusicMuteKey, on ? 0 : 1);
                LocalData.ForceSave();
                if (AudioMgr.Instance is { } audio)
                {
                    audio.bgMute = !on;
                }
            };
        }
        if (Sound is { } sound)
        {
            sound.Changed += on =>
            {
                if (showing)
                {
                    return;
                }
                LocalData.SetInt(SoundMuteKey, on ? 0 : 1);
                LocalData.ForceSave();
                if (AudioMgr.Instance is { } audio)
                {
                    audio.Mute = !on;
                }
                Click();
            };
        }
        if (Close is { } close)
        {
            close.Clicked += () =>
            {
                Click();
                Hide();
            };
        }
    }

    /// <summary>The UI click on the single-sound channel, from the scene's default data.</summary>
    public static void Click()
    {
        if (DefaultData.Instance?.uiClick is { } click)
        {
            AudioMgr.Instance?.PlaySingleSound(click);
        }
    }
}
