using System.Text;
using Game.Utils;

/// <summary>
/// File rules of the boot: which bundle names of a version list may become paths in the data folder, and whole-file
/// writes that never leave a damaged file under the final name.
/// </summary>
internal static class BootFiles
{
    /// <summary>Why a bundle name may not become a path inside the data folder; null when it may.</summary>
    internal static string? NameProblem(string name)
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
        if (name[0] == '/' || Path.IsPathRooted(name) || (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':'))
        {
            return "it is an absolute path";
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "it holds an empty path segment";
            }
            if (segment is "." or "..")
            {
                return "it holds a \"" + segment + "\" segment";
            }
        }
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return "it holds a control character";
            }
        }
        return null;
    }

    /// <summary>A name quoted for a log line, control characters escaped so a hostile name cannot forge lines.</summary>
    internal static string Shown(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, 200) + 2).Append('"').AppendEscaped(name.Length > 200 ? name.AsSpan(0, 200) : name);
        if (name.Length > 200)
        {
            sb.Append('…');
        }
        return sb.Append('"').ToString();
    }

    /// <summary>Makes the folder that will hold a bundle; false with the reason when it cannot be (a file of that name is in the way).</summary>
    internal static bool TryMakeFolder(string folder, out string? why)
    {
        why = null;
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = "its folder cannot be made: " + ex.Message;
            return false;
        }
    }

    /// <summary>Bundles at least this large have their download buffers collected at once.</summary>
    internal const long LargeBundle = 16 * 1024 * 1024;

    /// <summary>
    /// After a large bundle was copied or downloaded, collects the buffers it went through, so a run of large bundles
    /// holds at most one or two of them at a time instead of leaving them all to the next full collection.
    /// </summary>
    internal static void ReleaseLargeBuffers(string writtenFile)
    {
        try
        {
            if (new FileInfo(writtenFile).Length >= LargeBundle)
            {
                GC.Collect();
            }
        }
        catch (IOException)
        {
            // Nothing written: nothing large was held either.
        }
    }

    /// <summary>Writes the whole file under a temporary name beside it, flushes it to disk and moves it into place.</summary>
    internal static void WriteAtomic(string path, byte[] data)
    {
        var temp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..12] + ".part");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
                // Only the temporary file is left behind; the target is untouched.
            }
            throw;
        }
    }
}
