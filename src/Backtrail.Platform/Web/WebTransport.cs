using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Backtrail.Platform.WebInternal;

/// <summary>How one HTTP exchange ended, before anything is decoded on the main thread.</summary>
internal readonly record struct WebReply(WebResult Result, string? Error, int StatusCode, byte[]? Body, string? Charset);

/// <summary>
/// Sends one request over a world's HTTP client with its timeout and reply size cap. Runs on worker
/// threads; never touches the world.
/// </summary>
internal static class WebTransport
{
    /// <summary>The process-wide client used when a world has no handler of its own. No automatic
    /// redirects: the client token header is meant for the configured host only, and a redirect would carry it elsewhere.</summary>
    internal static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    }, disposeHandler: true)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    internal static async Task<WebReply> SendAsync(HttpClient client, HttpRequestMessage message, TimeSpan timeout, long maxReplyBytes, CancellationToken abort)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(abort);
        if (timeout > TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan) timer.CancelAfter(timeout);
        Task<HttpResponseMessage>? sending = null;
        try
        {
            sending = client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token);
            // WaitAsync: the timeout holds even against a handler that ignores cancellation.
            using var response = await sending.WaitAsync(timer.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            long? declared = response.Content.Headers.ContentLength;
            if (declared > maxReplyBytes)
                return new WebReply(WebResult.DataProcessingError, TooLarge(maxReplyBytes), code, null, null);
            byte[]? body = await ReadCappedAsync(response.Content, maxReplyBytes, timer.Token).ConfigureAwait(false);
            if (body == null)
                return new WebReply(WebResult.DataProcessingError, TooLarge(maxReplyBytes), code, null, null);
            string? charset = response.Content.Headers.ContentType?.CharSet;
            if (code is < 200 or > 299)
            {
                string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                return new WebReply(WebResult.ProtocolError, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"HTTP/1.1 {code}{reason}"), code, body, charset);
            }
            return new WebReply(WebResult.Success, null, code, body, charset);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return new WebReply(WebResult.ConnectionError, "Request aborted", 0, null, null);
        }
        catch (OperationCanceledException)
        {
            return new WebReply(WebResult.ConnectionError, "Request timeout", 0, null, null);
        }
        catch (HttpRequestException e)
        {
            return new WebReply(WebResult.ConnectionError, TransportMessage(e), 0, null, null);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException)
        {
            return new WebReply(WebResult.ConnectionError, e.Message, 0, null, null);
        }
        finally
        {
            // A reply that arrives after the wait gave up is released when it comes.
            if (sending is { IsCompleted: false })
                _ = sending.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
            message.Dispose();
        }
    }

    static string TooLarge(long max) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Reply larger than {max} bytes");

    static string TransportMessage(HttpRequestException e)
    {
        // The innermost socket message ("Connection refused") says the most; the wrapper adds the address.
        string message = e.Message;
        if (string.IsNullOrWhiteSpace(message)) message = e.InnerException?.Message ?? "Cannot connect to destination host";
        return message;
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/> bytes.</summary>
    static async Task<byte[]?> ReadCappedAsync(HttpContent content, long max, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Decodes a text reply: the declared character set, else UTF-8; a byte-order mark is dropped.</summary>
    internal static string DecodeText(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        ReadOnlySpan<byte> bytes = body;
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return encoding.GetString(bytes);
    }

    /// <summary>A multipart form built from the fields (a fresh one per attempt: a sent request owns its content).</summary>
    internal static MultipartFormDataContent BuildForm(IReadOnlyList<WebFormField> fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var f in fields)
        {
            var part = new ByteArrayContent(f.IsFile ? f.Bytes! : Encoding.UTF8.GetBytes(f.Value ?? ""));
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(f.Name) };
            if (f.IsFile)
            {
                disposition.FileName = Quote(f.FileName ?? "");
                part.Headers.ContentType = MediaTypeHeaderValue.TryParse(f.ContentType, out var type) ? type : new MediaTypeHeaderValue("application/octet-stream");
            }
            else
            {
                part.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            }
            // Set by hand: the Add(content, name, fileName) overload also writes an encoded filename* that
            // servers prefer, and it would carry the quotes.
            part.Headers.ContentDisposition = disposition;
            form.Add(part);
        }
        return form;
    }

    static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
