using Game.Data;
using Game.Mgr;

namespace Sablecove.Fuzz;

/// <summary>
/// The version list as the boot reads it: the file's text, then each reader's loop (registration and update split
/// lines as they stand, the first-run unpacking trims them), the name checks before a name becomes a path, the size
/// and type fields. None of these documents a failure: every line is an entry, a blank or the end.
/// </summary>
internal sealed class VersionListTarget : ITarget
{
    private const string DataPath = "/data/Sablecove/";

    public void Run(byte[] input)
    {
        string text;
        using (var reader = new StreamReader(new MemoryStream(input), detectEncodingFromByteOrderMarks: true))
        {
            text = reader.ReadToEnd();
        }
        _ = VersionList.Read(text, trimLines: true);
        _ = VersionList.Read(text, trimLines: false);
        // Registration and update: the file's lines split as they stand.
        foreach (var line in text.Trim().Split('\n'))
        {
            var kind = VersionList.ParseLine(line, trimLine: false, out var entry);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Blank)
            {
                continue;
            }
            _ = new ABFileInfo(entry.Hash, entry.Type);
            _ = entry.TryGetSize(out _);
            if (BootFiles.NameProblem(entry.Name.Trim()) is not null)
            {
                _ = BootFiles.Shown(entry.Name);
            }
        }
        // The first-run unpacking: lines trimmed, names checked, then the bundle's folder worked out.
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
            if (BootFiles.NameProblem(entry.Name) is not null)
            {
                _ = BootFiles.Shown(entry.Name);
                continue;
            }
            var folder = Path.GetDirectoryName(DataPath + entry.Name);
            if (folder is null || !Path.GetFullPath(DataPath + entry.Name).StartsWith(DataPath, StringComparison.Ordinal))
            {
                throw new FindingException($"the accepted name {BootFiles.Shown(entry.Name)} leads out of the data folder");
            }
        }
    }
}
