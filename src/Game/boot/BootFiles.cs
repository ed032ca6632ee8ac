using Game.Utils;

/// <summary>
/// File rules of the boot: folders for bundles, and whole-file writes that never leave a damaged file under the final
/// name.
/// </summary>
internal static class BootFiles
{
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
    /// After a large bundle was copied or downloaded (or a long version list written), collects the buffers it went
    /// through, so a run of large bundles holds at most one or two of them at a time instead of leaving them all to
    /// the next full collection.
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
        var temp = UnfinishedFiles.Beside(Path.GetFullPath(path));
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
