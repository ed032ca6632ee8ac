using System.Collections;
using System.Text;
using Game.Data;
using Game.Utils;

namespace Game.Mgr;

/// <summary>Writing downloaded files into the data folder (or a given root), never outside it and never half-written.</summary>
public partial class WebRequestMgr
{
    /// <summary>
    /// A routine of one step that writes <paramref name="data"/> as the whole file <paramref name="deviceFilePathRoot"/>
    /// + <paramref name="fileName"/> (null root: the data folder; no separator is inserted). The name may hold
    /// sub-folders, which must exist, but may not leave the root: an empty or absolute name, a ".." segment, a
    /// backslash or a NUL is refused with an <see cref="ArgumentException"/> before anything is touched. The file is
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
    /// taken inside it, an absolute one must resolve under it; a ".." segment, a backslash or a NUL is refused. The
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
            full = Path.IsPathRooted(path)
                ? Resolve(RootFolder(root), path, RefusalOf(path, allowRooted: true))
                : Resolve(RootFolder(root), root + path, RefusalOf(path));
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
        string full = Resolve(RootFolder(root), root + fileName, RefusalOf(fileName));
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

    /// <summary>Why a file name may not be written under a root; null when it may.</summary>
    private static string? RefusalOf(string name, bool allowRooted = false)
    {
        if (name.Length == 0)
        {
            return "the name is empty";
        }
        if (name.Contains('\0', StringComparison.Ordinal))
        {
            return "it holds a NUL character";
        }
        if (name.Contains('\\', StringComparison.Ordinal))
        {
            return "it holds a backslash";
        }
        if (!allowRooted && (Path.IsPathRooted(name) || (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':')))
        {
            return "it is an absolute name";
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
            {
                return "it holds a parent-folder segment";
            }
        }
        if (name.EndsWith('/'))
        {
            return "it names a folder";
        }
        return null;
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
            refusal = "it leaves the folder " + Shown(rootFolder);
        }
        throw new ArgumentException($"WriteFile refuses {Shown(path)}: {refusal}");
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

    private static string TempBeside(string full) =>
        Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".part");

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

    /// <summary>A name quoted for a log line, control characters escaped (a hostile name cannot forge lines).</summary>
    private static string Shown(string name)
    {
        return new StringBuilder(name.Length + 2).Append('"').AppendEscaped(name).Append('"').ToString();
    }
}
