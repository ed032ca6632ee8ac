using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game.Utils;

namespace Sablecove.Bench;

/// <summary>
/// <c>EncryptUtil.MD5Str</c> of a 1 KiB text, against <c>MD5.HashData</c> plus lowercase hex of the same UTF-8
/// bytes. Target: ratio at most 3.
/// </summary>
[MemoryDiagnoser]
public class Md5Benchmarks
{
    private BenchHost bench = null!;
    private string text = null!;
    private byte[] bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The cipher class reads its default key from the settings when it is first touched: give it a throwaway one.
        bench = BenchHost.Create();
        bench.Host.Settings.Set("AppKey", RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 33));
        var builder = new StringBuilder();
        while (builder.Length < 1024)
        {
            builder.Append("sablecove step report 沙湾 ");
        }
        text = builder.ToString();
        bytes = Encoding.UTF8.GetBytes(text);
        while (bytes.Length > 1024)
        {
            text = text[..^1];
            bytes = Encoding.UTF8.GetBytes(text);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark(Baseline = true, Description = "MD5.HashData + lowercase hex")]
    public string Plain() => Convert.ToHexStringLower(MD5.HashData(bytes));

    [Benchmark(Description = "EncryptUtil.MD5Str, 1 KiB")]
    public string Md5Str() => EncryptUtil.MD5Str(text);
}
