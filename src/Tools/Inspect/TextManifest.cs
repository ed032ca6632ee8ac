using System.Globalization;

namespace Sablecove.Tools.Inspect;

/// <summary>
/// A bundle's text manifest "NAME.manifest" as the build writes it (<see cref="Build.ContentBuilder.TextManifest"/>):
/// "key: value" lines for format, bundle, crc, hash, size, signed, then "entries: N" and N lines "- TYPE NAME", then
/// "dependencies: N" and N lines "- NAME". It needs no key, so it is what a folder shows when the key is absent.
/// </summary>
public sealed record TextManifest(string Bundle, uint Crc, string Hash, long Size, bool Signed,
    IReadOnlyList<(string Type, string Name)> Entries, IReadOnlyList<string> Dependencies)
{
    /// <summary>Reads a manifest's text; fails with an <see cref="InvalidDataException"/> naming the line that is wrong.</summary>
    public static TextManifest Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        int i = 0;

        string Field(string key)
        {
            if (i >= lines.Length || !lines[i].StartsWith(key + ": ", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"line {i + 1}: expected '{key}: …'");
            }
            return lines[i++][(key.Length + 2)..];
        }

        long Number(string key, long max)
        {
            int line = i + 1;
            var value = Field(key);
            return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n <= max
                ? n
                : throw new InvalidDataException($"line {line}: '{key}' is not a number");
        }

        // The items with their line numbers.
        List<(int Line, string Text)> Items(string key)
        {
            int count = (int)Number(key, 1_000_000);
            var items = new List<(int, string)>(Math.Min(count, 1024));
            for (int k = 0; k < count; k++)
            {
                if (i >= lines.Length || !lines[i].StartsWith("- ", StringComparison.Ordinal))
                {
                    throw new InvalidDataException($"line {i + 1}: expected item {k + 1} of {count} of '{key}'");
                }
                items.Add((i + 1, lines[i++][2..]));
            }
            return items;
        }

        if (Field("format") != "1")
        {
            throw new InvalidDataException("line 1: unknown manifest format");
        }
        var bundle = Field("bundle");
        uint crc = (uint)Number("crc", uint.MaxValue);
        var hash = Field("hash");
        long size = Number("size", long.MaxValue);
        int signedLine = i + 1;
        bool signed = Field("signed") switch
        {
            "yes" => true,
            "no" => false,
            _ => throw new InvalidDataException($"line {signedLine}: 'signed' is neither yes nor no"),
        };
        var entries = new List<(string, string)>();
        foreach (var (line, item) in Items("entries"))
        {
            int space = item.IndexOf(' ', StringComparison.Ordinal);
            if (space <= 0)
            {
                throw new InvalidDataException($"line {line}: entry '{item}' has no type");
            }
            entries.Add((item[..space], item[(space + 1)..]));
        }
        var dependencies = Items("dependencies").ConvertAll(d => d.Text);
        return new TextManifest(bundle, crc, hash, size, signed, entries, dependencies);
    }
}
