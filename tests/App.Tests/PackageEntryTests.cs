/*
 * Builds zip archives in a temporary folder and reads single entries back by name through
 * PackageEntry.Read. The cases cover stored, deflated, empty and missing entries, an archive too
 * large for the classic entry count, and damaged bytes, which must surface as
 * InvalidDataException. Archive creates the file from a callback, and Add fills in one entry at a
 * time.
 */
using System.IO.Compression;
using System.Text;

namespace Sablecove.App.Tests;

/// <summary>One entry read out of a zip archive by walking its central directory.</summary>
public sealed class PackageEntryTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("package-entry-");

    public void Dispose() => temp.Delete(recursive: true);

    private string Archive(Action<ZipArchive> fill)
    {
        var path = Path.Combine(temp.FullName, Guid.NewGuid().ToString("N") + ".apk");
        // The archive must be disposed before the path is returned, because the central directory
        // is only written then.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            fill(zip);
        }
        return path;
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        using var s = zip.CreateEntry(name, level).Open();
        s.Write(bytes);
    }

    [Fact]
    public void ReadsStoredAndDeflatedEntries_AnywhereInTheDirectory_AndNullForAMissingOne()
    {
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"AppVersion\": \"2.0\"} ", 200)));
        var path = Archive(zip =>
        {
            // These entries put the ones under test deep in the directory. The content is the
            // index cut to a byte, so b7 holds the single byte 7.
            for (int i = 0; i < 500; i++)
            {
                Add(zip, $"assets/b{i}", [(byte)i], CompressionLevel.NoCompression);
            }
            Add(zip, "stored.json", text, CompressionLevel.NoCompression);
            Add(zip, "deflated.json", text, CompressionLevel.Optimal);
            Add(zip, "empty", [], CompressionLevel.Optimal);
        });

        Assert.Equal(text, PackageEntry.Read(path, "stored.json"));
        Assert.Equal(text, PackageEntry.Read(path, "deflated.json"));
        Assert.Equal(new byte[] { 7 }, PackageEntry.Read(path, "assets/b7"));
        // An entry without content gives an empty array, while a name that is not in the archive
        // gives null. "assets/" is only a prefix of other names, so it counts as missing.
        Assert.Empty(PackageEntry.Read(path, "empty")!);
        Assert.Null(PackageEntry.Read(path, "build-settings.json"));
        Assert.Null(PackageEntry.Read(path, "assets/"));
    }

    [Fact]
    public void ArchiveOfMoreThan65535Entries_IsWalkedThroughItsZip64Record()
    {
        var path = Archive(zip =>
        {
            // With 70,002 entries the count no longer fits the 16-bit field of the classic end
            // record. Reading the first and the last entry shows that the walk covers the
            // directory from end to end.
            Add(zip, "build-settings.json", "{}"u8.ToArray(), CompressionLevel.Optimal);
            for (int i = 0; i < 70_000; i++)
            {
                zip.CreateEntry("e" + i, CompressionLevel.NoCompression);
            }
            Add(zip, "last", [1, 2, 3], CompressionLevel.NoCompression);
        });

        Assert.Equal("{}"u8.ToArray(), PackageEntry.Read(path, "build-settings.json"));
        Assert.Equal(new byte[] { 1, 2, 3 }, PackageEntry.Read(path, "last"));
    }

    [Theory]
    [InlineData("not a zip")]
    [InlineData("truncated")]
    [InlineData("damaged entry")]
    public void DamagedArchive_FailsAsUnreadable(string damage)
    {
        var text = Encoding.UTF8.GetBytes("{\"AppVersion\": \"2.0\"}");
        var path = Archive(zip => Add(zip, "build-settings.json", text, CompressionLevel.NoCompression));
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "not a zip":
                bytes = Encoding.UTF8.GetBytes("just some text that is long enough to hold an end record");
                break;
            case "truncated":
                // The end record is 22 bytes here, so cutting 30 removes it whole along with the
                // tail of the central directory.
                bytes = bytes[..(bytes.Length - 30)];
                break;
            default:
                // The entry is stored uncompressed, so its text can be found in the archive bytes.
                // Flipping one bit turns the first "p" of AppVersion into "P"; the sizes still
                // agree, and only the checksum gives it away.
                int at = bytes.AsSpan().IndexOf(text);
                bytes[at + 3] ^= 0x20;
                break;
        }
        File.WriteAllBytes(path, bytes);

        Assert.ThrowsAny<InvalidDataException>(() => PackageEntry.Read(path, "build-settings.json"));
    }
}
