using System.Globalization;
using Sablecove.Engine;

namespace Game.Data;

/// <summary>
/// Reads the deployment settings of the running host. Errors name the setting and the expected form, never the
/// value, since most of these are keys.
/// </summary>
internal static class GameSettings
{
    private static AppSettings Settings => EngineHost.Current.Settings;

    /// <summary>The error of a setting that is not of its form: names the setting and where its value came from, never the value.</summary>
    internal static SettingInvalidException Malformed(string name, string form) => Settings.Malformed(name, form);

    /// <summary>A required setting; fails with <see cref="SettingMissingException"/> when it is missing or empty.</summary>
    internal static string Required(string name) => Settings.GetRequired(name);

    /// <summary>A required setting that must pass <paramref name="isValid"/>; <paramref name="form"/> describes what is expected.</summary>
    internal static string Required(string name, Func<string, bool> isValid, string form)
    {
        var value = Required(name);
        return isValid(value) ? value : throw Settings.Malformed(name, form);
    }

    /// <summary>An optional setting; null when it is not set or empty.</summary>
    internal static string? Optional(string name) => Settings.Get(name) is { Length: > 0 } v ? v : null;

    /// <summary>A required setting holding a decimal number from 0 to 255.</summary>
    internal static byte RequiredByte(string name) =>
        ParseByte(name, Required(name));

    /// <summary>An optional decimal number from 0 to 255; <paramref name="defaultValue"/> when the setting is absent.</summary>
    internal static byte OptionalByte(string name, byte defaultValue) =>
        Settings.Get(name) is { } text ? ParseByte(name, text) : defaultValue;

    /// <summary>An optional 32-bit decimal number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="defaultValue"/> when absent.</summary>
    internal static int OptionalInt(string name, int defaultValue, int min, int max)
    {
        if (Settings.Get(name) is not { } text)
        {
            return defaultValue;
        }
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max
            ? value
            : throw Settings.Malformed(name, $"a decimal number from {min} to {max}");
    }

    /// <summary>Exactly <paramref name="length"/> printable ASCII characters (space to '~').</summary>
    internal static bool IsPrintable(string value, int length)
    {
        if (value.Length != length)
        {
            return false;
        }
        foreach (char c in value)
        {
            if (c < ' ' || c > '~')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Exactly <paramref name="length"/> characters of 0-9 and a-f.</summary>
    internal static bool IsLowerHex(string value, int length)
    {
        if (value.Length != length)
        {
            return false;
        }
        foreach (char c in value)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>An absolute http(s) URL with its scheme written out, or also a file URL when <paramref name="allowFile"/> is set.</summary>
    internal static bool IsUrl(string value, bool allowFile = false) =>
        value.Contains("://", StringComparison.Ordinal)
        && Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || (allowFile && uri.Scheme == Uri.UriSchemeFile));

    private static byte ParseByte(string name, string text) =>
        byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out byte value)
            ? value
            : throw Settings.Malformed(name, "a decimal number from 0 to 255");
}
