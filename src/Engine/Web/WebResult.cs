namespace Sablecove.Engine;

/// <summary>The outcome of a web request, with the numbers callers compare against.</summary>
public enum WebResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,

    /// <summary>The whole response arrived with a status below 400 (and, for downloads that decode, it decoded).</summary>
    Success = 1,

    /// <summary>No usable answer: unreachable or refused, a missing local file, a reset or cut-short body, a time-out, an abort.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP error status (400 or above); the body is still kept.</summary>
    ProtocolError = 3,

    /// <summary>The answer arrived but cannot be used: over the size limit, of the wrong content type, or not decodable.</summary>
    DataProcessingError = 4,
}

/// <summary>What a request expects its body to be; a successful answer of another kind is a data-processing error.</summary>
public enum WebContent
{
    /// <summary>Anything.</summary>
    Any,

    /// <summary>Anything but an HTML page (a manifest or a list that a captive portal or an error page must not replace).</summary>
    NoHtml,

    /// <summary>Binary data (a bundle, an image, a sound): text, HTML, JSON and XML answers are refused.</summary>
    Binary,

    /// <summary>A plain text file (a bundle's manifest): HTML, XML, JSON and script answers are refused.</summary>
    PlainText,
}
