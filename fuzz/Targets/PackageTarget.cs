using Game.Data;
using Sablecove.App;
using Sablecove.Engine;

namespace Sablecove.Fuzz;

/// <summary>
/// The app package: its build settings as the app reads them at start (documented failure: a
/// <see cref="StartupException"/> naming the package), then its asset folder as the first-run unpacking reads it
/// through "jar:" URLs: the version list, and each packaged bundle with its manifest. The web fetch documents its
/// failures as result codes with an error text.
/// </summary>
internal sealed class PackageTarget : ITarget
{
    // Far past afl-fuzz's time-out, which is what reports a read that never ends; this bounds a replay.
    private static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(10);
    private const int MaxBundles = 8;
    private readonly EngineHost host = Scratch.NewHost();

    public void Run(byte[] input)
    {
        var path = Scratch.File(input, ".apk");
        try
        {
            try
            {
                _ = AppPackage.ReadBuildSettings(path);
            }
            catch (StartupException)
            {
            }
            var assets = "jar:file://" + path + "!/assets/";
            var list = Read(assets + Configure.versionMapper);
            if (list.Result != WebResult.Success)
            {
                return;
            }
            int read = 0;
            foreach (var entry in VersionList.Read(list.Text, trimLines: true))
            {
                if (entry.TypeField != "1" || Game.Utils.BundleNames.Refusal(entry.Name) is not null || read++ == MaxBundles)
                {
                    continue;
                }
                _ = Read(assets + entry.Name + ".manifest");
                _ = Read(assets + entry.Name);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    private WebRequest Read(string url)
    {
        var request = host.Web.Get(url);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone)
        {
            if (clock.Elapsed > MaxTime)
            {
                throw new FindingException($"reading '{url}' did not end in {MaxTime.TotalSeconds} s");
            }
            host.Step();
        }
        if (request.Result is not (WebResult.Success or WebResult.ConnectionError or WebResult.DataProcessingError) || (request.Result != WebResult.Success && request.Error is null))
        {
            throw new FindingException($"reading '{url}' ended with {request.Result} ({request.Error})");
        }
        return request;
    }
}
