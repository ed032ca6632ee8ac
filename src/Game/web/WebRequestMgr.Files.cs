using System.Collections;
using Game.Data;
using Game.Utils;
using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>Writing downloaded files into the data folder (or a given root), never outside it and never half-written.</summary>
public partial class WebRequestMgr
{
    /// <summary>
    /// A routine of one step that writes <paramref name="data"/> as the whole file <paramref name="deviceFilePathRoot"/>
    /// + <paramref name="fileName"/> (null root: the data folder; no separator is inserted). The name may hold
    /// sub-folders, which must exist, but must pass the one rule for names from outside (<see cref="BundleNames.Refusal(string?)"/>:
    /// no empty or absolute name, no empty, "." or ".." segment, no backslash or control character), else it is refused
    /// with an <see cref="ArgumentException"/> before anything is touched. The file is
    /// written under a temporary name beside the target; only once it is complete is an older file at the path deleted
    /// and the new one moved into its place, so a failed write leaves the old file (or none), never a partial one.
    /// </summary>
    public IEnumerator WriteFile(string? deviceFilePathRoot, string fileName, byte[] data)
    {
        WriteFileNow(deviceFilePathRoot, fileName, data);
        yield break;
    }

    /// <summary>
    /// Writes <paramref name="data"/> as the whole file <paramref name="path"/> asynchronously; the task completes
    /// when the write has finished and carries any failure. The path must lie in the data folder: a relative path is
    /// taken inside it, an absolute one must lie under it; the part below the data folder follows the same rule. The
    /// same temporary-name-then-move rule as <see cref="WriteFile"/> applies.
    /// </summary>
    public static Task WriteFileAsync(string path, byte[] data)
    {
        string full;
        try
        {
            ArgumentNullException.ThrowIfNull(path);
            ArgumentNullException.ThrowIfNull(data);
            string root = Configure.DataPath;
            string rootFolder = RootFolder(root);
            // An absolute path is taken as its part below the data folder, under the same rule as a relative one.
            string? relative = !Path.IsPathRooted(path) ? path
                : path.StartsWith(root, StringComparison.Ordinal) ? path[root.Length..]
                : path.StartsWith(rootFolder, StringComparison.Ordinal) ? path[rootFolder.Length..]
                : null;
            full = Resolve(rootFolder, relative is null ? path : rootFolder + relative, relative is null ? "it is not inside the data folder" : BundleNames.Refusal(relative));
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException or InvalidOperationException)
        {
            return Task.FromException(ex);
        }
        return WriteWholeAsync(full, data);
    }

    /// <summary>The synchronous write of <see cref="WriteFile"/>.</summary>
    internal static void WriteFileNow(string? deviceFilePathRoot, string fileName, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(data);
        string root = deviceFilePathRoot ?? Configure.DataPath;
        string full = Resolve(RootFolder(root), root + fileName, BundleNames.Refusal(fileName));
        string temp = TempBeside(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(data);
                stream.Flush();
            }
            MoveIntoPlace(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static async Task WriteWholeAsync(string full, byte[] data)
    {
        string temp = TempBeside(full);
        try
        {
            var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.Asynchronous);
            await using (stream.ConfigureAwait(false))
            {
                await stream.WriteAsync(data).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
            }
            MoveIntoPlace(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Puts a complete temporary file in place of <paramref name="full"/>: an older file there is deleted first, then the
    /// temporary file is renamed. (Renaming over an existing file makes ext4 flush the new file to disk at once, which
    /// costs more than the download; the name is without a file only between the two calls, never half-written.)
    /// </summary>
    internal static void MoveIntoPlace(string temp, string full)
    {
        if (File.Exists(full))
        {
            File.Delete(full);
        }
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// Puts a complete downloaded file in place of <paramref name="full"/> as <see cref="MoveIntoPlace"/> does, without
    /// freeing the older file's blocks on this thread: the older file is renamed aside, the new one renamed into place
    /// and the older one deleted in the background (<see cref="ReplacedFiles"/>); a rename never replaces a file, so
    /// ext4 flushes nothing. When the second rename fails the older file is put back.
    /// </summary>
    internal static void MoveIntoPlaceDeletingLater(string temp, string full)
    {
        if (!File.Exists(full))
        {
            File.Move(temp, full, overwrite: true);
            return;
        }
        // Both targets are free: overwrite only makes it one plain rename each.
        string aside = UnfinishedFiles.Aside(full);
        File.Move(full, aside, overwrite: true);
        try
        {
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Move(aside, full, overwrite: false);
            }
            catch (Exception back) when (back is IOException or UnauthorizedAccessException)
            {
                // The older file stays under its aside name, for the sweep.
            }
            throw;
        }
        ReplacedFiles.Delete(aside);
    }

    /// <summary>The full path, checked to lie strictly inside <paramref name="rootFolder"/> (no refused name gets this far).</summary>
    private static string Resolve(string rootFolder, string path, string? refusal)
    {
        if (refusal is null)
        {
            string full = Path.GetFullPath(path);
            if (full.StartsWith(rootFolder, StringComparison.Ordinal) && full.Length > rootFolder.Length)
            {
                return full;
            }
            refusal = $"it leaves the folder \"{LogText.Shown(rootFolder)}\"";
        }
        throw new ArgumentException($"WriteFile refuses \"{LogText.Shown(path)}\": {refusal}");
    }

    /// <summary>The folder a root names, as a full path ending in a separator ("a/b/" is "a/b/"; "a/pre" is "a/").</summary>
    private static string RootFolder(string root)
    {
        string full = Path.GetFullPath(root);
        if (root.EndsWith('/') || root.EndsWith(Path.DirectorySeparatorChar))
        {
            return Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
        }
        return Path.GetDirectoryName(full) is { } parent ? Path.TrimEndingDirectorySeparator(parent) + Path.DirectorySeparatorChar : full;
    }

    private static string TempBeside(string full) => UnfinishedFiles.Beside(full);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temporary file; the target is untouched.
        }
    }
}
