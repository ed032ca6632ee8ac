namespace Sablecove.Demo.Text;

/// <summary>The demo's fixed texts.</summary>
public static class DemoTexts
{
    /// <summary>The game's title.</summary>
    public const string Title = "沙湾蚁巢";

    /// <summary>Shown on the loading screen when the game's own bundles cannot be loaded.</summary>
    public const string LoadFailed = "游戏内容加载失败，请重新启动游戏试试";
}
