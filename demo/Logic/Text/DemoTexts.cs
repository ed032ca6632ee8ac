namespace Sablecove.Demo.Text;

/// <summary>The demo's fixed texts.</summary>
public static class DemoTexts
{
    /// <summary>The game's title on its first screen.</summary>
    public const string Title = "沙湾";

    /// <summary>Shown when a text the logic asked for is not there.</summary>
    public const string Missing = "（文本缺失）";
}
