namespace Game.Utils;

/// <summary>
/// The temporary files a whole-file write goes through: ".NAME.XXXXXXXXXXXX.part" beside the target NAME (12 lowercase
/// hexadecimal digits), moved over the target once complete; and ".NAME.XXXXXXXXXXXX.old", the older file a download
/// replaced, renamed aside until it is deleted in the background (<see cref="ReplacedFiles"/>). A process killed
/// meanwhile leaves one behind; the boot sweeps them away by this exact form, so no other file is ever taken for one.
/// </summary>
internal static class UnfinishedFiles
{
    private const string Suffix = ".part";
    private const string AsideSuffix = ".old";
    private const int Digits = 12;

    /// <summary>A new temporary name in the folder of <paramref name="fullPath"/>.</summary>
    internal static string Beside(string fullPath) => Named(fullPath, Suffix);

    /// <summary>A new name in the folder of <paramref name="fullPath"/> for the older file it replaces, until that is deleted.</summary>
    internal static string Aside(string fullPath) => Named(fullPath, AsideSuffix);

    private static string Named(string fullPath, string suffix) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N")[..Digits] + suffix);

    /// <summary>True when a file name has the form <see cref="Beside"/> or <see cref="Aside"/> gives.</summary>
    internal static bool IsUnfinished(ReadOnlySpan<char> fileName) => Has(fileName, Suffix) || Has(fileName, AsideSuffix);

    private static bool Has(ReadOnlySpan<char> fileName, string suffix)
    {
        // "." + at least one character + "." + the digits + the suffix
        if (fileName.Length < 1 + 1 + 1 + Digits + suffix.Length || fileName[0] != '.' || !fileName.EndsWith(suffix, StringComparison.Ordinal))
        {
            return false;
        }
        var stamp = fileName[..^suffix.Length][^(Digits + 1)..];
        if (stamp[0] != '.')
        {
            return false;
        }
        foreach (char c in stamp[1..])
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Deletes every file of that form under <paramref name="folder"/>, its sub-folders included; the names of those deleted.</summary>
    internal static List<string> Sweep(string folder)
    {
        var swept = new List<string>();
        if (!Directory.Exists(folder))
        {
            return swept;
        }
        // Hidden files (names starting with ".") are what is looked for; linked folders are not followed.
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*", options))
            {
                if (!IsUnfinished(Path.GetFileName(path.AsSpan())))
                {
                    continue;
                }
                try
                {
                    File.Delete(path);
                    swept.Add(Path.GetRelativePath(folder, path));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Left for the next sweep.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder changed under the listing: what is left goes at the next sweep.
        }
        return swept;
    }
}
