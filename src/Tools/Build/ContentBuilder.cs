using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sablecove.Engine;

namespace Sablecove.Tools.Build;

/// <summary>What one build made of one bundle.</summary>
public sealed record BuiltBundle(string Name, string Kind, bool Signed, int Entries, long Bytes, uint Crc, string Hash,
    IReadOnlyList<string> Dependencies, bool Changed);

/// <summary>How far a build is.</summary>
public readonly record struct BuildProgress(int Done, int Total, string Bundle);

/// <summary>
/// Builds a content folder (its bundle map, <see cref="BundleMap"/>) into a resource-server folder: every bundle
/// under its name, "NAME.manifest" beside each, the manifest bundle (named after the platform) with its manifest,
/// and "version.txt" (name|hash|size|kind per line, the manifest bundle last). The same input and keys give the
/// same bytes; a signed bundle keeps the signature of the file it replaces when its content is unchanged (a new
/// ECDSA signature would differ each time). Nothing is written until every bundle is built, files are replaced
/// atomically, and unchanged files are left alone.
/// </summary>
public sealed class ContentBuilder
{
    private readonly string content;
    private readonly string output;
    private readonly AppSettings settings;

    public ContentBuilder(string contentFolder, string outputFolder, AppSettings settings)
    {
        content = Path.GetFullPath(contentFolder);
        output = Path.GetFullPath(outputFolder);
        this.settings = settings;
    }

    /// <summary>Builds; fails with a <see cref="BuildException"/> whose message is one line naming what is wrong.</summary>
    public IReadOnlyList<BuiltBundle> Build(Action<BuildProgress>? progress = null)
    {
        if (!Directory.Exists(content))
        {
            throw new BuildException($"content folder '{content}' " + (File.Exists(content) ? "is a file, not a folder" : "not found"));
        }
        if (string.Equals(Path.TrimEndingDirectorySeparator(output), Path.TrimEndingDirectorySeparator(content), StringComparison.Ordinal))
        {
            throw new BuildException($"the output folder '{output}' is the content folder: name another folder with --out");
        }
        if (Places.FileInTheWay(output) is { } file)
        {
            throw new BuildException($"output folder '{output}': '{file}' is a file, not a folder");
        }
        var map = BundleMap.Read(Path.Combine(content, BundleMap.FileName));
        var key = BundleKeyFromSettings();
        var firstSigned = map.Bundles.FirstOrDefault(b => b.Signed);
        using var signer = firstSigned is not null || map.SignManifest ? SignerFromSettings(firstSigned?.Name ?? map.Platform) : null;

        var prepared = map.Bundles.Select(b => (Map: b, Writer: new BundleWriter(b.Name), Refs: new List<(string Asset, string? Bundle, string Where)>())).ToList();
        foreach (var (bundle, writer, refs) in prepared)
        {
            var textures = new Dictionary<string, (int Width, int Height)>(StringComparer.Ordinal);
            foreach (var asset in bundle.Assets)
            {
                AddAsset(bundle, asset, writer, refs, textures);
            }
        }
        var dependencies = Dependencies(prepared.Select(p => (p.Map, p.Writer, (IReadOnlyList<(string, string?, string)>)p.Refs)).ToList());
        RefuseCycles(map, dependencies);

        int total = map.Bundles.Count + 1;
        var files = new List<(string Name, string Kind, bool Signed, BundleWriter Writer, byte[] Bytes, IReadOnlyList<string> Deps)>();
        foreach (var (bundle, writer, _) in prepared)
        {
            var bytes = writer.ToArray(key, bundle.Signed ? signer : null);
            files.Add((bundle.Name, bundle.Kind, bundle.Signed, writer, bytes, dependencies[bundle.Name]));
            progress?.Invoke(new BuildProgress(files.Count, total, bundle.Name));
        }
        var manifestWriter = new BundleWriter(map.Platform);
        manifestWriter.AddManifest(new BundleManifest(map.Bundles.Select(b => (b.Name, dependencies[b.Name]))));
        var manifestBytes = manifestWriter.ToArray(key, map.SignManifest ? signer : null);
        files.Add((map.Platform, "1", map.SignManifest, manifestWriter, manifestBytes, Array.Empty<string>()));
        progress?.Invoke(new BuildProgress(total, total, map.Platform));

        var results = new List<BuiltBundle>();
        var versionList = new StringBuilder();
        foreach (var f in files)
        {
            uint crc = System.IO.Hashing.Crc32.HashToUInt32(f.Bytes);
            var hash = BundleHash.Of(f.Bytes);
            bool changed = WriteIfChanged(f.Name, f.Bytes);
            WriteIfChanged(f.Name + ".manifest", Encoding.UTF8.GetBytes(TextManifest(f.Name, crc, hash, f.Bytes.Length, f.Signed, f.Writer, f.Deps)));
            versionList.Append(CultureInfo.InvariantCulture, $"{f.Name}|{hash}|{f.Bytes.Length}|{f.Kind}\n");
            results.Add(new BuiltBundle(f.Name, f.Kind, f.Signed, f.Writer.Entries.Count, f.Bytes.Length, crc, hash, f.Deps, changed));
        }
        WriteIfChanged("version.txt", Encoding.UTF8.GetBytes(versionList.ToString()));
        return results;
    }

