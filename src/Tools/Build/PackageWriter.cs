using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Sablecove.Engine;

namespace Sablecove.Tools.Build;

/// <summary>
/// The app package: a zip with <c>assets/</c> (the version list, every bundle of kind "1" with its manifest, the
/// manifest bundle among them) and <c>build-settings.json</c>, the package's non-secret build settings (app version,
/// update switch, server addresses, the logic image entry's name, the scheme of the version list's hashes and the
/// public key that verifies code bundles).
/// Keys that decrypt or sign never go in. Entries carry a fixed time, so equal inputs give equal bytes.
/// </summary>
public static class PackageWriter
{
    /// <summary>Folder of the packaged assets inside the archive.</summary>
    public const string AssetsFolder = "assets/";

    /// <summary>Name of the build settings entry.</summary>
    public const string SettingsEntry = "build-settings.json";

    /// <summary>The tool's settings copied into the package when set (none of them secret).</summary>
    public static readonly IReadOnlyList<string> CopiedSettings = new[]
    {
        "AppVersion", "RequestUpdateState", "assetsUri", "host", "requestUpdateStateHost", "requestUpdateStatePort",
        "LogicImageEntry", "ReportStepUrl",
    };

    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Fails with a <see cref="BuildException"/> when no package can be written at <paramref name="packagePath"/>
    /// (a folder there, a file where its folder would be, a folder that cannot be written), so a build is refused
    /// before it starts rather than after.
    /// </summary>
    public static void CheckPlace(string packagePath)
    {
        var full = Path.GetFullPath(packagePath);
        if (Directory.Exists(full))
        {
            throw new BuildException($"app package '{full}' is a folder: name a file such as '{Path.Combine(full, "Sablecove.apk")}'");
        }
        var folder = Path.GetDirectoryName(full)!;
        if (Places.FileInTheWay(folder) is { } file)
        {
            throw new BuildException($"app package '{full}': '{file}' is a file, not a folder");
        }
        try
        {
            Directory.CreateDirectory(folder);
            using (File.Create(Path.Combine(folder, "." + Path.GetFileName(full) + ".check"), 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"app package '{full}' cannot be written in '{folder}': {Places.WhyNotWritable(ex)}");
        }
    }

    /// <summary>Writes the package of a built server folder to <paramref name="packagePath"/> (replaced whole); fails with a <see cref="BuildException"/>.</summary>
    public static void Write(string serverFolder, IReadOnlyList<BuiltBundle> built, string packagePath, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(built);
        ArgumentNullException.ThrowIfNull(settings);
        CheckPlace(packagePath);
        var full = Path.GetFullPath(packagePath);
        var folder = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".part");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                {
                    Add(zip, SettingsEntry, BuildSettings(settings));
                    Add(zip, AssetsFolder + "version.txt", File.ReadAllBytes(Path.Combine(serverFolder, "version.txt")));
                    foreach (var b in built.Where(b => b.Kind == "1"))
                    {
                        Add(zip, AssetsFolder + b.Name + ".manifest", File.ReadAllBytes(Path.Combine(serverFolder, b.Name + ".manifest")));
                        Add(zip, AssetsFolder + b.Name, File.ReadAllBytes(Path.Combine(serverFolder, b.Name)));
                    }
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new BuildException($"app package '{full}' cannot be written: {ex.Message}");
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The build settings entry: the copied settings, the hash scheme and the verification key of the signing key, if any.</summary>
    public static byte[] BuildSettings(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var name in CopiedSettings)
            {
                if (settings.Get(name) is { Length: > 0 } value)
                {
                    json.WriteString(name, value);
                }
            }
            // The list in the package and on the server is this tool's: the app may check downloads against its hashes.
            json.WriteString(BundleHash.SchemeSetting, BundleHash.Scheme);
            if (settings.Get(BundleSigner.SigningKeySetting) is { Length: > 0 } signing)
            {
                try
                {
                    json.WriteString(BundleSigning.VerifyKeySetting, BundleSigner.PublicKeyOf(signing));
                }
                catch (FormatException ex)
                {
                    throw new BuildException(ex.Message);
                }
            }
            else if (settings.Get(BundleSigning.VerifyKeySetting) is { Length: > 0 } verify)
            {
                json.WriteString(BundleSigning.VerifyKeySetting, verify);
            }
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing was made there, or it cannot be helped: the error that brought us here is the news.
        }
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        // Bundles are encrypted and do not shrink; storing them keeps the reads cheap.
        var level = name.StartsWith(AssetsFolder, StringComparison.Ordinal) && !name.EndsWith(".manifest", StringComparison.Ordinal) && !name.EndsWith(".txt", StringComparison.Ordinal)
            ? CompressionLevel.NoCompression
            : CompressionLevel.Optimal;
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(data);
    }

    /// <summary>The text of the build settings entry of a package file; null when there is none.</summary>
    public static string? ReadSettings(string packagePath)
    {
        using var zip = ZipFile.OpenRead(packagePath);
        var entry = zip.GetEntry(SettingsEntry);
        if (entry is null)
        {
            return null;
        }
        using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
