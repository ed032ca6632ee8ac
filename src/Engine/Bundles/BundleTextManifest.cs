using System.Globalization;
using System.Text;

namespace Sablecove.Engine;

/// <summary>
/// The text manifest "NAME.manifest" beside each bundle: "name: value" lines, UTF-8. The content tool writes it as
/// <see cref="Header"/> (format, bundle, crc, hash, size, signed) followed by its entries and dependencies; the app
/// stores it beside the bundle and checks that an answer fetched as one is one.
/// </summary>
public static class BundleTextManifest
{
    /// <summary>Format version of the manifests the content tool writes.</summary>
    public const int Format = 1;

    /// <summary>The first lines of a manifest, one "name: value" each.</summary>
    public static string Header(string name, uint crc, string hash, long size, bool signed) =>
        string.Create(CultureInfo.InvariantCulture,
            $"format: {Format}\nbundle: {name}\ncrc: {crc}\nhash: {hash}\nsize: {size}\nsigned: {(signed ? "yes" : "no")}\n");

    /// <summary>
    /// Why <paramref name="body"/> is no text manifest of any builder (empty, not UTF-8 text, an HTML or XML page, a JSON
    /// document, or a first line that is no "name: value" line, as plain-text error pages have); null when it may be one.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> body)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return "it is not UTF-8 text";
        }
        var start = text.AsSpan().TrimStart('\uFEFF').TrimStart();
        if (start.IsEmpty)
        {
            return "it is empty";
        }
        foreach (char c in text)
        {
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
            {
                return "it is not text (it holds control characters)";
            }
        }
        switch (start[0])
        {
            case '<':
                return "it is an HTML or XML page";
            case '{' or '[':
                return "it is a JSON document";
        }
        int end = start.IndexOfAny('\n', '\r');
        var first = end < 0 ? start : start[..end];
        int colon = first.IndexOf(':');
        if (colon <= 0 || !char.IsAsciiLetter(first[0]) || (colon + 1 < first.Length && first[colon + 1] != ' '))
        {
            return "its first line is no \"name: value\" line";
        }
        foreach (char c in first[..colon])
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or ' '))
            {
                return "its first line is no \"name: value\" line";
            }
        }
        return null;
    }

    /// <summary>
    /// Why <paramref name="body"/> is not the content tool's manifest of the bundle <paramref name="name"/> with the
    /// hash <paramref name="hash"/> (as the version list names it); null when it is.
    /// </summary>
    public static string? Mismatch(ReadOnlySpan<byte> body, string name, string hash)
    {
        if (Problem(body) is { } problem)
        {
            return problem;
        }
        string? format = null, bundle = null, listed = null;
        foreach (var line in Encoding.UTF8.GetString(body).TrimStart('\uFEFF').Split('\n'))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }
            var value = line[(colon + 2)..].TrimEnd('\r');
            switch (line[..colon])
            {
                case "format":
                    format ??= value;
                    break;
                case "bundle":
                    bundle ??= value;
                    break;
                case "hash":
                    listed ??= value;
                    break;
            }
            if (format is not null && bundle is not null && listed is not null)
            {
                break;
            }
        }
        if (format != Format.ToString(CultureInfo.InvariantCulture))
        {
            return format is null ? "it has no \"format\" line" : $"it has the unknown format {Quoted(format)}";
        }
        if (bundle != name)
        {
            return bundle is null ? "it names no bundle" : $"it is the manifest of the bundle {Quoted(bundle)}";
        }
        if (listed != hash)
        {
            return listed is null ? "it gives no hash" : $"it gives the hash {Quoted(listed)} where the version list gives {Quoted(hash)}";
        }
        return null;
    }

    private static string Quoted(string value) => "\"" + LogText.Shown(value) + "\"";
}
