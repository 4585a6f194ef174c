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
        IPAddress? address = ctx.Connection.RemoteIpAddress;
        if (address != null && address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return "a:" + (address?.ToString() ?? "unknown");
    }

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
