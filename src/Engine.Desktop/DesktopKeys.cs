using Raylib_cs;

namespace Sablecove.Engine.Desktop;

/// <summary>raylib's keys as the engine's: the same names, digits "Zero" to "Nine" as Digit0 to Digit9, the phone's back key as Escape.</summary>
internal static class DesktopKeys
{
    private static readonly Dictionary<KeyboardKey, InputKey> Map = Build();

    public static InputKey ToInputKey(KeyboardKey key) => Map.GetValueOrDefault(key, InputKey.None);

    private static Dictionary<KeyboardKey, InputKey> Build()
    {
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        var map = new Dictionary<KeyboardKey, InputKey> { [KeyboardKey.Back] = InputKey.Escape };
        foreach (var key in Enum.GetValues<InputKey>())
        {
            var name = key.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal))
            {
                name = digits[name[5] - '0'];
            }
            if (key != InputKey.None && Enum.TryParse<KeyboardKey>(name, out var ray))
            {
                map[ray] = key;
            }
        }
        return map;
    }
}
