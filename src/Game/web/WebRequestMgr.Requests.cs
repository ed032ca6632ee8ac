using System.Collections;
using System.Text;
using Game.Data;
using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>GETs and POSTs.</summary>
public partial class WebRequestMgr
{
    /// <summary>The setting that holds the value of the "isJmeterToken" header: 29 printable ASCII characters. Never log it.</summary>
    public const string JmeterTokenSetting = "JmeterToken";

    private const string JsonContentType = "application/json;charset=utf-8";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The "isJmeterToken" value; fails naming the setting when it is missing or malformed.</summary>
    internal static string JmeterToken => GameSettings.Required(JmeterTokenSetting, static v => GameSettings.IsPrintable(v, 29), "29 printable ASCII characters");

    // --- start operations -------------------------------------------------------------------------------------------

    /// <summary>GET; <paramref name="resultCall"/> gets the result code and the response text.</summary>
    public WebHandler Get(string url, Action<WebResult, string> resultCall) =>
        Start(handler => GetLoad(url, handler, resultCall));

    /// <summary>GET with progress; <paramref name="resultCall"/> gets the request (valid during the call only).</summary>
    public WebHandler Get(string url, Action<WebRequest> resultCall, Action<float>? progressCall) =>
        Start(handler => GetLoad(url, handler, resultCall, progressCall));

    /// <summary>POST of JSON with the "isJmeterToken" header; <paramref name="resultCall"/> gets the request and the response text.</summary>
    public WebHandler Post(string url, string json, Action<WebRequest, string> resultCall) =>
        Start(handler => PostLoad(url, json, handler, resultCall));

    /// <summary>POST of form fields (in the order added) with the "isJmeterToken" header.</summary>
    public WebHandler Post(string url, Dictionary<string, string> mapper, Action<WebRequest, string> resultCall) =>
        Start(handler => PostLoad(url, mapper, handler, resultCall));

    /// <summary>POST of a form object with its own body and content type.</summary>
    public WebHandler Post(string url, WebForm formData, Action<WebRequest, string> resultCall) =>
        Start(handler => PostLoad(url, formData, handler, resultCall));

    /// <summary>POST of JSON with progress (no "isJmeterToken" header).</summary>
    public WebHandler Post(string url, string json, Action<WebRequest> resultCall, Action<float>? progressCall) =>
        Start(handler => PostLoad(url, json, handler, resultCall, progressCall));

    /// <summary>POST of form fields with progress (no "isJmeterToken" header).</summary>
    public WebHandler Post(string url, Dictionary<string, string> mapper, Action<WebRequest> resultCall, Action<float>? progressCall) =>
        Start(handler => PostLoad(url, mapper, handler, resultCall, progressCall));

    /// <summary>POST of a form object with progress.</summary>
    public WebHandler Post(string url, WebForm formData, Action<WebRequest> resultCall, Action<float>? progressCall) =>
        Start(handler => PostLoad(url, formData, handler, resultCall, progressCall));

    /// <summary>GET; <paramref name="resultCall"/> gets a text asset made from the response text.</summary>
    public WebHandler LoadWebData(string url, Action<TextAsset> resultCall, Action<float>? progressCall) =>
        Start(handler => GetLoad(
            url,
            handler,
            request => Required(resultCall, nameof(resultCall))(new TextAsset(WebNames.LastSegment(url), Utf8NoBom.GetBytes(request.Text))),
            progressCall));

    /// <summary>GET; <paramref name="resultCall"/> gets the whole body, or null when it did not arrive completely.</summary>
    public WebHandler LoadWebData(string url, Action<byte[]?> resultCall, Action<float>? progressCall) =>
        Start(handler => GetLoadBytes(url, handler, resultCall, progressCall));

    /// <summary>GET; <paramref name="resultCall"/> gets the response body (valid during the call only).</summary>
    public WebHandler LoadWebData(string url, Action<WebResponseBody> resultCall, Action<float>? progressCall) =>
        Start(handler => GetLoadHandler(url, handler, resultCall, progressCall));

    private WebHandler Start(Func<WebHandler, IEnumerator> routine)
    {
        var handler = AddHandler();
        StartRoutine(routine(handler));
        return handler;
    }

    // --- routine operations -----------------------------------------------------------------------------------------

    /// <summary>GET, single wait: <c>resultCall(result code, response text)</c>.</summary>
    public IEnumerator GetLoad(string url, WebHandler handler, Action<WebResult, string> resultCall) =>
        SingleWait(() => Fetch.Get(url), handler, request => Required(resultCall, nameof(resultCall))(request.Result, request.Text));

