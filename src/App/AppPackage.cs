using Sablecove.Engine;

namespace Sablecove.App;

/// <summary>
/// The app package beside the executable ("Sablecove.apk", a zip with <c>assets/</c> and <c>build-settings.json</c>)
/// and the development settings the app's build leaves beside it ("dev-settings.json": the demo's bundle key).
/// Both only fill settings that the settings file and the environment leave unset; the app's version is the package's alone.
/// </summary>
public static class AppPackage
{
    public const string FileName = "Sablecove.apk";
    public const string SettingsEntry = "build-settings.json";
    public const string DevSettingsFile = "dev-settings.json";

    /// <summary>The build setting with the app's version; only the package sets it.</summary>
    public const string AppVersionSetting = "AppVersion";

    /// <summary>How error lines name the package's build settings.</summary>
    public static string SettingsSource(string packagePath) => $"'{SettingsEntry}' of the app package '{packagePath}'";

    /// <summary>How error lines name the development settings.</summary>
    public static string DevSettingsSource(string path) => $"the development settings '{path}'";

    /// <summary>The package's build settings; empty when there is no package or it has none.</summary>
    public static IReadOnlyDictionary<string, string> ReadBuildSettings(string packagePath)
    {
        if (!File.Exists(packagePath))
        {
            return new Dictionary<string, string>();
        }
        byte[] json;
        try
        {
            var bytes = PackageEntry.Read(packagePath, SettingsEntry);
            if (bytes is null)
            {
                return new Dictionary<string, string>();
            }
            json = bytes.Length <= AppSettings.MaxFileBytes ? bytes
                : throw new InvalidDataException($"{SettingsSource(packagePath)} is larger than {AppSettings.MaxFileBytes / 1024 / 1024} MiB");
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the app package '{packagePath}' cannot be read: {ex.Message}");
        }
        return Flat(json, SettingsSource(packagePath));
    }

    /// <summary>The development settings beside the executable; empty when the file is not there.</summary>
    public static IReadOnlyDictionary<string, string> ReadDevSettings(string path)
    {
        if (!File.Exists(path))
        {
            return new Dictionary<string, string>();
        }
        try
        {
            return AppSettings.ReadFile(path);
        }
        catch (InvalidDataException ex)
        {
            throw new StartupException(ex.Message);
        }
    }

    private static IReadOnlyDictionary<string, string> Flat(byte[] json, string what)
    {
        try
        {
            return AppSettings.ReadFlat(json, what);
        }
        catch (InvalidDataException ex)
        {
            throw new StartupException(ex.Message);
        }
    }
}
