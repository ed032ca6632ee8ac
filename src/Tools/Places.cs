namespace Sablecove.Tools;

/// <summary>What stands in the way of writing at a path, said in a few words for the tool's one-line errors.</summary>
internal static class Places
{
    /// <summary>The nearest existing path at or above <paramref name="folder"/> when it is a file (no folder can be made there); null otherwise.</summary>
    public static string? FileInTheWay(string folder)
    {
        for (var at = Path.GetFullPath(folder); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at))
            {
                return null;
            }
            if (File.Exists(at))
            {
                return at;
            }
        }
        return null;
    }

    /// <summary>Why a file could not be made or opened for writing, without the temporary names the exception may carry.</summary>
    public static string WhyNotWritable(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "no file can be made there",
        _ => ex.Message,
    };
}
