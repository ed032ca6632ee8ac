using System.Net.Http.Headers;
using System.Text.Json;
using Sablecove.Tools.Serve;

namespace Sablecove.Fuzz;

/// <summary>
/// The step-report form at the content tool's server: each input is posted as the form-encoded body to a server
/// started once on loopback. Its documented answers are 200 (accepted), 400 (wrong fields), 403 (bad or missing
/// signature) and 413 (too large), each with a JSON body {"code", "msg"}; anything else (a 500 is an exception
/// inside the server) is a finding.
/// </summary>
internal sealed class ReportTarget : ITarget
{
    private static readonly int[] Documented = [200, 400, 403, 413];
    private readonly ResourceServer server;
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly Uri url;

    public ReportTarget()
    {
        var folder = Path.Combine(Scratch.Root, "served");
        Directory.CreateDirectory(folder);
        server = new ResourceServer(new ResourceServerOptions
        {
            Folder = folder,
            // Throwaway: the corpus' reports are signed with it.
            ReportSignKey = "fuzz-report-k1",
            ReportsFile = "/dev/null",
        });
        server.StartAsync().GetAwaiter().GetResult();
        url = new Uri(server.BaseUri, ResourceServer.ReportPath);
    }

    public void Run(byte[] input)
    {
        using var content = new ByteArrayContent(input);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = client.PostAsync(url, content).GetAwaiter().GetResult();
        int status = (int)response.StatusCode;
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!Documented.Contains(status))
        {
            throw new FindingException($"status {status}: {body}");
        }
        using var answer = JsonDocument.Parse(body);
        if (!answer.RootElement.TryGetProperty("code", out _) || !answer.RootElement.TryGetProperty("msg", out _))
        {
            throw new FindingException($"status {status} without code and msg: {body}");
        }
    }
}
