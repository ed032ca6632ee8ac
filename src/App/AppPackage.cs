using System.Text.Json;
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

    /// <summary>The package's build settings; empty when there is no package or it has none.</summary>
    public static IReadOnlyDictionary<string, string> ReadBuildSettings(string packagePath)
    {
        if (!File.Exists(packagePath))
        {
            return new Dictionary<string, string>();
        }
        try
        {
            var bytes = PackageEntry.Read(packagePath, SettingsEntry);
            return bytes is null ? new Dictionary<string, string>() : Flat(bytes, $"'{SettingsEntry}' of the app package '{packagePath}'");
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the app package '{packagePath}' cannot be read: {ex.Message}");
        }
    }

    /// <summary>The development settings beside the executable; empty when the file is not there.</summary>
    public static IReadOnlyDictionary<string, string> ReadDevSettings(string path)
    {
        if (!File.Exists(path))
        {
            return new Dictionary<string, string>();
        }
        return Flat(File.ReadAllBytes(path), $"'{path}'");
    }

    /// <summary>Sets every value the settings do not have yet.</summary>
    public static void Fill(AppSettings settings, IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (name, value) in values)
        {
            if (!settings.Has(name))
            {
                settings.Set(name, value);
            }
        }
    }

    private static Dictionary<string, string> Flat(byte[] json, string what)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new StartupException($"{what} must hold a JSON object");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => throw new StartupException($"setting '{p.Name}' in {what} must be a string, number or boolean"),
                };
            }
            return values;
        }
        catch (JsonException ex)
        {
            throw new StartupException($"{what} is not valid JSON (line {ex.LineNumber + 1})");
        }
    }
}
