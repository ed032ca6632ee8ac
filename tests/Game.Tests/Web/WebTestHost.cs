using System.Security.Cryptography;
using Game.Mgr;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Web;

/// <summary>A headless host with the web request manager on "Game", a fault server on loopback and a throwaway token.</summary>
internal sealed class WebTestHost : IAsyncDisposable
{
    public static readonly string Token = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!#$%&*+-=?@^_~", 29);

    private WebTestHost(EngineHost host, CaptureLogSink log, FaultServer server, string www)
    {
        Host = host;
        Log = log;
        Server = server;
        Www = www;
        // Added by hand: a disposed host has already sent the process-wide quit notice to the singleton base.
        Mgr = new SceneObject("Game").AddComponent<WebRequestMgr>();
    }

    public EngineHost Host { get; }

    public CaptureLogSink Log { get; }

    public FaultServer Server { get; }

    public WebRequestMgr Mgr { get; }

    /// <summary>The folder the server serves.</summary>
    public string Www { get; }

    /// <summary>The data folder, created.</summary>
    public string Data { get; private set; } = string.Empty;

    public static async Task<WebTestHost> StartAsync(bool withToken = true)
    {
        var log = new CaptureLogSink();
        var host = HeadlessHost.New(log: log);
        if (withToken)
        {
            host.Settings.Set(WebRequestMgr.JmeterTokenSetting, Token);
        }
        var www = Path.Combine(host.Profile.PersistentDataPath, "..", "www");
        Directory.CreateDirectory(www);
        var server = await FaultServer.StartAsync(www);
        var t = new WebTestHost(host, log, server, www);
        t.Data = global::Game.Data.Configure.DataPath;
        Directory.CreateDirectory(t.Data);
        return t;
    }

    public string Url(string path) => Server.Url(path);

    /// <summary>Waits until every transfer has ended and posted, then runs one frame.</summary>
    public async Task SettleAndStep()
    {
        await Host.Web.WhenAllSettled();
        Host.Step();
    }

    /// <summary>Steps frames while the network catches up, until <paramref name="condition"/> holds.</summary>
    public async Task StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the transfer");
            await Task.Delay(1);
            Host.Step();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Path.GetDirectoryName(Host.Profile.PersistentDataPath)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A component of another scene object that runs the manager's routine operations inside its own routines.</summary>
internal sealed class WebProbe : Component
{
}
