using System.Collections;
using System.Text.Json;

namespace Sablecove.Engine;

/// <summary>
/// Deployment settings: a flat JSON object of names and values (the app's settings file), each overridable by an
/// environment variable <c>SABLECOVE_&lt;NAME&gt;</c> (the name as written, or in upper case). Values are never
/// logged or shown: errors name the setting only.
/// </summary>
public sealed class AppSettings
{
    public const string EnvironmentPrefix = "SABLECOVE_";

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> environment = new(StringComparer.Ordinal);

    /// <summary>Settings from in-memory values with the process environment over them.</summary>
    public AppSettings(IReadOnlyDictionary<string, string>? values = null, IDictionary? environmentVariables = null)
    {
        if (values is not null)
        {
            foreach (var (k, v) in values)
            {
                this.values[k] = v;
            }
        }
        foreach (DictionaryEntry e in environmentVariables ?? Environment.GetEnvironmentVariables())
        {
            if (e.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && e.Value is string v)
            {
                environment[name[EnvironmentPrefix.Length..]] = v;
            }
        }
    }

    /// <summary>Reads the settings file (absent: no values) with the process environment over it.</summary>
    public static AppSettings FromFile(string path, IDictionary? environmentVariables = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            using var doc = ParseFile(path);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"settings file '{path}' must hold a JSON object");
            }
            try
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    values[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString()!,
                        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                        _ => throw new InvalidDataException($"setting '{p.Name}' in '{path}' must be a string, number or boolean"),
                    };
                }
            }
            catch (InvalidOperationException)
            {
                // A name or string that does not decode (bytes that are not UTF-8, an escaped lone surrogate).
                throw new InvalidDataException($"settings file '{path}' is not valid JSON (a name or value is not UTF-8 text)");
            }
        }
        return new AppSettings(values, environmentVariables);
    }

    private static JsonDocument ParseFile(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"settings file '{path}' cannot be read: {ex.Message}");
        }
        catch (JsonException ex)
        {
            // The parser's message can quote the file's text; keep only the position.
            throw new InvalidDataException($"settings file '{path}' is not valid JSON (line {ex.LineNumber + 1})");
        }
    }

    /// <summary>The value of a setting, or null when it is not set.</summary>
    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (environment.TryGetValue(name, out var v) || environment.TryGetValue(name.ToUpperInvariant(), out v))
        {
            return v;
        }
        return values.TryGetValue(name, out v) ? v : null;
    }

    /// <summary>The value of a required setting; fails with an error that names the setting when it is missing.</summary>
    public string GetRequired(string name) =>
        Get(name) is { Length: > 0 } v ? v : throw new SettingMissingException(name);

    public bool Has(string name) => Get(name) is not null;

    /// <summary>Adds or replaces a value (tests and tools); the environment still wins.</summary>
    public void Set(string name, string value) => values[name] = value;

    public override string ToString() => $"AppSettings({values.Count} values)";
}

/// <summary>A required deployment setting is missing.</summary>
public sealed class SettingMissingException : Exception
{
    public SettingMissingException(string name)
        : base($"required setting '{name}' is missing: set it in the settings file or in {AppSettings.EnvironmentPrefix}{name}")
    {
        SettingName = name;
    }

    public SettingMissingException()
    {
        SettingName = string.Empty;
    }

    public SettingMissingException(string message, Exception inner) : base(message, inner)
    {
        SettingName = string.Empty;
    }

    public string SettingName { get; }
}
