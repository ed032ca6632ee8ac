using System.Security.Cryptography;
using System.Text;
using Game.Mgr;
using Microsoft.Extensions.Time.Testing;
using Sablecove.Engine;

namespace Sablecove.Game.Tests.Sdk;

/// <summary>
/// A headless host with the report settings (a throwaway signing key), a fake wall clock at a whole second, a
/// captured log, and the SDK bridge on its object "SDKManager" as the start-up makes it.
/// </summary>
internal sealed class SdkTestHost : IDisposable
{
    public const string PrintableAscii = "!\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~ ";

    public static readonly DateTimeOffset Start = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    private readonly UtilsTestHost inner;

    public SdkTestHost(string? reportUrl = null, IEnumerable<KeyValuePair<string, string?>>? change = null, bool withBridge = true)
    {
        // Spaces inside the key, never at its ends: a key is whatever the setting holds, and the signature must not trim it.
        Key = RandomNumberGenerator.GetString(PrintableAscii.TrimEnd(), 1) + RandomNumberGenerator.GetString(PrintableAscii, 12) + "~";
        Url = reportUrl ?? "http://127.0.0.1:9/v1/client/ReportStep";
        var settings = new List<KeyValuePair<string, string?>>
        {
            new("ReportStepUrl", Url),
            new("ReportSignKey", Key),
        };
        settings.AddRange(change ?? []);
        inner = UtilsTestHost.Create(time: Time, settings: UtilsTestHost.Settings(settings));
        Host.Log.AddSink(Log);
        if (withBridge)
        {
            Sdk = new SceneObject("SDKManager").AddComponent<SDKManager>();
        }
    }

    public FakeTimeProvider Time { get; } = new(Start);

    public CaptureLogSink Log { get; } = new();

    public EngineHost Host => inner.Host;

    public SDKManager Sdk { get; } = null!;

    /// <summary>The throwaway signing key of this host.</summary>
    public string Key { get; }

    public string Url { get; }

    /// <summary>The expected signature, computed here without the code under test.</summary>
    public string SignatureOf(string signedText) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signedText + Key)));

    /// <summary>The log's "send reportstep" lines.</summary>
    public string[] SendLines() => Log.Infos.Where(static l => l.StartsWith("= ======send reportstep:", StringComparison.Ordinal)).ToArray();

    /// <summary>True when no log line holds the key or a run of 6 of its characters (a key cut apart still leaks).</summary>
    public bool LogIsFreeOfTheKey()
    {
        var entries = Log.Entries.Select(static e => e.Message).ToArray();
        for (int i = 0; i + 6 <= Key.Length; i++)
        {
            var piece = Key.Substring(i, 6);
            if (entries.Any(m => m.Contains(piece, StringComparison.Ordinal)))
            {
                return false;
            }
        }
        return true;
    }

    public void Dispose() => inner.Dispose();
}
