using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sablecove.TestSupport;

/// <summary>Folders of test files: every file with its bytes, copies (the one tree copy of the tests and benchmarks), and the repository's demo content.</summary>
public static class TestFolders
{
    /// <summary>Every file under a folder, by relative path ('/' between folders), in ordinal order, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Files(string folder) => new(
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>
    /// Copies every file of a folder into another, creating folders as needed and replacing files already there;
    /// files and folders directly under <paramref name="from"/> named in <paramref name="skip"/> are left out.
    /// </summary>
    public static void Copy(string from, string to, params string[] skip)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (skip.Contains(relative.Split(Path.DirectorySeparatorChar, 2)[0], StringComparer.Ordinal))
            {
                continue;
            }
            var path = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(file, path, overwrite: true);
        }
    }

    /// <summary>The files of an app's build folder without the demo's resource-server folders, which the app never reads.</summary>
    public static void CopyApp(string built, string to) => Copy(built, to, "demo-server");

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

    /// <summary>
    /// A content folder (for example <see cref="StagedDemoContent"/>) copied to <paramref name="content"/> with
    /// <paramref name="fillers"/> more packaged bundles "filler/fI" in front of its bundle map, each one text file of
    /// <paramref name="filler"/>(I), so an unpacking has more to do.
    /// </summary>
    public static void CopyWithFillers(string from, string content, int fillers, Func<int, byte[]> filler)
    {
        ArgumentNullException.ThrowIfNull(filler);
        Copy(from, content);
        var mapPath = Path.Combine(content, "bundles.json");
        var map = JsonNode.Parse(File.ReadAllText(mapPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var bundles = map["bundles"]!.AsArray();
        Directory.CreateDirectory(Path.Combine(content, "filler"));
        for (int i = 0; i < fillers; i++)
        {
            File.WriteAllBytes(Path.Combine(content, "filler", $"f{i}.txt"), filler(i));
            bundles.Insert(0, JsonNode.Parse($"{{ \"name\": \"filler/f{i}\", \"kind\": \"1\", \"assets\": [ \"filler/f{i}.txt\" ] }}"));
        }
        File.WriteAllText(mapPath, map.ToJsonString());
    }
}
