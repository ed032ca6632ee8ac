using System.Collections;
using System.Text.Json;

namespace Sablecove.Engine;

/// <summary>
/// Deployment settings: flat JSON objects of names and values (the app's settings file, the package's build
/// settings, the development settings), each value remembering where it came from, with environment variables
/// <c>SABLECOVE_&lt;NAME&gt;</c> (the name as written, or in upper case) over all of them. Values are never logged
/// or shown: errors name the setting and its source only.
/// </summary>
public sealed class AppSettings
{
    public const string EnvironmentPrefix = "SABLECOVE_";

    /// <summary>A settings file holds a few short values; a larger file is refused unread (a device, a wrong file).</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, (string Value, string? Source)> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> environment = new(StringComparer.Ordinal);

    /// <summary>
    /// Settings from in-memory values with the process environment over them; <paramref name="source"/> names where
    /// the values came from in error lines (null: nowhere worth naming).
    /// </summary>
    public AppSettings(IReadOnlyDictionary<string, string>? values = null, IDictionary? environmentVariables = null, string? source = null)
    {
        if (values is not null)
        {
            foreach (var (k, v) in values)
            {
                this.values[k] = (v, source);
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
    public static AppSettings FromFile(string path, IDictionary? environmentVariables = null) =>
        new(File.Exists(path) ? ReadFile(path) : null, environmentVariables, FileSource(path));

    /// <summary>How error lines name a settings file.</summary>
    public static string FileSource(string path) => $"the settings file '{Path.GetFullPath(path)}'";

    /// <summary>
    /// A settings file's names and values; fails with an <see cref="InvalidDataException"/> that names the file and
    /// never quotes its text (a missing, unreadable, oversized or malformed file).
    /// </summary>
    public static IReadOnlyDictionary<string, string> ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            bytes = ReadCapped(stream, $"settings file '{path}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"settings file '{path}' cannot be read: {ex.Message}");
        }
        return ReadFlat(bytes, $"settings file '{path}'");
    }

    /// <summary>
    /// Reads at most <see cref="MaxFileBytes"/> from a stream (its length is not trusted: a device reports none);
    /// more fails with an <see cref="InvalidDataException"/> naming <paramref name="what"/>.
    /// </summary>
    public static byte[] ReadCapped(Stream stream, string what)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxFileBytes)
            {
                throw new InvalidDataException($"{what} is larger than {MaxFileBytes / 1024 / 1024} MiB: a settings file holds a few short values");
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The one reader of flat settings JSON: an object of strings, numbers and booleans (numbers and booleans as
    /// written), comments and trailing commas allowed. Fails with an <see cref="InvalidDataException"/> naming
    /// <paramref name="what"/> and, for a bad value, the setting; the text itself is never quoted.
    /// </summary>
    public static IReadOnlyDictionary<string, string> ReadFlat(ReadOnlyMemory<byte> json, string what)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // The parser's message can quote the file's text; keep only the position.
            throw new InvalidDataException($"{what} is not valid JSON (line {ex.LineNumber + 1})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{what} must hold a JSON object");
            }
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    result[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString()!,
                        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                        _ => throw new InvalidDataException($"setting '{p.Name}' in {what} must be a string, number or boolean"),
                    };
                }
            }
            catch (InvalidOperationException)
            {
                // A name or string that does not decode (bytes that are not UTF-8, an escaped lone surrogate).
                throw new InvalidDataException($"{what} is not valid JSON (a name or value is not UTF-8 text)");
            }
            return result;
        }
    }

    /// <summary>The value of a setting, or null when it is not set.</summary>
    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (EnvironmentName(name) is { } variable)
        {
            return environment[variable];
        }
        return values.TryGetValue(name, out var v) ? v.Value : null;
    }

    /// <summary>
    /// Where the value of a setting came from, as error lines say it ("the environment variable SABLECOVE_X", "the
    /// settings file '…'"); null when it is not set or its source has no name.
    /// </summary>
    public string? SourceOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (EnvironmentName(name) is { } variable)
        {
            return "the environment variable " + EnvironmentPrefix + variable;
        }
        return values.TryGetValue(name, out var v) ? v.Source : null;
    }

    /// <summary>The value of a required setting; fails with an error that names the setting when it is missing or empty.</summary>
    public string GetRequired(string name)
    {
        var value = Get(name);
        if (value is { Length: > 0 })
        {
            return value;
        }
        throw value is null || SourceOf(name) is not { } source
            ? new SettingMissingException(name)
            : new SettingMissingException($"required setting '{name}' is missing: it is empty in {source}", name);
    }

    public bool Has(string name) => Get(name) is not null;

    /// <summary>Adds or replaces a value (tests and tools); the environment still wins.</summary>
    public void Set(string name, string value) => values[name] = (value, null);

    /// <summary>Sets every value of <paramref name="more"/> that is not set yet, remembering <paramref name="source"/> for it.</summary>
    public void Fill(IReadOnlyDictionary<string, string> more, string? source)
    {
        ArgumentNullException.ThrowIfNull(more);
        foreach (var (name, value) in more)
        {
            if (!Has(name))
            {
                values[name] = (value, source);
            }
        }
    }

    /// <summary>The error of a setting that is set but not of its form; the line names the setting and where it came from.</summary>
    public SettingInvalidException Malformed(string name, string form) => new(name, form, SourceOf(name));

    public override string ToString() => $"AppSettings({values.Count} values)";

    private string? EnvironmentName(string name)
    {
        if (environment.ContainsKey(name))
        {
            return name;
        }
        var upper = name.ToUpperInvariant();
        return environment.ContainsKey(upper) ? upper : null;
    }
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

    internal SettingMissingException(string message, string name) : base(message)
    {
        SettingName = name;
    }

    public string SettingName { get; }
}

/// <summary>A deployment setting is present but not of its documented form. The message never shows the value.</summary>
public sealed class SettingInvalidException : Exception
{
    public SettingInvalidException(string name, string form)
        : this(name, form, null)
    {
    }

    /// <summary>The error with the place the value came from (see <see cref="AppSettings.SourceOf"/>), when known.</summary>
    public SettingInvalidException(string name, string form, string? source)
        : base($"setting '{name}' is malformed: it must be {form}" + (source is null ? "" : $" (the value comes from {source})"))
    {
        SettingName = name;
    }

    public SettingInvalidException()
    {
        SettingName = string.Empty;
    }

    public SettingInvalidException(string message, Exception inner) : base(message, inner)
    {
        SettingName = string.Empty;
    }

    public string SettingName { get; }
}
