using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Microsoft.Win32.SafeHandles;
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
/// "version.txt" (name|hash|size|kind per line, the manifest bundle last) and the map's plain files as they are.
/// The same input and keys give the
/// same bytes (signatures are deterministic too). Nothing is written until every bundle is built, files are
/// replaced atomically, and unchanged files are left alone.
/// <para>
/// A build into a folder it built before does only the work that changed. Each bundle has a fingerprint: the
/// SHA-256 of its name, its map entry (every asset's entry name, type, path, texture, regions and sprites, in
/// order), the bytes of every asset file, and for a signed bundle the signing key's public half. The state of the
/// last build (<see cref="BuildState"/>, beside the folder) keeps each bundle's fingerprint and what came of it,
/// and each written file's digest, length and write time. A bundle whose fingerprint is unchanged and whose file is
/// still the one written is taken as it is; any other is built again (and written only when its bytes differ).
/// Manifests, the manifest bundle and the version list are made again every time and written when they differ.
/// Files the last build wrote that this one does not make (a bundle taken out of the map) are removed, with
/// folders they leave empty, so the folder ends as a clean build would leave it. A state from another bundle key
/// or another build of the tool is not used.
/// </para>
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>The build of the tool and engine: a state made by another one is not used, as their output may differ.</summary>
    private static readonly string ToolIdentity = string.Join('/',
        typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId.ToString("N"),
        typeof(BundleWriter).Assembly.ManifestModule.ModuleVersionId.ToString("N"),
        Environment.Version.ToString());

    private readonly string content;
    private readonly string output;
    private readonly AppSettings settings;

    public ContentBuilder(string contentFolder, string outputFolder, AppSettings settings)
    {
        content = Path.GetFullPath(contentFolder);
        output = Path.GetFullPath(outputFolder);
        this.settings = settings;
    }

    /// <summary>How many bundles the last <see cref="Build"/> took from the build before it instead of building them.</summary>
    public int Reused { get; private set; }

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
        var keyText = settings.GetRequired(BundleKey.SettingName);
        var key = BundleKeyFromText(keyText);
        var plainFiles = map.Files.Select(f => (Path: f, Bytes: ReadAsset($"file '{BundleMap.Printable(f)}'", f))).ToList();
        var firstSigned = map.Bundles.FirstOrDefault(b => b.Signed);
        using var signer = firstSigned is not null || map.SignManifest ? SignerFromSettings(firstSigned?.Name ?? map.Platform) : null;
        var signerIdentity = signer is null ? "" : Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo());
        var statePath = BuildState.PathFor(output);
        var last = BuildState.Load(statePath, keyText, ToolIdentity);

        int total = map.Bundles.Count + 1;
        int done = 0;
        var progressGate = new object();
        var bundles = InParallel(map.Bundles.Count, i =>
        {
            var bundle = map.Bundles[i];
            var made = Prepare(bundle, last, key, bundle.Signed ? signer : null, signerIdentity);
            if (progress is not null)
            {
                lock (progressGate)
                {
                    progress(new BuildProgress(++done, total, bundle.Name));
                }
            }
            return made;
        });
        Reused = bundles.Count(b => b.Bytes is null);
        var dependencies = Dependencies(bundles);
        RefuseCycles(map, dependencies);

        var manifestWriter = new BundleWriter(map.Platform);
        manifestWriter.AddManifest(new BundleManifest(map.Bundles.Select(b => (b.Name, dependencies[b.Name]))));
        var manifestBytes = manifestWriter.ToArray(key, map.SignManifest ? signer : null);
        progress?.Invoke(new BuildProgress(total, total, map.Platform));

        var next = new BuildState(ToolIdentity);
        var written = InParallel(bundles.Length, i => WriteBundle(bundles[i], dependencies[bundles[i].Name], last));
        var results = new List<BuiltBundle>(bundles.Length + 1);
        var versionList = new StringBuilder();
        for (int i = 0; i < bundles.Length; i++)
        {
            var (built, bundleRecord, textRecord) = written[i];
            results.Add(built);
            next.Bundles[built.Name] = bundles[i].Record;
            next.Files[built.Name] = bundleRecord;
            next.Files[built.Name + ".manifest"] = textRecord;
            versionList.Append(CultureInfo.InvariantCulture, $"{built.Name}|{built.Hash}|{built.Bytes}|{built.Kind}\n");
        }

        uint manifestCrc = System.IO.Hashing.Crc32.HashToUInt32(manifestBytes);
        var manifestHash = BundleHash.Of(manifestBytes);
        var (manifestChanged, manifestFile) = Write(map.Platform, manifestBytes, last);
        var manifestEntries = manifestWriter.Entries.Select(e => new EntryRecord(e.Name, e.Kind)).ToList();
        var manifestManifest = TextManifest(map.Platform, manifestCrc, manifestHash, manifestBytes.Length, map.SignManifest, manifestEntries, Array.Empty<string>());
        var (_, manifestText) = Write(map.Platform + ".manifest", manifestManifest, last);
        next.Files[map.Platform] = manifestFile;
        next.Files[map.Platform + ".manifest"] = manifestText;
        versionList.Append(CultureInfo.InvariantCulture, $"{map.Platform}|{manifestHash}|{manifestBytes.Length}|1\n");
        results.Add(new BuiltBundle(map.Platform, "1", map.SignManifest, manifestEntries.Count, manifestBytes.Length, manifestCrc, manifestHash, Array.Empty<string>(), manifestChanged));

        foreach (var (plain, bytes) in plainFiles)
        {
            next.Files[plain] = Write(plain, bytes, last).File;
        }
        var (_, versionFile) = Write("version.txt", Encoding.UTF8.GetBytes(versionList.ToString()), last);
        next.Files["version.txt"] = versionFile;
        RemoveLeftovers(last, next);
        next.Save(statePath, keyText);
        return results;
    }

    /// <summary>Writes a bundle (when built in this run) and its manifest; returns what was built and the records of both files.</summary>
    private (BuiltBundle Built, FileRecord File, FileRecord Manifest) WriteBundle(PreparedBundle bundle, IReadOnlyList<string> dependencies, BuildState last)
    {
        var r = bundle.Record;
        bool changed = false;
        var file = bundle.File;
        if (bundle.Bytes is not null)
        {
            (changed, file) = Write(bundle.Name, bundle.Bytes, last);
        }
        var (_, manifest) = Write(bundle.Name + ".manifest", TextManifest(bundle.Name, r.Crc, r.Hash, r.Size, r.Signed, r.Entries, dependencies), last);
        return (new BuiltBundle(bundle.Name, bundle.Kind, r.Signed, r.Entries.Count, r.Size, r.Crc, r.Hash, dependencies, changed), file!, manifest);
    }

    /// <summary>The text manifest of one bundle ("NAME.manifest").</summary>
    private static byte[] TextManifest(string name, uint crc, string hash, long size, bool signed, IReadOnlyList<EntryRecord> entries, IReadOnlyList<string> dependencies)
    {
        var s = new StringBuilder(BundleTextManifest.Header(name, crc, hash, size, signed));
        s.Append(CultureInfo.InvariantCulture, $"entries: {entries.Count}\n");
        foreach (var (entry, kind) in entries)
        {
            s.Append(CultureInfo.InvariantCulture, $"- {BundleMap.TypeName(kind)} {entry}\n");
        }
        s.Append(CultureInfo.InvariantCulture, $"dependencies: {dependencies.Count}\n");
        foreach (var d in dependencies)
        {
            s.Append(CultureInfo.InvariantCulture, $"- {d}\n");
        }
        return Encoding.UTF8.GetBytes(s.ToString());
    }

    private static BundleKey BundleKeyFromText(string text)
    {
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

    /// <summary>
    /// A bundle ready to be written: its map entry, its record (what the build made of it) and either its sealed
    /// bytes (built in this run) or the record of its unchanged file (taken from the last build).
    /// </summary>
    private sealed record PreparedBundle(string Name, string Kind, BundleRecord Record, byte[]? Bytes, FileRecord? File);

    /// <summary>Reads a bundle's assets and fingerprints them; takes the last build's result when it still holds, otherwise builds the bundle.</summary>
    private PreparedBundle Prepare(MapBundle bundle, BuildState last, BundleKey key, ECDsa? signer, string signerIdentity)
    {
        var data = new byte[]?[bundle.Assets.Count];
        BuildException? unreadable = null;
        int unreadableAt = -1;
        for (int i = 0; i < data.Length && unreadable is null; i++)
        {
            var asset = bundle.Assets[i];
            if (asset.Kind != BundleEntryKind.Sprite)
            {
                try
                {
                    data[i] = ReadAsset(Where(bundle, asset), asset.Path!);
                }
                catch (BuildException ex)
                {
                    // Raised at the asset's turn below, so that faults show in the order the bundle lists them.
                    (unreadable, unreadableAt) = (ex, i);
                }
            }
        }
        string fingerprint = "";
        if (unreadable is null)
        {
            fingerprint = Fingerprint(bundle, data, bundle.Signed ? signerIdentity : "");
            if (last.Bundles.TryGetValue(bundle.Name, out var record) && record.Fingerprint == fingerprint && record.Signed == bundle.Signed
                && last.Unchanged(bundle.Name, OutputPath(bundle.Name)) is { } file)
            {
                return new PreparedBundle(bundle.Name, bundle.Kind, record, null, file);
            }
        }

        var writer = new BundleWriter(bundle.Name);
        var refs = new List<ReferenceRecord>();
        var textures = new Dictionary<string, (int Width, int Height)>(StringComparer.Ordinal);
        for (int i = 0; i < data.Length; i++)
        {
            if (i == unreadableAt)
            {
                throw unreadable!;
            }
            AddAsset(bundle, bundle.Assets[i], data[i], writer, refs, textures);
        }
        byte[] bytes;
        if (signer is null)
        {
            bytes = writer.ToArray(key);
        }
        else
        {
            lock (signer)
            {
                bytes = writer.ToArray(key, signer);
            }
        }
        var entries = writer.Entries.Select(e => new EntryRecord(e.Name, e.Kind)).ToList();
        var built = new BundleRecord(fingerprint, System.IO.Hashing.Crc32.HashToUInt32(bytes), BundleHash.Of(bytes), bytes.Length, bundle.Signed, entries, refs);
        return new PreparedBundle(bundle.Name, bundle.Kind, built, bytes, null);
    }

    /// <summary>The SHA-256 of everything a bundle's bytes come from (the key aside: a state of another key is not used).</summary>
    private static string Fingerprint(MapBundle bundle, byte[]?[] data, string signerIdentity)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var number = new byte[8];
        void Add(string? text)
        {
            BinaryPrimitives.WriteInt64LittleEndian(number, text is null ? -1 : Encoding.UTF8.GetByteCount(text));
            sha.AppendData(number);
            if (text is not null)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(text));
            }
        }
        void AddNumber(long value)
        {
            BinaryPrimitives.WriteInt64LittleEndian(number, value);
            sha.AppendData(number);
        }
        void AddRegion(RectF region)
        {
            foreach (var v in new[] { region.X, region.Y, region.Width, region.Height })
            {
                AddNumber(BitConverter.SingleToInt32Bits(v));
            }
        }

        Add("bundle v1");
        Add(bundle.Name);
        AddNumber(bundle.Signed ? 1 : 0);
        Add(signerIdentity);
        AddNumber(bundle.Assets.Count);
        for (int i = 0; i < data.Length; i++)
        {
            var asset = bundle.Assets[i];
            Add(asset.EntryName);
            AddNumber((long)asset.Kind);
            Add(asset.Path);
            Add(asset.Texture);
            AddNumber(asset.Region is null ? 0 : 1);
            if (asset.Region is { } region)
            {
                AddRegion(region);
            }
            AddNumber(asset.Sprites.Count);
            foreach (var (name, area) in asset.Sprites)
            {
                Add(name);
                AddRegion(area);
            }
            AddNumber(data[i]?.Length ?? -1);
            if (data[i] is { } bytes)
            {
                sha.AppendData(bytes);
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static string Where(MapBundle bundle, MapAsset asset) => $"bundle '{bundle.Name}', asset '{asset.EntryName}'";

    private static void AddAsset(MapBundle bundle, MapAsset asset, byte[]? data, BundleWriter writer, List<ReferenceRecord> refs,
        Dictionary<string, (int Width, int Height)> textures)
    {
        string where = Where(bundle, asset);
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
        var bytes = data!;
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
    private static void ScanReferences(string where, byte[] json, List<ReferenceRecord> refs)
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
                refs.Add(new ReferenceRecord(asset.GetString()!, string.IsNullOrEmpty(bundle) ? null : bundle, where));
                return;
            }
            foreach (var p in e.EnumerateObject())
            {
                Walk(p.Value);
            }
        }
    }

    /// <summary>Each bundle's direct dependencies, in the order they are first referenced; every reference checked.</summary>
    private static Dictionary<string, IReadOnlyList<string>> Dependencies(IReadOnlyList<PreparedBundle> bundles)
    {
        var entries = bundles.ToDictionary(b => b.Name, b => b.Record.Entries.Select(e => e.Name).ToHashSet(StringComparer.Ordinal), StringComparer.Ordinal);
        var result = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            var deps = new List<string>();
            foreach (var (asset, target, where) in bundle.Record.References)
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

    /// <summary>Walks the dependencies depth first (with a stack of its own, so a long chain cannot overflow the thread's); names the first cycle met.</summary>
    private static void RefuseCycles(BundleMap map, Dictionary<string, IReadOnlyList<string>> dependencies)
    {
        const int OnPath = 1, Done = 2;
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        var stack = new Stack<(string Name, int Next)>();
        foreach (var b in map.Bundles)
        {
            if (state.GetValueOrDefault(b.Name) != 0)
            {
                continue;
            }
            state[b.Name] = OnPath;
            path.Add(b.Name);
            stack.Push((b.Name, 0));
            while (stack.TryPop(out var top))
            {
                var deps = dependencies[top.Name];
                if (top.Next == deps.Count)
                {
                    path.RemoveAt(path.Count - 1);
                    state[top.Name] = Done;
                    continue;
                }
                stack.Push((top.Name, top.Next + 1));
                var d = deps[top.Next];
                switch (state.GetValueOrDefault(d))
                {
                    case OnPath:
                        var cycle = path.Skip(path.IndexOf(d)).Append(d);
                        throw new BuildException($"dependency cycle between bundles: {string.Join(" -> ", cycle)}");
                    case 0:
                        state[d] = OnPath;
                        path.Add(d);
                        stack.Push((d, 0));
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> for 0 to <paramref name="count"/> - 1 on the thread pool; when some fail, throws the
    /// failure of the lowest index, so the error reported is the one a run in order would have met first.
    /// </summary>
    private static T[] InParallel<T>(int count, Func<int, T> work)
    {
        var results = new T[count];
        var errors = new Exception?[count];
        Parallel.For(0, count, (i, loop) =>
        {
            try
            {
                results[i] = work(i);
            }
            catch (Exception ex)
            {
                errors[i] = ex;
                loop.Break(); // every lower index still runs
            }
        });
        foreach (var error in errors)
        {
            if (error is not null)
            {
                ExceptionDispatchInfo.Throw(error);
            }
        }
        return results;
    }

    /// <summary>
    /// Writes one output file unless the last build wrote these bytes there and the file is untouched since, or it
    /// already holds them; returns whether it was written and the file's record.
    /// </summary>
    private (bool Written, FileRecord File) Write(string relative, byte[] bytes, BuildState last)
    {
        var path = OutputPath(relative);
        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (last.Unchanged(relative, path) is { } file && file.Sha256 == sha)
        {
            return (false, file);
        }
        bool written = WriteIfChanged(relative, bytes);
        return (written, FileRecord.Of(path, sha));
    }

    /// <summary>Removes the files of the last build that this one did not make, when they are still as written, and the folders that leaves empty.</summary>
    private void RemoveLeftovers(BuildState last, BuildState next)
    {
        var root = Path.TrimEndingDirectorySeparator(output);
        foreach (var (relative, file) in last.Files)
        {
            var path = OutputPath(relative);
            if (next.Files.ContainsKey(relative) || !file.Matches(path))
            {
                continue;
            }
            try
            {
                File.Delete(path);
                for (var folder = Path.GetDirectoryName(path); folder is not null && folder.Length > root.Length
                    && folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    && !Directory.EnumerateFileSystemEntries(folder).Any(); folder = Path.GetDirectoryName(folder))
                {
                    Directory.Delete(folder);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new BuildException($"cannot remove '{path}', which the map no longer lists: {ex.Message}");
            }
        }
    }

    private string OutputPath(string relative) => Path.Combine(output, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Writes a file unless it already holds these bytes; true when written. A file that is replaced goes through a
    /// temporary file and a rename, so a reader of the served folder never sees half of it; a new file is written in
    /// place, as nobody asks for it before the version list, written last, names it (and a build that a crash
    /// interrupts is simply run again, so there is no flush to disk per file).
    /// </summary>
    private bool WriteIfChanged(string relative, byte[] bytes)
    {
        var path = OutputPath(relative);
        try
        {
            var existing = new FileInfo(path);
            if (!existing.Exists)
            {
                if (WriteNew(path, bytes))
                {
                    return true;
                }
            }
            else if (existing.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                return false;
            }
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot write '{path}': {ex.Message}");
        }
    }

    /// <summary>Creates the file with these bytes (and its folder when missing); false when a file appeared there meanwhile.</summary>
    private static bool WriteNew(string path, byte[] bytes, bool folderMade = false)
    {
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
        }
        catch (IOException ex) when (!folderMade && ex is DirectoryNotFoundException or FileNotFoundException)
        {
            // A missing folder shows as either, depending on whether another writer made it in the meantime.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return WriteNew(path, bytes, folderMade: true);
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        using (handle)
        {
            try
            {
                RandomAccess.Write(handle, bytes, 0);
                return true;
            }
            catch
            {
                handle.Dispose();
                File.Delete(path); // no half file under the final name
                throw;
            }
        }
    }
}
