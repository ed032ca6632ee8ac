/*
 * Turns a content folder's JSON bundle map into a checked model that ContentBuilder works from.
 * Read parses the file and gives its root to a private Reader, which descends from map to bundle
 * to asset to region, passing along a place text such as "bundles[0].assets[2]" so that the first
 * fault found is reported with its position. Checks here use the map's text alone: asset files are
 * not opened, so path containment, image bounds and references between bundles are judged later by
 * ContentBuilder. BundleNames.Problem decides which bundle and platform names are acceptable.
 */
using System.Globalization;
using System.Text.Json;
using Sablecove.Engine;

namespace Sablecove.Tools.Build;

/// <summary>One asset of a bundle as the map lists it.</summary>
public sealed record MapAsset(string EntryName, BundleEntryKind Kind, string? Path, string? Texture, RectF? Region,
    IReadOnlyList<(string Name, RectF Region)> Sprites);

/// <summary>One bundle of the map.</summary>
public sealed record MapBundle(string Name, string Kind, bool Signed, IReadOnlyList<MapAsset> Assets);

/// <summary>
/// The bundle map of a content folder ("bundles.json"):
/// <code>
/// {
///   "platform": "android",                 // name of the manifest bundle (default "android")
///   "signManifest": false,                 // sign the manifest bundle too (default false)
///   "bundles": [
///     { "name": "ui/main", "kind": "1", "signed": false,     // kind: the version list's location kind, "1", "2", "3" or "0" (default "1")
///       "assets": [
///         "ui/panel.template.json",                          // a path: entry name = file name, type from the extension
///         { "path": "images/bar.png", "name": "bar", "type": "texture" },
///         { "name": "corner", "type": "sprite", "texture": "bar", "region": [0, 0, 8, 8] },
///         { "path": "images/icons.png", "name": "icons", "type": "atlas", "sprites": { "heart": [0, 0, 16, 16] } }
///       ] }
///   ],
///   "files": [ "news.txt" ]                // plain files published beside the bundles as they are (optional)
/// }
/// </code>
/// Types: text, texture (or texture2d), sprite, atlas, audio, shader, template, scene. From the extension:
/// .png .jpg .jpeg texture; .wav .ogg .mp3 audio; .shader .glsl .vert .frag shader; .template.json template;
/// .scene.json scene; anything else text. Paths are relative to the content folder and stay inside it.
/// </summary>
public sealed class BundleMap
{
    public const string FileName = "bundles.json";

    /// <summary>The location kinds a bundle can have, as the version list carries them.</summary>
    public static readonly IReadOnlyList<string> Kinds = new[] { "1", "2", "3", "0" };

    /// <summary>
    /// Spells out the values of Kinds for the error about an unknown kind, so a change to one list
    /// needs the same change in the other.
    /// </summary>
    private const string KindsText = "\"1\" (in the app package), \"2\" (kept in the data folder), \"3\" (fetched on first use, then kept) or \"0\" (fetched at each use)";

    /// <summary>
    /// Checks nothing itself; it is private so that outside callers obtain a map through Read,
    /// after the Reader's checks.
    /// </summary>
    private BundleMap(string platform, bool signManifest, IReadOnlyList<MapBundle> bundles, IReadOnlyList<string> files)
    {
        Platform = platform;
        SignManifest = signManifest;
        Bundles = bundles;
        Files = files;
    }

    /// <summary>
    /// A single file name without folders, which no bundle shares even in another casing.
    /// ContentBuilder writes the manifest bundle under it and puts it last in the version list.
    /// </summary>
    public string Platform { get; }

    /// <summary>
    /// When true, ContentBuilder needs the signing key even if no bundle is signed.
    /// </summary>
    public bool SignManifest { get; }

    /// <summary>
    /// Kept in the order of the map, which is also the order of the lines in the version list.
    /// </summary>
    public IReadOnlyList<MapBundle> Bundles { get; }

