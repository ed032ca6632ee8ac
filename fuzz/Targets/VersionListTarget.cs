using System.Text;
using Game.Data;
using Game.Utils;
using Sablecove.Engine;

namespace Sablecove.Fuzz;

/// <summary>
/// The version list as the boot reads it: in place as bytes (a file's bytes, a response body in UTF-8 or another
/// charset), each line as registration and update read it and as the first-run unpacking reads it (trimmed), the
/// name rule before a name becomes a path and the name as log lines show it. None of these documents a failure.
/// The byte reader must read each line as the text reader reads the decoded text: any difference is a finding.
/// </summary>
internal sealed class VersionListTarget : ITarget
{
    private const string DataPath = "/data/Sablecove/";

    public void Run(byte[] input)
    {
        string text;
        using (var reader = new StreamReader(new MemoryStream(input), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
        {
            text = reader.ReadToEnd();
        }
        Compare(VersionListBytes.OfFileBytes(input), text);
        Compare(VersionListBytes.OfBody(input, Encoding.UTF8), Encoding.UTF8.GetString(input));
        Compare(VersionListBytes.OfBody(input, Encoding.Latin1), Encoding.Latin1.GetString(input));
        _ = VersionList.Read(text, trimLines: true);
        // The first-run unpacking: the text's lines trimmed, names checked, then the bundle's path made.
        foreach (var line in VersionList.SplitLines(text))
        {
            var kind = VersionList.ParseLine(line, trimLine: true, out var entry);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Blank || entry.TypeField != "1")
            {
                continue;
            }
            _ = LogText.Shown(entry.Name);
            if (BundleNames.Refusal(entry.Name) is null && !Path.GetFullPath(DataPath + entry.Name).StartsWith(DataPath, StringComparison.Ordinal))
            {
                throw new FindingException($"the accepted name {LogText.Shown(entry.Name)} leads out of the data folder");
            }
        }
    }

    private static void Compare(VersionListBytes list, string text)
    {
        var lines = VersionList.SplitLines(text);
        int position = list.Start, i = 0;
        while (list.NextLine(ref position, out int start, out int end))
        {
            if (i == lines.Length)
            {
                throw new FindingException($"the byte reader finds more than the text's {lines.Length} lines");
            }
            var line = lines[i++];
            foreach (bool trim in new[] { false, true })
            {
                var kind = list.ParseLine(start, end, trim, out var fields);
                var want = VersionList.ParseLine(line, trim, out var entry);
                if (kind != want)
                {
                    throw new FindingException($"line {i} (trimmed: {trim}): the bytes read {kind}, the text {want}: {LogText.Shown(line)}");
                }
                if (kind != VersionLineKind.Entry)
                {
                    continue;
                }
                var got = (list.Text(fields.Name), list.Text(fields.Hash), list.TypeOf(fields.Type), list.TryGetSize(fields.Size, out int size), size);
                var expected = (entry.Name, entry.Hash, entry.Type, entry.TryGetSize(out int s), s);
                if (got != expected)
                {
                    throw new FindingException($"line {i} (trimmed: {trim}): the bytes read {got}, the text {expected}");
                }
                _ = BundleNames.Refusal(entry.Name.Trim());
            }
        }
        if (i != lines.Length)
        {
            throw new FindingException($"the byte reader finds {i} of the text's {lines.Length} lines");
        }
    }
}
