using System.Text;
using System.Text.Json;
using Sablecove.Tools.Inspect;

namespace Sablecove.Fuzz;

/// <summary>
/// The content tool's readers of built folders, as <c>inspect</c>, <c>diff</c> and <c>report</c> run them. The input is
/// a folder's "version.txt", then (after a NUL byte, when there is one) a text manifest, written beside the first
/// bundle the list names; the bundle files themselves are absent. The text manifest's reader documents one failure,
/// an <see cref="InvalidDataException"/> naming the line at fault ("line N: ..."); the folder's readers document
/// <see cref="InspectException"/> (a folder that cannot be read at all), and otherwise put what is wrong in the
/// inspection's problems and notes. The inspection and the update to and from an empty folder (as it is and from a
/// fresh install) are printed as the commands print them: the JSON must parse, and the page's markup must stay well formed.
/// </summary>
internal sealed partial class InspectTarget : ITarget
{
    private readonly string empty;

    public InspectTarget()
    {
        empty = Path.Combine(Scratch.Root, "empty");
        Directory.CreateDirectory(empty);
        File.WriteAllText(Path.Combine(empty, Inspector.VersionList), string.Empty);
    }

    public void Run(byte[] input)
    {
        int nul = Array.IndexOf(input, (byte)0);
        var list = nul < 0 ? input : input[..nul];
        var manifest = nul < 0 ? null : input[(nul + 1)..];
        if (manifest is not null)
        {
            ParseManifest(Encoding.UTF8.GetString(manifest));
        }
        var folder = Path.Combine(Scratch.Root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, Inspector.VersionList), list);
            if (manifest is not null && FirstName(list) is { } name)
            {
                var path = Path.Combine(folder, (name + ".manifest").Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, manifest);
            }
            var inspection = Inspector.Folder(folder, key: null);
            Json(w => InspectOutput.WriteJson(w, inspection));
            InspectOutput.Text(inspection).WriteTo(TextWriter.Null);
            foreach (bool fresh in new[] { false, true })
            {
                UpdateDiff to, from;
                try
                {
                    to = UpdateDiff.Compute(empty, folder, fresh);
                    from = UpdateDiff.Compute(folder, empty, fresh);
                }
                catch (InspectException)
                {
                    continue;
                }
                Json(w => InspectOutput.WriteJson(w, to));
                Json(w => InspectOutput.WriteJson(w, from));
                InspectOutput.Text(to).WriteTo(TextWriter.Null);
                Page(inspection, to);
            }
        }
        catch (InspectException)
        {
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void ParseManifest(string text)
    {
        try
        {
            _ = TextManifest.Parse(text);
        }
        catch (InvalidDataException ex)
        {
            int lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').Length;
            int colon = ex.Message.IndexOf(':', StringComparison.Ordinal);
            if (!ex.Message.StartsWith("line ", StringComparison.Ordinal) || colon < 0
                || !int.TryParse(ex.Message.AsSpan(5, colon - 5), out int line) || line < 1 || line > lines + 1)
            {
                throw new FindingException($"the manifest's error names no line of its {lines}: {ex.Message}");
            }
        }
    }

    /// <summary>The first name the list gives, when it can be a path inside the folder.</summary>
    private static string? FirstName(byte[] list)
    {
        var entries = Game.Data.VersionList.Read(Encoding.UTF8.GetString(list), trimLines: false);
        return entries.Count > 0 && Sablecove.Tools.Build.BundleNames.Problem(entries[0].Name) is null ? entries[0].Name : null;
    }

    private static void Json(Action<Utf8JsonWriter> write)
    {
        var bytes = InspectOutput.Json(write);
        try
        {
            using var _ = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new FindingException($"the JSON output does not parse: {ex.Message}\n{Encoding.UTF8.GetString(bytes)}");
        }
    }

    /// <summary>
    /// The page's markup, once its inline style and script are set aside, is well-formed tags with quoted attributes
    /// and text without '&lt;' or '&gt;' and with every '&amp;' starting an entity: a name written unescaped breaks one of these.
    /// </summary>
    private static void Page(Inspection inspection, UpdateDiff update)
    {
        var page = HtmlReport.Render(inspection, update);
        var rest = Tag().Replace(Inline().Replace(page, string.Empty), string.Empty);
        var doctype = "<!doctype html>";
        rest = rest.StartsWith(doctype, StringComparison.Ordinal) ? rest[doctype.Length..] : rest;
        var stray = Stray().Match(rest);
        if (stray.Success)
        {
            int from = Math.Max(0, stray.Index - 40);
            throw new FindingException($"the page has a stray '{stray.Value}' outside its markup, in its text: ...{rest[from..Math.Min(rest.Length, stray.Index + 40)]}...");
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"<(style|script)>.*?</\1>", System.Text.RegularExpressions.RegexOptions.Singleline)]
    private static partial System.Text.RegularExpressions.Regex Inline();

    [System.Text.RegularExpressions.GeneratedRegex(@"</?[a-zA-Z][a-zA-Z0-9-]*(\s+[a-zA-Z][a-zA-Z0-9:-]*(=""[^""<>]*"")?)*\s*/?>")]
    private static partial System.Text.RegularExpressions.Regex Tag();

    [System.Text.RegularExpressions.GeneratedRegex(@"[<>]|&(?!(#[0-9]+|#x[0-9a-fA-F]+|[a-zA-Z]+);)")]
    private static partial System.Text.RegularExpressions.Regex Stray();
}
