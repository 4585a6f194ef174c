using Backtrail.Platform.WebInternal;

namespace Backtrail.Platform;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,
    Success = 1,
    /// <summary>No reply: no connection, timeout, aborted, bad address.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status outside 200..299.</summary>
    ProtocolError = 3,
    /// <summary>A reply came but could not be used (too large, not an image).</summary>
    DataProcessingError = 4,
}

/// <summary>One field of a multipart form: a text value or a file.</summary>
public sealed class WebFormField
{
    WebFormField(string name, string? value, string? fileName, string? contentType, byte[]? bytes)
    {
        Name = name;
        Value = value;
        FileName = fileName;
        ContentType = contentType;
        Bytes = bytes;
    }

    public string Name { get; }
    /// <summary>The text of a text field (null for a file).</summary>
    public string? Value { get; }
    public string? FileName { get; }
    public string? ContentType { get; }
    /// <summary>The content of a file field (null for a text field).</summary>
    public byte[]? Bytes { get; }
    public bool IsFile => Bytes != null;

    public static WebFormField Text(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        return new WebFormField(name, value, null, null, null);
    }

    public static WebFormField File(string name, string fileName, string contentType, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return new WebFormField(name, null, fileName ?? "", string.IsNullOrEmpty(contentType) ? "application/octet-stream" : contentType, bytes);
    }
}

/// <summary>
/// One HTTP request, sent when it is made; a routine can yield it and resumes in the first phase 4 after it
/// completes. Completion is delivered on the main thread of the world that made the request (phase 1 of a
/// later frame), never inside the call, whatever the transport does. Redirects are not followed.
/// </summary>
public sealed class WebRequest : IYieldable
{
    readonly Engine _engine;
    readonly bool _texture;
    readonly CancellationTokenSource _abort = new();

    WebRequest(Engine engine, string method, string url, bool texture)
    {
        _engine = engine;
        Method = method;
        Url = url;
        _texture = texture;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>True once the outcome is known (set on the main thread).</summary>
    public bool IsDone { get; private set; }

    public WebResult Result { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, 0 when no reply came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The reply decoded as text (error replies included); null when there was none, and for texture requests.</summary>
    public string? Text { get; private set; }

    /// <summary>The raw reply body; null when there was none.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The decoded image of a successful <see cref="GetTexture"/>.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>A GET whose reply is read as text.</summary>
    public static WebRequest Get(string url) => Send(HttpMethod.Get, url, null, texture: false);

    /// <summary>A GET whose reply is decoded (PNG or JPEG) into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => Send(HttpMethod.Get, url, null, texture: true);

    /// <summary>A POST of a multipart form.</summary>
    public static WebRequest PostMultipart(string url, IReadOnlyList<WebFormField> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var copy = fields.ToArray();
        return Send(HttpMethod.Post, url, () => WebTransport.BuildForm(copy), texture: false);
    }

    /// <summary>Percent-encodes a text for use as one query value or path segment (spaces become %20, "&amp;" %26).</summary>
    public static string Escape(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return Uri.EscapeDataString(s);
    }

    /// <summary>Stops waiting: the request completes (on a later frame) with "Request aborted", unless it already did.</summary>
    public void Abort()
    {
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    static WebRequest Send(HttpMethod method, string url, Func<HttpContent>? content, bool texture)
    {
        ArgumentNullException.ThrowIfNull(url);
        var engine = Engine.Current;
        var settings = Web.SettingsOf(engine);
        var request = new WebRequest(engine, method.Method, url, texture);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Deliver(new WebReply(WebResult.ConnectionError, url.Length == 0 ? "No web host configured" : "Invalid URL", 0, null, null));
            return request;
        }
        var message = new HttpRequestMessage(method, uri);
        string? token = settings.ClientTokenFor(uri);
        if (token != null) message.Headers.TryAddWithoutValidation(Web.ClientTokenHeader, token);
        HttpClient client;
        try
        {
            if (content != null) message.Content = content();
            client = settings.Client;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            message.Dispose();
            request.Deliver(new WebReply(WebResult.ConnectionError, e.Message, 0, null, null));
            return request;
        }
        var timeout = settings.Timeout;
        long cap = settings.MaxReplyBytes;
        var abort = request._abort.Token;
        // Off the main thread from the first byte: nothing of the request can complete inside this call.
        Task.Run(() => WebTransport.SendAsync(client, message, timeout, cap, abort))
            .ContinueWith(t => request.Deliver(t.IsCompletedSuccessfully ? t.Result
                : new WebReply(WebResult.ConnectionError, t.Exception?.GetBaseException().Message ?? "Request failed", 0, null, null)),
                TaskScheduler.Default);
        return request;
    }

    /// <summary>Hands the outcome to the world's main thread.</summary>
    void Deliver(WebReply reply) => _engine.Post(() => Complete(reply));

    void Complete(WebReply reply)
    {
        if (IsDone) return;
        Result = reply.Result;
        Error = reply.Error;
        ResponseCode = reply.StatusCode;
        Bytes = reply.Body;
        if (reply.Body != null && !_texture) Text = WebTransport.DecodeText(reply.Body, reply.Charset);
        if (_texture && Result == WebResult.Success)
        {
            var texture = reply.Body is { Length: > 0 } ? Texture2D.FromImage(reply.Body, TextureName()) : null;
            if (texture != null) Texture = texture;
            else
            {
                Result = WebResult.DataProcessingError;
                Error = "Reply is not a PNG or JPEG image";
            }
        }
        IsDone = true;
        _abort.Dispose();
    }

    string TextureName()
    {
        int q = Url.IndexOf('?', StringComparison.Ordinal);
        string path = q >= 0 ? Url[..q] : Url;
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    public override string ToString() => Method + " " + Url;
}
