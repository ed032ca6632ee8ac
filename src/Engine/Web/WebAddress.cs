namespace Sablecove.Engine;

internal enum WebAddressKind
{
    Invalid,
    Http,
    File,
    Jar,
}

/// <summary>What a URL names: an http(s) resource, a local file, or an entry of a zip archive.</summary>
internal readonly record struct WebAddress(WebAddressKind Kind, Uri? Uri, string? Path, string? Entry)
{
    private const string JarPrefix = "jar:";

    /// <summary>
    /// The URL without what may carry a secret: the user information of an authority ("user:password@"), the query
    /// and the fragment. A jar URL keeps its archive path and entry, less any query.
    /// </summary>
    public static string Display(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var s = url.AsSpan();
        int cut = s.IndexOfAny('?', '#');
        if (cut >= 0)
        {
            s = s[..cut];
        }
        int scheme = s.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0)
        {
            int hostStart = scheme + 3;
            int pathStart = s[hostStart..].IndexOf('/');
            var authority = pathStart < 0 ? s[hostStart..] : s.Slice(hostStart, pathStart);
            int at = authority.LastIndexOf('@');
            if (at >= 0)
            {
                return string.Concat(s[..hostStart], s[(hostStart + at + 1)..]);
            }
        }
        return cut < 0 ? url : s.ToString();
    }

    /// <summary>
    /// "http://" and "https://" URLs; "file://" URLs and absolute paths (the query part is not part of the file's
    /// name); "jar:file://ARCHIVE!/ENTRY" with the entry's name inside the archive.
    /// </summary>
    public static WebAddress Parse(string url)
    {
        if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url.AsSpan(JarPrefix.Length);
            int bang = rest.IndexOf("!/", StringComparison.Ordinal);
            if (bang <= 0
                || !Uri.TryCreate(rest[..bang].ToString(), UriKind.Absolute, out var archive)
                || !archive.IsFile
                || bang + 2 >= rest.Length)
            {
                return default;
            }
            return new WebAddress(WebAddressKind.Jar, null, archive.LocalPath, rest[(bang + 2)..].ToString());
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return default;
        }
        if (uri.IsFile)
        {
            return new WebAddress(WebAddressKind.File, uri, uri.LocalPath, null);
        }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return new WebAddress(WebAddressKind.Http, uri, null, null);
        }
        return default;
    }
}