    /// <summary>The text manifest of one bundle ("NAME.manifest").</summary>
    public static string TextManifest(string name, uint crc, string hash, long size, bool signed, BundleWriter writer, IReadOnlyList<string> dependencies)
    {
        var s = new StringBuilder(BundleTextManifest.Header(name, crc, hash, size, signed));
        s.Append(CultureInfo.InvariantCulture, $"entries: {writer.Entries.Count}\n");
        foreach (var (entry, kind) in writer.Entries)
        {
            s.Append(CultureInfo.InvariantCulture, $"- {BundleMap.TypeName(kind)} {entry}\n");
        }
        s.Append(CultureInfo.InvariantCulture, $"dependencies: {dependencies.Count}\n");
        foreach (var d in dependencies)
        {
            s.Append(CultureInfo.InvariantCulture, $"- {d}\n");
        }
        return s.ToString();
    }

    private BundleKey BundleKeyFromSettings()
    {
        var text = settings.GetRequired(BundleKey.SettingName);
        try
        {
            return BundleKey.FromText(text);
        }
        catch (ArgumentException ex)
        {
            throw new BuildException(ex.Message.Split(" (Parameter", 2)[0]);
        }
    }

    private ECDsa SignerFromSettings(string signedBundle)
    {
        var text = settings.Get(BundleSigner.SigningKeySetting);
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new BuildException($"bundle '{signedBundle}' is signed but the setting '{BundleSigner.SigningKeySetting}' is missing: set it in the settings file or in {AppSettings.EnvironmentPrefix}{BundleSigner.SigningKeySetting}");
        }
        try
        {
            return BundleSigner.ParsePrivateKey(text);
        }
        catch (FormatException ex)
        {
            throw new BuildException(ex.Message);
        }
    }

    private void AddAsset(MapBundle bundle, MapAsset asset, BundleWriter writer, List<(string, string?, string)> refs,
        Dictionary<string, (int Width, int Height)> textures)
    {
        string where = $"bundle '{bundle.Name}', asset '{asset.EntryName}'";
        if (asset.Kind == BundleEntryKind.Sprite)
        {
            if (!textures.TryGetValue(asset.Texture!, out var size))
            {
                throw new BuildException($"{where}: sprite texture '{asset.Texture}' is not a texture listed before it in the bundle");
            }
            CheckRegion(where, asset.Region!.Value, size);
            writer.AddSprite(asset.EntryName, asset.Texture!, asset.Region.Value);
            return;
        }
        var bytes = ReadAsset(where, asset.Path!);
        switch (asset.Kind)
        {
            case BundleEntryKind.Texture:
                textures[asset.EntryName] = Image(where, bytes);
                writer.AddTexture(asset.EntryName, bytes);
                break;
            case BundleEntryKind.SpriteAtlas:
            {
                var size = Image(where, bytes);
                foreach (var (name, region) in asset.Sprites)
                {
                    CheckRegion($"{where}, sprite '{name}'", region, size);
                }
                writer.AddSpriteAtlas(asset.EntryName, bytes, asset.Sprites);
                break;
            }
            case BundleEntryKind.Audio:
            {
                var format = EncodedAudio.FormatOf(asset.Path!) ?? throw new BuildException($"{where}: an audio clip is a .wav, .ogg or .mp3 file");
                try
                {
                    writer.AddAudio(asset.EntryName, format, bytes, EncodedAudio.MeasureLength(format, bytes));
                }
                catch (InvalidDataException ex)
                {
                    throw new BuildException($"{where}: {ex.Message}");
                }
                break;
            }
            case BundleEntryKind.Shader:
                writer.AddShader(asset.EntryName, Utf8(where, bytes));
                break;
            case BundleEntryKind.Template:
            case BundleEntryKind.Scene:
                ScanReferences(where, bytes, refs);
                if (asset.Kind == BundleEntryKind.Template)
                {
                    writer.AddTemplate(asset.EntryName, bytes);
                }
                else
                {
                    writer.AddScene(asset.EntryName, bytes);
                }
                break;
            default:
                writer.AddText(asset.EntryName, bytes);
                break;
        }
    }

    private byte[] ReadAsset(string where, string relative)
    {
        if (Path.IsPathRooted(relative) || relative.Contains('\\', StringComparison.Ordinal) || relative.Split('/').Any(s => s is ".." or ""))
        {
            throw new BuildException($"{where}: path '{BundleMap.Printable(relative)}' must be relative to the content folder, with '/' between folders and no '..'");
        }
        var full = Path.GetFullPath(Path.Combine(content, relative));
        if (!full.StartsWith(content + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new BuildException($"{where}: path '{relative}' leaves the content folder");
        }
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new BuildException($"{where}: file '{relative}' not found in the content folder");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"{where}: file '{relative}' cannot be read: {ex.Message}");
        }
    }

    private static (int Width, int Height) Image(string where, byte[] bytes)
    {
        bool png = bytes.AsSpan().StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        bool jpeg = bytes.AsSpan().StartsWith(new byte[] { 0xFF, 0xD8, 0xFF });
        if (!png && !jpeg)
        {
            throw new BuildException($"{where}: not a PNG or JPEG image");
        }
        try
        {
            var texture = Texture.Decode(bytes, where);
            return (texture.Width, texture.Height);
        }
        catch (InvalidDataException)
        {
            throw new BuildException($"{where}: the image cannot be decoded");
        }
    }

    private static void CheckRegion(string where, RectF region, (int Width, int Height) size)
    {
        if (region.XMax > size.Width || region.YMax > size.Height)
        {
            throw new BuildException($"{where}: region {region.X},{region.Y},{region.Width},{region.Height} lies outside the {size.Width}x{size.Height} image");
        }
    }

    private static string Utf8(string where, byte[] bytes)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new BuildException($"{where}: not UTF-8 text");
        }
    }

    /// <summary>Collects the asset references ({"asset": name, "bundle": name}) of template or scene JSON.</summary>
    private static void ScanReferences(string where, byte[] json, List<(string, string?, string)> refs)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{where}: not valid JSON (line {ex.LineNumber + 1})");
        }
        using (doc)
        {
            Walk(doc.RootElement);
        }

        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                {
                    Walk(item);
                }
                return;
            }
            if (e.ValueKind != JsonValueKind.Object)
            {
                return;
            }
            if (e.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String
                && e.EnumerateObject().All(p => p.Name is "asset" or "bundle"))
            {
                string? bundle = e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                refs.Add((asset.GetString()!, string.IsNullOrEmpty(bundle) ? null : bundle, where));
                return;
            }
            foreach (var p in e.EnumerateObject())
            {
                Walk(p.Value);
            }
        }
    }

    /// <summary>Each bundle's direct dependencies, in the order they are first referenced; every reference checked.</summary>
    private static Dictionary<string, IReadOnlyList<string>> Dependencies(
        List<(MapBundle Map, BundleWriter Writer, IReadOnlyList<(string Asset, string? Bundle, string Where)> Refs)> bundles)
    {
        var entries = bundles.ToDictionary(b => b.Map.Name, b => b.Writer.Entries.Select(e => e.Name).ToHashSet(StringComparer.Ordinal), StringComparer.Ordinal);
        var result = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var (bundle, _, refs) in bundles)
        {
            var deps = new List<string>();
            foreach (var (asset, target, where) in refs)
            {
                var name = target ?? bundle.Name;
                if (name == BuiltinResources.BundleName && !entries.ContainsKey(name))
                {
                    continue; // the app's built-in resources: not a bundle
                }
                if (!entries.TryGetValue(name, out var names))
                {
                    throw new BuildException($"{where}: refers to asset '{asset}' of bundle '{name}', which the bundle map does not list");
                }
                if (!names.Contains(asset))
                {
                    throw new BuildException($"{where}: refers to asset '{asset}' of bundle '{name}', which has no such entry");
                }
                if (name != bundle.Name && !deps.Contains(name))
                {
                    deps.Add(name);
                }
            }
            result[bundle.Name] = deps;
        }
        return result;
    }

    private static void RefuseCycles(BundleMap map, Dictionary<string, IReadOnlyList<string>> dependencies)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();

        void Visit(string name)
        {
            state[name] = 1;
            path.Add(name);
            foreach (var d in dependencies[name])
            {
                if (state.GetValueOrDefault(d) == 1)
                {
                    var cycle = path.Skip(path.IndexOf(d)).Append(d);
                    throw new BuildException($"dependency cycle between bundles: {string.Join(" -> ", cycle)}");
                }
                if (state.GetValueOrDefault(d) == 0)
                {
                    Visit(d);
                }
            }
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
        }

        foreach (var b in map.Bundles)
        {
            if (state.GetValueOrDefault(b.Name) == 0)
            {
                Visit(b.Name);
            }
        }
    }

    private string OutputPath(string relative) => Path.Combine(output, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes a file through a temporary file and a rename, unless it already holds these bytes; true when written.</summary>
    private bool WriteIfChanged(string relative, byte[] bytes)
    {
        var path = OutputPath(relative);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            // The rename keeps a reader of the served folder from ever seeing half a file; a build that a crash
            // interrupts is simply run again, so there is no flush to disk per file.
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot write '{path}': {ex.Message}");
        }
    }
}
