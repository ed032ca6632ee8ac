using System.Security.Cryptography;
using System.Text;

namespace Sablecove.Engine;

/// <summary>
/// A form to post: fields and files in the order they were added, encoded as
/// "application/x-www-form-urlencoded" (fields only, unless <see cref="Multipart"/> is asked for) or as
/// "multipart/form-data" (as soon as a file is added). It carries its own body and content type.
/// </summary>
public sealed class WebForm
{
    private readonly List<Part> parts = new();
    private readonly string boundary = "----sablecove" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
    private bool multipart;

    /// <param name="multipart">Encode as multipart even when the form holds only fields.</param>
    public WebForm(bool multipart = false)
    {
        this.multipart = multipart;
    }

    /// <summary>True when the form is encoded as "multipart/form-data".</summary>
    public bool Multipart => multipart;

    public int Count => parts.Count;

    public WebForm AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        parts.Add(new Part(name, Encoding.UTF8.GetBytes(value), null, null));
        return this;
    }

    /// <summary>Adds a file; the form becomes multipart.</summary>
    public WebForm AddBinaryData(string name, byte[] data, string fileName = "file.dat", string mimeType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(mimeType);
        if (mimeType.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("a MIME type cannot hold a line break", nameof(mimeType));
        }
        parts.Add(new Part(name, data, fileName, mimeType));
        multipart = true;
        return this;
    }

    /// <summary>The value of the content-type header that goes with <see cref="Encode"/>.</summary>
    public string ContentType => multipart ? "multipart/form-data; boundary=" + boundary : "application/x-www-form-urlencoded";

    /// <summary>The encoded body.</summary>
    public byte[] Encode() => multipart ? EncodeMultipart() : EncodeUrl();

    private byte[] EncodeUrl()
    {
        var sb = new StringBuilder();
        foreach (var p in parts)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }
            sb.Append(UrlEncode(p.Name)).Append('=').Append(UrlEncode(Encoding.UTF8.GetString(p.Data)));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>Form encoding: unreserved characters kept, spaces as "+", everything else as UTF-8 percent escapes.</summary>
    public static string UrlEncode(string value) => Uri.EscapeDataString(value).Replace("%20", "+", StringComparison.Ordinal);

    private byte[] EncodeMultipart()
    {
        using var body = new MemoryStream();
        foreach (var p in parts)
        {
            var head = new StringBuilder();
            head.Append("--").Append(boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(Quote(p.Name)).Append('"');
            if (p.FileName is not null)
            {
                head.Append("; filename=\"").Append(Quote(p.FileName)).Append('"');
            }
            head.Append("\r\n");
            head.Append("Content-Type: ").Append(p.MimeType ?? "text/plain; charset=utf-8").Append("\r\n\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(p.Data);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes("--" + boundary + "--\r\n"));
        return body.ToArray();
    }

    // Names go inside quotes of a header line: quotes and line breaks are escaped as browsers do.
    private static string Quote(string value) => value
        .Replace("\"", "%22", StringComparison.Ordinal)
        .Replace("\r", "%0D", StringComparison.Ordinal)
        .Replace("\n", "%0A", StringComparison.Ordinal);

    private sealed record Part(string Name, byte[] Data, string? FileName, string? MimeType);
}
