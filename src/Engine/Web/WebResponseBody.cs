using System.Net.Http.Headers;
using System.Text;

namespace Sablecove.Engine;

/// <summary>The body of a response: done once it arrived whole (whatever the status), and then its bytes and text.</summary>
public sealed class WebResponseBody
{
    private byte[]? data;
    private string? contentType;
    private string? text;

    static WebResponseBody()
    {
        // Servers of this game's region may declare legacy code pages (gbk, gb2312, big5).
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    private string? filePath;

    /// <summary>True when the whole body arrived; false while it is arriving, when it was cut short or refused, and after release.</summary>
    public bool IsDone => data is not null || filePath is not null;

    /// <summary>The whole body; null unless <see cref="IsDone"/>, and for a body written to a file.</summary>
    public byte[]? Data => data;

    /// <summary>The file that holds the whole body of a download to a file; null otherwise.</summary>
    public string? FilePath => filePath;

    /// <summary>
    /// The body decoded with the charset that the response's content type declares, UTF-8 when it declares none or
    /// one this runtime does not know; empty unless <see cref="IsDone"/>. Decoded on first read.
    /// </summary>
    public string Text => text ??= data is null ? string.Empty : EncodingOf(contentType).GetString(data);

    internal void Complete(byte[] body, string? type)
    {
        data = body;
        contentType = type;
        text = null;
    }

    internal void CompleteInFile(string path) => filePath = path;

    internal void Release()
    {
        data = null;
        text = null;
        filePath = null;
    }

    /// <summary>The encoding a content type declares; UTF-8 otherwise.</summary>
    public static Encoding EncodingOf(string? contentType)
    {
        if (contentType is not null
            && MediaTypeHeaderValue.TryParse(contentType, out var parsed)
            && parsed.CharSet is { Length: > 0 } charset)
        {
            try
            {
                return Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset: UTF-8, as for none.
            }
        }
        return Encoding.UTF8;
    }
}
