namespace Sablecove.App;

/// <summary>The fonts the app ships beside its executable (see Fonts/OFL.txt for their licence).</summary>
public static class AppFonts
{
    /// <summary>Noto Sans CJK SC, subset to GB2312 and Latin: Chinese and Latin text in one font.</summary>
    public static string TextFontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansSC-Sablecove.otf");
}
