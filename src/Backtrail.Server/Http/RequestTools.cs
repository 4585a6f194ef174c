using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Backtrail.Server.Http;

/// <summary>Small pieces every endpoint uses: plain-text and JSON replies, body limits, who is asking.</summary>
internal static class RequestTools
{
    /// <summary>The header the game's web client sends with this installation's token (see the platform's Web).</summary>
    public const string ClientTokenHeader = "X-Backtrail-Client";

    public static Task Text(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(text, Encoding.UTF8);
    }

    public static Task Ok(HttpContext ctx, string text) => Text(ctx, StatusCodes.Status200OK, text);

    public static async Task Json(HttpContext ctx, int status, object body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        await JsonSerializer.SerializeAsync(ctx.Response.Body, body, body.GetType(), JsonOptions).ConfigureAwait(false);
    }

    public static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    /// <summary>Lowers the body limit of this request (before anything reads the body).</summary>
    public static void LimitBody(HttpContext ctx, long maxBytes)
    {
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false } && (feature.MaxRequestBodySize == null || feature.MaxRequestBodySize > maxBytes))
            feature.MaxRequestBodySize = maxBytes;
    }

    /// <summary>Reads at most <paramref name="maxBytes"/> of body; null when it is longer.</summary>
    public static async Task<byte[]?> ReadBody(HttpContext ctx, int maxBytes)
    {
        if (ctx.Request.ContentLength > maxBytes) return null;
        LimitBody(ctx, maxBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            int n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Who owns what this request creates: the SHA-256 of the client token when the request carries a
    /// well-formed one, else the remote address. Only the hash is kept, so the store never holds a token.
    /// </summary>
    public static string OwnerKey(HttpContext ctx)
    {
        string? token = ctx.Request.Headers[ClientTokenHeader].ToString();
        if (IsToken(token)) return "t:" + Sha256Hex(token!);
        return "a:" + AddressKey(ctx);
    }

    /// <summary>
    /// As <see cref="OwnerKey"/>, but a request that sends a token header which is not a well-formed token gets
    /// no owner (false): it is answered 400 rather than quietly treated as its address.
    /// </summary>
    public static bool TryOwnerKey(HttpContext ctx, out string owner)
    {
        owner = "";
        if (ctx.Request.Headers.TryGetValue(ClientTokenHeader, out var sent) && !IsToken(sent.ToString())) return false;
        owner = OwnerKey(ctx);
        return true;
    }

    public const string MalformedToken = "error: the client token is malformed";

    /// <summary>The remote address, IPv4 when it is an IPv4 address mapped into IPv6.</summary>
    public static string AddressKey(HttpContext ctx)
    {
        IPAddress? address = ctx.Connection.RemoteIpAddress;
        if (address != null && address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return address?.ToString() ?? "unknown";
    }

    /// <summary>
    /// Drops the characters that reorder or hide text (bidirectional overrides and isolates, zero-width marks and
    /// joiners, the byte-order mark): a name shown in a list cannot disguise itself or the entries after it.
    /// </summary>
    public static string StripInvisible(string s)
    {
        int i = 0;
        while (i < s.Length && !IsInvisible(s[i])) i++;
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length);
        sb.Append(s, 0, i);
        for (; i < s.Length; i++)
            if (!IsInvisible(s[i])) sb.Append(s[i]);
        return sb.ToString();
    }

    static bool IsInvisible(char c) => c is '\u061C' or '\u180E' or '\uFEFF' or (>= '\u200B' and <= '\u200F') or (>= '\u202A' and <= '\u202E')
        or (>= '\u2060' and <= '\u2064') or (>= '\u2066' and <= '\u2069');

    public static bool IsToken(string? s)
    {
        if (s == null || s.Length is < 16 or > 128) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    public static string Sha256Hex(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A whole number in invariant form, within [min, max].</summary>
    public static bool TryInt(string? s, int min, int max, out int value)
    {
        value = 0;
        return s != null && int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    /// <summary>True for text without control characters (tabs included), which would break the line formats.</summary>
    public static bool IsPlainText(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') return false;
        return true;
    }
}
