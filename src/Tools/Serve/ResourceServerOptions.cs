using System.Net;

namespace Sablecove.Tools.Serve;

/// <summary>
/// What a <see cref="ResourceServer"/> serves, where it listens and records, and the keys it uses. A plain class,
/// not a record, so that no generated text form can show a key.
/// </summary>
public sealed class ResourceServerOptions
{
    /// <summary>The resource-server folder served as static files.</summary>
    public required string Folder { get; init; }

    /// <summary>The step reports' signing key (14 printable characters).</summary>
    public required string ReportSignKey { get; init; }

    /// <summary>The login key the update-state answer carries; null answers an empty key.</summary>
    public string? LoginKey { get; init; }

    /// <summary>The address to listen on; loopback unless asked otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The port; 0 takes any free one (read it from <see cref="ResourceServer.BaseUri"/>).</summary>
    public int Port { get; init; }

    /// <summary>The update flag the update-state answer carries: 0 or 1.</summary>
    public byte UpdateFlag { get; init; }

    /// <summary>The JSON-lines file of step reports; null puts "reports.jsonl" beside the folder.</summary>
    public string? ReportsFile { get; init; }

    /// <summary>Where one line per request goes; null logs nothing.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>The clock of the update-state answer and of the report records.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
