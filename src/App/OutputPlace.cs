namespace Sablecove.App;

/// <summary>The check of a file an option will write later in the run (a screenshot, a dump), made before the first frame.</summary>
internal static class OutputPlace
{
    /// <summary>
    /// Why <paramref name="option"/> cannot write <paramref name="path"/>: not a path, a folder there, or a folder for
    /// it that is a file, missing or not writable; null when it can.
    /// </summary>
    public static string? Problem(string option, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} '{path}' is not a valid path";
        }
        if (Directory.Exists(full))
        {
            return $"{option} '{path}' is a folder: name a file";
        }
        var folder = Path.GetDirectoryName(full) ?? full;
        if (File.Exists(folder))
        {
            return $"{option} '{path}': '{folder}' is a file, not a folder";
        }
        if (!Directory.Exists(folder))
        {
            return $"{option} '{path}': its folder '{folder}' does not exist";
        }
        try
        {
            using (File.Create(Path.Combine(folder, $".write-check-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option} '{path}': its folder '{folder}' cannot be written" + (ex is UnauthorizedAccessException ? " (permission denied)" : "");
        }
        return null;
    }
}
