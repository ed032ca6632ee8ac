namespace Sablecove.TestSupport;

/// <summary>Folders of test files: every file with its bytes, copies, and the repository's demo content.</summary>
public static class TestFolders
{
    /// <summary>Every file under a folder, by relative path ('/' between folders), in ordinal order, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Files(string folder) => new(
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>Copies every file of a folder into another, creating folders as needed.</summary>
    public static void Copy(string from, string to)
    {
        foreach (var (relative, bytes) in Files(from))
        {
            var path = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>The repository's demo content folder, found above the test's base directory.</summary>
    public static string DemoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sablecove.sln")))
            {
                return Path.Combine(dir.FullName, "demo", "content");
            }
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The demo content as the app's build stages it, with the compiled logic in "code/" for the code bundles
    /// (src/App/obj/demo/content-v1; build the app first).
    /// </summary>
    public static string StagedDemoContent()
    {
        var staged = Path.Combine(Path.GetDirectoryName(DemoContent())!, "..", "src", "App", "obj", "demo", "content-v1");
        return Directory.Exists(staged) ? Path.GetFullPath(staged) : throw new InvalidOperationException("the staged demo content is missing: build src/App first");
    }
}
