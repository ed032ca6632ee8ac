/*
 * Compares the tool's server with a real nginx on one and the same folder. The first test fetches
 * each file from both and holds the bytes against the disk, then asks both for a range and for a
 * folder, and at last counts the requests in nginx's access log. The second checks the NginxServer
 * helper itself, whose disposal must end the processes and remove its prefix directory. Both are
 * skipped with a reason where nginx is unavailable.
 */
using System.Net;
using System.Net.Http.Headers;
using Sablecove.TestSupport;

namespace Sablecove.Tools.Tests;

/// <summary>nginx is the peer: a resource folder served by nginx, unchanged, answers what the tool's server answers.</summary>
public sealed class ServeNginxTests
{
    [Fact]
    public async Task SameFolder_FromServeAndFromNginx_GivesIdenticalBytes()
    {
        if (NginxServer.Unavailable is { } unavailable)
        {
            Assert.Skip(unavailable);
        }
        using var folder = new ServeTestFolder();
        // The space in the name makes one path that has to be escaped, as ui/main%20menu.
        folder.Write("ui/main menu", ServeTestFolder.Bytes(70_000, 3));
        await using var serve = await folder.StartAsync();
        await using var nginx = await NginxServer.StartAsync(folder.Folder);
        using var http = new HttpClient();
        // Each segment is escaped by itself, because escaping the whole path would turn its
        // slashes into %2F. The added entry repeats the version list with a query.
        var urls = Directory.EnumerateFiles(folder.Folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder.Folder, f).Replace('\\', '/'))
            .Select(r => string.Join('/', r.Split('/').Select(Uri.EscapeDataString)))
            .Append("version.txt? v=20240705020709")
            .Order(StringComparer.Ordinal)
            .ToList();
        // Seven files and the one URL with a query. A file added to the test folder changes this
        // number.
        Assert.Equal(8, urls.Count);

        foreach (var url in urls)
        {
            var fromServe = await http.GetByteArrayAsync(new Uri(serve.BaseUri, url));
            var fromNginx = await http.GetByteArrayAsync(new Uri(nginx.BaseUri, url));
            // Compared as a bool, so a failure reports the two lengths and not tens of thousands
            // of bytes.
            Assert.True(fromServe.AsSpan().SequenceEqual(fromNginx), $"{url}: {fromServe.Length} bytes from serve, {fromNginx.Length} from nginx");
            // The disk is the reference, so two servers that are wrong in the same way still fail.
            // The query is cut off and the escapes are undone to get back to the file's name.
            Assert.Equal(folder.Read(Uri.UnescapeDataString(url.Split('?')[0])), fromServe);
        }
        foreach (var baseUri in new[] { serve.BaseUri, nginx.BaseUri })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUri, "ui/main"));
            // An open end means up to the last byte: ui/main has 300000 bytes, so 10 are left.
            request.Headers.Range = new RangeHeaderValue(299_990, null);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
            Assert.Equal(folder.Read("ui/main")[299_990..], await response.Content.ReadAsByteArrayAsync());
            // No listing from either: nginx answers 403 for a folder, the tool 404.
            using var listing = await http.GetAsync(new Uri(baseUri, "ui/"));
            Assert.True(listing.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden, $"{baseUri}ui/ answered {listing.StatusCode}");
            // A listing of ui/ would have to name the file main.
            Assert.DoesNotContain("main", await listing.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        // nginx logs a request after its answer went out, so the last line may land a moment after the client read it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // nginx got the 8 URLs plus one range and one folder request, 10 lines in all. The wait
        // gives up at the deadline and leaves the verdict to the check below, which also fails on
        // a line too many.
        while (File.ReadAllLines(nginx.AccessLog).Length < urls.Count + 2 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        Assert.Equal(urls.Count + 2, File.ReadAllLines(nginx.AccessLog).Length);
    }

    [Fact]
    public async Task Nginx_StopsWithItsWorkers_AndLeavesNoPrefix()
    {
        if (NginxServer.Unavailable is { } unavailable)
        {
            Assert.Skip(unavailable);
        }
        using var folder = new ServeTestFolder();
        // Not declared with await using, since the disposal is what the test is about.
        var nginx = await NginxServer.StartAsync(folder.Folder);
        using var http = new HttpClient();
        // Proves that nginx was answering, so the failure at the end can be put down to its stop.
        Assert.Equal(folder.Read("core_hot"), await http.GetByteArrayAsync(new Uri(nginx.BaseUri, "core_hot")));

        await nginx.DisposeAsync();
        // The second call must do nothing and must not throw.
        await nginx.DisposeAsync();

        Assert.False(Directory.Exists(nginx.Prefix));
        // The client may still keep the connection of the first request open. A worker that
        // outlived the stop could answer on it, so this checks more than the listening port.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(nginx.BaseUri, "core_hot")));
    }
}
