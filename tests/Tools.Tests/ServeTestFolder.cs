using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Sablecove.Tools.Serve;

namespace Sablecove.Tools.Tests;

/// <summary>
/// A throwaway resource-server folder under a temporary parent ("res" inside it; "secret.txt" beside it to catch
/// paths that leave the folder), with a throwaway signing key.
/// </summary>
internal sealed class ServeTestFolder : IDisposable
{
    public const string Secret = "outside the served folder";

    public ServeTestFolder()
    {
        Parent = Path.Combine(Path.GetTempPath(), "sablecove-serve-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Parent, "res");
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Parent, "secret.txt"), Secret);
        SignKey = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789!#$%&*+-./:;<=>?@^_~", 14);
        Write("version.txt", Encoding.UTF8.GetBytes("core_aot|h1|3000|1\ncore_hot|h2|5000|1\nui/main|h3|300000|3\n"));
        Write("core_hot", Bytes(5000, 1));
        Write("core_hot.manifest", Encoding.UTF8.GetBytes("format: 1\ncrc: 1234\n"));
        Write("ui/main", Bytes(300_000, 2));
        Write("ui/main.manifest", Encoding.UTF8.GetBytes("format: 1\n"));
        Write("ui/sub/empty", Array.Empty<byte>());
    }

    public string Parent { get; }

    public string Folder { get; }

    public string SignKey { get; }

    public string ReportsFile => Path.Combine(Parent, "reports.jsonl");

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Folder, relative));

    public ResourceServerOptions Options(TextWriter? log = null, byte updateFlag = 0, string? loginKey = null, TimeProvider? time = null) => new()
    {
        Folder = Folder,
        ReportSignKey = SignKey,
        Log = log,
        UpdateFlag = updateFlag,
        LoginKey = loginKey,
        Time = time ?? TimeProvider.System,
    };

    public async Task<ResourceServer> StartAsync(ResourceServerOptions? options = null)
    {
        var server = new ResourceServer(options ?? Options());
        await server.StartAsync();
        return server;
    }

    /// <summary>Deterministic bytes that differ per seed.</summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Sends a request line exactly as written (no client-side clean-up of the path) and returns the whole answer.</summary>
    public static async Task<string> RawGetAsync(Uri baseUri, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseUri.Host, baseUri.Port);
        await using var stream = client.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {baseUri.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var answer = new MemoryStream();
        await stream.CopyToAsync(answer);
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Parent, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a process being stopped: the temporary folder is cleaned later.
        }
    }
}