    /// <summary>Content-relative paths of plain files copied into the server folder under the same path (not into the package).</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>Reads and checks the map; fails with a <see cref="BuildException"/> naming the file and the place.</summary>
    public static BundleMap Read(string mapPath)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(mapPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new BuildException($"bundle map '{mapPath}' not found");
        }
        catch (JsonException ex)
        {
            throw new BuildException($"bundle map '{mapPath}': not valid JSON (line {ex.LineNumber + 1})");
        }
        // Elements are views into the document, so the Reader has to finish before it is disposed.
        // The finished map holds strings, numbers and lists of its own and stays usable
        // afterwards.
        using (doc)
        {
            return new Reader(mapPath).Map(doc.RootElement);
        }
    }

    /// <summary>
    /// Matches the exact lower-case words, so "Texture" gives null, which Asset turns into an
    /// error. TypeName goes the other way and gives "texture" for both spellings of that type.
    /// </summary>
    private static BundleEntryKind? KindFromName(string type) => type switch
    {
        "text" => BundleEntryKind.TextAsset,
        "texture" or "texture2d" => BundleEntryKind.Texture,
        "sprite" => BundleEntryKind.Sprite,
        "atlas" => BundleEntryKind.SpriteAtlas,
        "audio" => BundleEntryKind.Audio,
        "shader" => BundleEntryKind.Shader,
        "template" => BundleEntryKind.Template,
        "scene" => BundleEntryKind.Scene,
        _ => null,
    };

    /// <summary>The type a path implies.</summary>
    public static BundleEntryKind KindFromPath(string path)
    {
        // Lower-casing first lets "Bar.PNG" count as a texture like "bar.png".
        var lower = path.ToLowerInvariant();
        // The two double extensions must be tested before GetExtension, which sees only ".json" in
        // "panel.template.json" and would make it plain text.
        if (lower.EndsWith(".template.json", StringComparison.Ordinal))
        {
            return BundleEntryKind.Template;
        }
        if (lower.EndsWith(".scene.json", StringComparison.Ordinal))
        {
            return BundleEntryKind.Scene;
        }
        // An unlisted extension, or none, falls to text, so "data.json" becomes a text asset and
        // this method refuses no extension.
        return System.IO.Path.GetExtension(lower) switch
        {
            ".png" or ".jpg" or ".jpeg" => BundleEntryKind.Texture,
            ".wav" or ".ogg" or ".mp3" => BundleEntryKind.Audio,
            ".shader" or ".glsl" or ".vert" or ".frag" => BundleEntryKind.Shader,
            _ => BundleEntryKind.TextAsset,
        };
    }

    /// <summary>The map's word for a kind (manifests and the summary use it).</summary>
    public static string TypeName(BundleEntryKind kind) => kind switch
    {
        BundleEntryKind.TextAsset => "text",
        BundleEntryKind.Texture => "texture",
        BundleEntryKind.Sprite => "sprite",
        BundleEntryKind.SpriteAtlas => "atlas",
        BundleEntryKind.Audio => "audio",
        BundleEntryKind.Shader => "shader",
        BundleEntryKind.Template => "template",
        BundleEntryKind.Scene => "scene",
        _ => "manifest",
    };

    private sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw
        /// Fail(...)" inside ?? and switch expressions too.
        /// </summary>
        private BuildException Fail(string place, string problem) => new($"bundle map '{file}': {place}: {problem}");

        public BundleMap Map(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail("(root)", "expected an object");
            }
            Known(root, "(root)", "platform", "signManifest", "bundles", "files");
            // A missing or null key gets the default; an empty string does not and is refused by
            // the next check.
            var platform = OptionalString(root, "platform", "(root)") ?? "android";
            // BundleNames.Problem allows '/' because bundles may lie in folders; the manifest
            // bundle may not, hence the extra test.
            if (BundleNames.Problem(platform) is { } bad || platform.Contains('/', StringComparison.Ordinal))
            {
                throw Fail("platform", $"'{platform}' is not a plain file name");
            }
            bool signManifest = OptionalBool(root, "signManifest", "(root)") ?? false;
            if (!root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw Fail("bundles", "expected an array of bundles");
            }
            var bundles = new List<MapBundle>();
            // Names become file paths, and where the file system ignores case "UI/main" and
            // "ui/main" would be one file.
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            int i = 0;
            foreach (var b in list.EnumerateArray())
            {
                // The index moves on as the place is formed, so the checks below name the same
                // bundle with i - 1: for the second bundle i is already 2 and the place is
                // "bundles[1]".
                var bundle = Bundle(b, $"bundles[{i++}]");
                if (!names.Add(bundle.Name))
                {
                    throw Fail($"bundles[{i - 1}]", $"bundle '{bundle.Name}' is listed twice (names differing only in case count as one)");
                }
                if (bundle.Name.Equals(platform, StringComparison.OrdinalIgnoreCase))
                {
                    throw Fail($"bundles[{i - 1}]", $"bundle '{bundle.Name}' has the name of the manifest bundle");
                }
                bundles.Add(bundle);
            }
            // Matches only when both halves are present. It runs after the loop because the
            // clashing bundle may come later in the map, and because FileAndFolder's index relies
            // on names being unique.
            if (FileAndFolder(bundles) is ({ } file, { } inside))
            {
                throw Fail("bundles", $"bundle '{file.Name}' would be a file and a folder (bundle '{inside.Name}')");
            }
            return new BundleMap(platform, signManifest, bundles, Files(root, platform, bundles));
        }

        /// <summary>The plain files: paths that no bundle, manifest, manifest bundle or version list of the build takes.</summary>
        private List<string> Files(JsonElement root, string platform, List<MapBundle> bundles)
        {
            var files = new List<string>();
            // Unlike "bundles", this key may be missing or null, which gives an empty list.
            if (!root.TryGetProperty("files", out var list) || list.ValueKind == JsonValueKind.Null)
            {
                return files;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw Fail("files", "expected an array of paths");
            }
            // Starts with the fixed names the build writes and then gains each bundle, its
            // manifest and each accepted plain file, so a path listed twice fails the same test as
            // one the build needs.
            var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "version.txt", platform, platform + ".manifest" };
            foreach (var b in bundles)
            {
                taken.Add(b.Name);
                taken.Add(b.Name + ".manifest");
            }
            int i = 0;
            foreach (var f in list.EnumerateArray())
            {
                var place = $"files[{i++}]";
                var path = f.ValueKind == JsonValueKind.String ? f.GetString()! : throw Fail(place, "expected a path");
                // The added "/" limits the prefix test to whole folder names: with a bundle "ui",
                // the path "ui/news.txt" is refused, as "ui" is already a file, while "uinews.txt"
                // passes.
                if (taken.Contains(path) || bundles.Any(b => path.StartsWith(b.Name + "/", StringComparison.OrdinalIgnoreCase)))
                {
                    throw Fail(place, $"'{Printable(path)}' is a path the build writes itself (a bundle, a manifest or the version list), or listed twice");
                }
                taken.Add(path);
                // Stored as written. ContentBuilder.ReadAsset later refuses rooted paths,
                // backslashes and empty or ".." segments, before any output is written.
                files.Add(path);
            }
            return files;
        }

        /// <summary>
        /// The first bundle (in map order) whose name is a folder of another's, with the first such other bundle;
        /// found through each name's folder prefixes, so a map of many bundles is checked in one pass.
        /// </summary>
        private static (MapBundle? File, MapBundle? Inside) FileAndFolder(List<MapBundle> bundles)
        {
            var index = new Dictionary<string, int>(bundles.Count, StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < bundles.Count; i++)
            {
                index[bundles[i].Name] = i;
            }
            (int File, int Inside) first = (int.MaxValue, int.MaxValue);
            for (int i = 0; i < bundles.Count; i++)
            {
                var name = bundles[i].Name;
                // Visits each folder prefix: "a/b/c" has slashes at 1 and 3 and yields "a", then
                // "a/b". IndexOf returns -1 when none is left, which ends the loop.
                for (int slash = name.IndexOf('/', StringComparison.Ordinal); slash > 0; slash = name.IndexOf('/', slash + 1))
                {
                    // Pairs compare by the file's position, then by the inner bundle's. For
                    // "x/y/z", "x/y", "x" the candidates are (2, 0), (1, 0) and (2, 1); (1, 0)
                    // wins, so "x/y" is reported with "x/y/z" inside it.
                    if (index.TryGetValue(name[..slash], out int file) && (file, i).CompareTo(first) < 0)
                    {
                        first = (file, i);
                    }
                }
            }
            // The starting value is larger than any real pair, so finding it still there means no
            // name is a folder of another.
            return first.File == int.MaxValue ? (null, null) : (bundles[first.File], bundles[first.Inside]);
        }

        private MapBundle Bundle(JsonElement b, string place)
        {
            if (b.ValueKind != JsonValueKind.Object)
            {
                throw Fail(place, "expected a bundle object");
            }
            Known(b, place, "name", "kind", "signed", "assets");
            var name = OptionalString(b, "name", place) ?? throw Fail(place, "a bundle needs a name");
            if (BundleNames.Problem(name) is { } problem)
            {
                throw Fail(place + ".name", $"bundle name '{Printable(name)}' refused: {problem}");
            }
            // OptionalString lets a number through for this key, so 2, "2" and " 2 " all mean "2".
            // A number keeps its raw text, so 2.0 stays "2.0" and is refused.
            var kind = (OptionalString(b, "kind", place) ?? "1").Trim();
            if (!Kinds.Contains(kind))
            {
                throw Fail(place + ".kind", $"location kind '{Printable(kind)}' is unknown: use {KindsText}");
            }
            bool signed = OptionalBool(b, "signed", place) ?? false;
            // The array is required but may be empty, which gives a bundle without entries.
            if (!b.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            {
                throw Fail(place + ".assets", "expected an array of assets");
            }
            var list = new List<MapAsset>();
            // Entry names are case-sensitive, as in ContentBuilder's lookups of textures and
            // references, so "Bar" and "bar" can stand side by side. Default names omit the
            // folder, so "a/bar.png" and "b/bar.png" collide unless one is given a name.
            var entryNames = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var a in assets.EnumerateArray())
            {
                var asset = Asset(a, $"{place}.assets[{i++}]");
                if (!entryNames.Add(asset.EntryName))
                {
                    throw Fail($"{place}.assets[{i - 1}]", $"bundle '{name}' already has an entry '{asset.EntryName}'");
                }
                list.Add(asset);
            }
            return new MapBundle(name, kind, signed, list);
        }

        /// <summary>
        /// Collects the fields of either form, then derives the kind, then the name, and last
        /// checks what that kind requires. Fields a kind does not need are kept, not refused, and
        /// still count in ContentBuilder's fingerprint of the bundle.
        /// </summary>
        private MapAsset Asset(JsonElement a, string place)
        {
            string? path;
            string? name = null, type = null, texture = null;
            RectF? region = null;
            var sprites = new List<(string, RectF)>();
            if (a.ValueKind == JsonValueKind.String)
            {
                path = a.GetString();
            }
            else if (a.ValueKind == JsonValueKind.Object)
            {
                Known(a, place, "path", "name", "type", "texture", "region", "sprites");
                path = OptionalString(a, "path", place);
                name = OptionalString(a, "name", place);
                type = OptionalString(a, "type", place);
                texture = OptionalString(a, "texture", place);
                // An explicit null is not taken as missing here, as it is for the string keys:
                // Rect refuses it, and "sprites" below likewise has to be an object.
                if (a.TryGetProperty("region", out var r))
                {
                    region = Rect(r, place + ".region");
                }
                if (a.TryGetProperty("sprites", out var s))
                {
                    if (s.ValueKind != JsonValueKind.Object)
                    {
                        throw Fail(place + ".sprites", "expected an object of sprite names and regions");
                    }
                    foreach (var p in s.EnumerateObject())
                    {
                        sprites.Add((p.Name, Rect(p.Value, $"{place}.sprites.{p.Name}")));
                    }
                }
            }
            else
            {
                throw Fail(place, "expected a path or an asset object");
            }
            // A given type wins over the extension, so "bar.png" with type "text" is stored as
            // text. Null arises in two ways, told apart by the message below: neither type nor
            // path, or an unknown type word.
            var kind = type is null ? (path is null ? (BundleEntryKind?)null : KindFromPath(path)) : KindFromName(type);
            if (kind is null)
            {
                throw Fail(place, type is null ? "an asset needs a path or a type" : $"unknown asset type '{type}'");
            }
            // The default keeps the extension: "ui/panel.template.json" is named
            // "panel.template.json". An asset without a path has no default and must state its
            // name.
            name ??= path is null ? null : System.IO.Path.GetFileName(path);
            // The text manifest lists one entry per line, so a line break in a name would split
            // its entry in two.
            if (string.IsNullOrEmpty(name) || name.Any(char.IsControl))
            {
                throw Fail(place, "an asset needs a name (without control characters)");
            }
            // A sprite is cut from another entry and so needs no path; ContentBuilder does not
            // read one if given. It also checks there that the texture comes earlier in the bundle
            // and that the region fits the image, whose size is unknown here.
            if (kind == BundleEntryKind.Sprite)
            {
                if (texture is null || region is null)
                {
                    throw Fail(place, "a sprite needs \"texture\" (a texture entry of the same bundle) and \"region\"");
                }
            }
            else if (path is null)
            {
                throw Fail(place, $"a {TypeName(kind.Value)} asset needs a path");
            }
            if (kind == BundleEntryKind.SpriteAtlas && sprites.Count == 0)
            {
                throw Fail(place, "an atlas needs \"sprites\"");
            }
            return new MapAsset(name, kind.Value, path, texture, region, sprites);
        }

        private RectF Rect(JsonElement e, string place)
        {
            // The kind is tested before the length and the items, as those calls throw on an
            // element that is not an array; the number test does the same for GetSingle below.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4 || e.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            {
                throw Fail(place, "expected [x, y, width, height]");
            }
            var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // A number too large for a float, such as 1e50, is read as infinity and caught here.
            // [0, 0, 8, 8] passes, while [0, 0, 0, 8] fails for its zero width.
            if (v.Any(f => !float.IsFinite(f) || f < 0) || v[2] <= 0 || v[3] <= 0)
            {
                throw Fail(place, "a region has a position of 0 or more and a positive size");
            }
            return new RectF(v[0], v[1], v[2], v[3]);
        }

        /// <summary>
        /// Refuses keys outside the list, compared with case, so a slip such as "Signed" stops the
        /// build instead of quietly leaving the default in force.
        /// </summary>
        private void Known(JsonElement obj, string place, params string[] keys)
        {
            foreach (var p in obj.EnumerateObject())
            {
                if (!keys.Contains(p.Name))
                {
                    throw Fail(place, $"unknown key '{p.Name}' (known: {string.Join(", ", keys)})");
                }
            }
        }

        /// <summary>
        /// Missing and null both return null, leaving the caller to choose a default or fail; any
        /// other unsuitable value fails here. Numbers are accepted for "kind" only, so a numeric
        /// "name" is an error.
        /// </summary>
        private string? OptionalString(JsonElement obj, string key, string place)
        {
            if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number when key == "kind" => v.GetRawText(),
                _ => throw Fail($"{place}.{key}", "expected a string"),
            };
        }

        /// <summary>
        /// Takes only the JSON literals, so the string "true" fails. Null tells the caller that the
        /// key is missing or null and its default applies.
        /// </summary>
        private bool? OptionalBool(JsonElement obj, string key, string place)
        {
            if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail($"{place}.{key}", "expected true or false"),
            };
        }
    }

    /// <summary>A name as an error line may show it: control characters escaped.</summary>
    public static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c.ToString()));
}
