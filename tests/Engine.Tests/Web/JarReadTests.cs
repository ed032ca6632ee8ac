using System.IO.Compression;
using System.Text;

namespace Sablecove.Engine.Tests.Web;

public sealed class JarReadTests : IDisposable
{
    private readonly HostFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static void WriteArchive(string path, IEnumerable<(string Name, byte[] Data, CompressionLevel Level)> entries)
    {
        var temp = path + ".new";
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            foreach (var (name, data, level) in entries)
            {
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
        }
        File.Move(temp, path, overwrite: true);
    }

    private void StepUntilDone(IReadOnlyList<WebRequest> requests)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (requests.Any(r => !r.IsDone))
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the reads");
            fx.Host.Step();
        }
    }

    [Fact]
    public void EntriesReadAtTheSameTime_EachArriveWhole_FromOneArchiveKeptOpen()
    {
        var apk = fx.Folder.File("app.apk");
        var random = new Random(7);
        var entries = Enumerable.Range(0, 24).Select(i =>
        {
            var data = new byte[20_000 + (i * 7_919)];
            random.NextBytes(data);
            return ($"assets/e{i}", data, i % 2 == 0 ? CompressionLevel.NoCompression : CompressionLevel.Fastest);
        }).ToList();
        WriteArchive(apk, entries);
        Directory.CreateDirectory(fx.Folder.File("out"));

        // Every entry twice at once, half of them into files, so reads of one archive overlap on several threads.
        var requests = new List<(WebRequest Request, byte[] Want)>();
        for (int round = 0; round < 2; round++)
        {
            foreach (var (name, data, _) in entries)
            {
                var url = "jar:file://" + apk + "!/" + name;
                WebRequest r = round == 0 ? fx.Host.Web.Get(url) : fx.Host.Web.GetToFile(url, fx.Folder.File("out/" + name[7..]));
                requests.Add((r, data));
            }
        }
        StepUntilDone(requests.Select(p => p.Request).ToList());

        foreach (var (r, want) in requests)
        {
            Assert.True(r.Result == WebResult.Success, r.Error);
            Assert.Equal(want, r is WebFileRequest f ? File.ReadAllBytes(f.FilePath) : r.Data);
        }
        Assert.Equal(1, fx.Host.Web.Archives.OpenArchives);

        fx.Host.Shutdown();
        Assert.Equal(0, fx.Host.Web.Archives.OpenArchives);
    }

    [Theory]
    [InlineData("two")]
    [InlineData("a longer text")]
    public void ReplacedArchive_IsReadAfresh(string text)
    {
        var apk = fx.Folder.File("app.apk");
        var url = "jar:file://" + apk + "!/assets/version.txt";
        WriteArchive(apk, new[] { ("assets/version.txt", Encoding.UTF8.GetBytes("one"), CompressionLevel.NoCompression) });
        var first = fx.Host.Web.Get(url);
        StepUntilDone(new[] { first });
        Assert.Equal("one", first.Text);
        var written = File.GetLastWriteTimeUtc(apk);

        // "two" keeps the archive's length: then only its write time tells the two apart.
        WriteArchive(apk, new[] { ("assets/version.txt", Encoding.UTF8.GetBytes(text), CompressionLevel.NoCompression) });
        File.SetLastWriteTimeUtc(apk, written.AddSeconds(1));
        var again = fx.Host.Web.Get(url);
        StepUntilDone(new[] { again });

        Assert.Equal((WebResult.Success, text), (again.Result, again.Text));
        Assert.Equal(1, fx.Host.Web.Archives.OpenArchives); // the older copy was closed
    }
}