    /// <summary>GET, progress shape: <c>resultCall(request)</c>.</summary>
    public IEnumerator GetLoad(string url, WebHandler handler, Action<WebRequest> resultCall, Action<float>? progressCall) =>
        Polled(() => Fetch.Get(url), handler, progressCall, DeliverThenCancel(handler, request => Required(resultCall, nameof(resultCall))(request)));

    /// <summary>GET, progress shape: <c>resultCall(body bytes)</c>, or <c>resultCall(null)</c> when the body did not arrive completely.</summary>
    public IEnumerator GetLoadBytes(string url, WebHandler handler, Action<byte[]?> resultCall, Action<float>? progressCall) =>
        Polled(() => Fetch.Get(url), handler, progressCall, DeliverThenCancel(handler, request =>
            Required(resultCall, nameof(resultCall))(request.Body.IsDone ? request.Body.Data : null)));

    /// <summary>GET, progress shape: <c>resultCall(response body)</c>.</summary>
    public IEnumerator GetLoadHandler(string url, WebHandler handler, Action<WebResponseBody> resultCall, Action<float>? progressCall) =>
        Polled(() => Fetch.Get(url), handler, progressCall, DeliverThenCancel(handler, request => Required(resultCall, nameof(resultCall))(request.Body)));

    /// <summary>POST of JSON with the JSON content type and the "isJmeterToken" header, single wait: <c>resultCall(request, response text)</c>.</summary>
    public IEnumerator PostLoad(string url, string json, WebHandler handler, Action<WebRequest, string> resultCall) =>
        SingleWait(() => PostJson(url, json, withToken: true), handler, request => Required(resultCall, nameof(resultCall))(request, request.Text));

    /// <summary>POST of form fields with the "isJmeterToken" header, single wait: <c>resultCall(request, response text)</c>.</summary>
    public IEnumerator PostLoad(string url, Dictionary<string, string> mapper, WebHandler handler, Action<WebRequest, string> resultCall) =>
        SingleWait(() => PostFields(url, mapper, withToken: true), handler, request => Required(resultCall, nameof(resultCall))(request, request.Text));

    /// <summary>POST of a form object, single wait: <c>resultCall(request, response text)</c>.</summary>
    public IEnumerator PostLoad(string url, WebForm formData, WebHandler handler, Action<WebRequest, string> resultCall) =>
        SingleWait(() => PostForm(url, formData), handler, request => Required(resultCall, nameof(resultCall))(request, request.Text));

    /// <summary>POST of JSON with the JSON content type, progress shape: <c>resultCall(request)</c>.</summary>
    public IEnumerator PostLoad(string url, string json, WebHandler handler, Action<WebRequest> resultCall, Action<float>? progressCall) =>
        Polled(() => PostJson(url, json, withToken: false), handler, progressCall, DeliverThenCancel(handler, request => Required(resultCall, nameof(resultCall))(request)));

    /// <summary>POST of form fields, progress shape: <c>resultCall(request)</c>.</summary>
    public IEnumerator PostLoad(string url, Dictionary<string, string> mapper, WebHandler handler, Action<WebRequest> resultCall, Action<float>? progressCall) =>
        Polled(() => PostFields(url, mapper, withToken: false), handler, progressCall, DeliverThenCancel(handler, request => Required(resultCall, nameof(resultCall))(request)));

    /// <summary>POST of a form object, progress shape: <c>resultCall(request)</c>.</summary>
    public IEnumerator PostLoad(string url, WebForm formData, WebHandler handler, Action<WebRequest> resultCall, Action<float>? progressCall) =>
        Polled(() => PostForm(url, formData), handler, progressCall, DeliverThenCancel(handler, request => Required(resultCall, nameof(resultCall))(request)));

    private static WebRequest PostJson(string url, string json, bool withToken)
    {
        ArgumentNullException.ThrowIfNull(json);
        var headers = new List<KeyValuePair<string, string>>(2) { new("content-type", JsonContentType) };
        if (withToken)
        {
            headers.Add(new("isJmeterToken", JmeterToken));
        }
        return Fetch.Post(url, Utf8NoBom.GetBytes(json), headers);
    }

    private static WebRequest PostFields(string url, Dictionary<string, string> mapper, bool withToken)
    {
        ArgumentNullException.ThrowIfNull(mapper);
        return Fetch.PostForm(url, mapper, withToken ? [new("isJmeterToken", JmeterToken)] : null);
    }

    private static WebRequest PostForm(string url, WebForm formData)
    {
        ArgumentNullException.ThrowIfNull(formData);
        return Fetch.Post(url, formData);
    }
}
