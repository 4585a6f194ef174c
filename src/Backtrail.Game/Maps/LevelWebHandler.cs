using System.Collections;
using System.Globalization;
using System.Text;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The order a map list page asks for; sent by name.</summary>
public enum SortType
{
    None = 0,
    nameAsc = 1,
    nameDesc = 2,
    ratingAsc = 3,
    ratingDesc = 4,
    authorAsc = 5,
    authorDesc = 6,
    newest = 7,
    featured = 8,
}

/// <summary>One row of a map list page: the map's id and the first five header values of its description.</summary>
public sealed record MapListEntry(string mapID, string name, string description, int rating, bool visible, string author);

/// <summary>A parsed map list page: its good rows in order and the number of matching maps over all pages.</summary>
public sealed record MapListPage(IReadOnlyList<MapListEntry> Maps, int Total);

/// <summary>
/// The client of the community map service: one description, one page of the list, a map's picture, an upload
/// and a removal. Each operation is a routine on this component that tries up to <see cref="Attempts"/> times,
/// with a short, growing pause between attempts so a struggling host is not hammered; its callbacks run later on
/// the main thread, and not at all when the component's object goes away first.
/// </summary>
public sealed class LevelWebHandler : Component
{
    public const int Attempts = 10;
    public const string CantConnect = "Can't connect to server";
    /// <summary>Pictures larger than this (bytes, or pixels a side) are not decoded.</summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    public const int MaxPictureSide = 4096;

    /// <summary>The pause after the first failed attempt; each later one waits one step longer, up to <see cref="MaxRetryDelaySeconds"/>.</summary>
    public static float RetryDelaySeconds { get; set; } = 0.25f;
    public const float MaxRetryDelaySeconds = 2f;

    /// <summary>The handler on <paramref name="owner"/>, added when it has none.</summary>
    public static LevelWebHandler On(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.GetComponent<LevelWebHandler>() ?? owner.AddComponent<LevelWebHandler>();
    }

    /// <summary>Ten ASCII letters: the only form a map id takes on the service.</summary>
    public static bool IsMapId(string? s)
    {
        if (s == null || s.Length != 10) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetter(c)) return false;
        return true;
    }

    /// <summary>Upload and removal replies: only "success" (surrounding white space and letter case aside) is one.</summary>
    public static bool IsSuccessReply(string? text) => text != null && text.Trim().Equals("success", StringComparison.OrdinalIgnoreCase);

    static float DelayBefore(int attempt) => Math.Min(MaxRetryDelaySeconds, Math.Max(0f, RetryDelaySeconds) * attempt);

    // ------------------------------------------------------------------ requests

    /// <summary>Downloads one map description; <paramref name="failCallback"/> (when given) after ten failures or for an id that is not one.</summary>
    public void DownloadLevel(string fileName, Action<string>? successCallback, Action? failCallback)
    {
        if (!IsMapId(fileName))
        {
            Log.Warning("Not a map id, not downloaded: " + fileName);
            failCallback?.Invoke();
            return;
        }
        StartRoutine(Run(() => WebRequest.Get(Web.Url("GetMaps.php?ID=" + WebRequest.Escape(fileName))), Succeeded,
            r => successCallback?.Invoke(r.Text ?? ""), _ => failCallback?.Invoke()));
    }

    /// <summary>The list request's path: every parameter in order, every value percent-encoded;
    /// <paramref name="after"/>: the last map of the pages already shown; the service then starts after it.</summary>
    public static string ListPath(int from, int count, SortType sortType, string? searchString, string? favMapsList, bool includeHidden, string? after = null) =>
        "GetMaps.php?meta&from=" + from.ToString(CultureInfo.InvariantCulture) + "&count=" + count.ToString(CultureInfo.InvariantCulture)
        + "&sortType=" + WebRequest.Escape(sortType.ToString()) + "&search=" + WebRequest.Escape(searchString ?? "")
        + "&favsList=" + WebRequest.Escape(favMapsList ?? "") + "&includeHidden=" + (includeHidden ? "1" : "0")
        + (string.IsNullOrEmpty(after) || !IsMapId(after) ? "" : "&after=" + after);

    /// <summary>The favourites parameter: "blank999" then each id and "999"; ids that are not map ids are left out.</summary>
    public static string FavsList(IEnumerable<string>? ids)
    {
        var text = new StringBuilder("blank999");
        if (ids != null)
            foreach (var id in ids)
                if (IsMapId(id)) text.Append(id).Append("999");
        return text.ToString();
    }

    /// <summary>Downloads one page of the map list; <paramref name="failCallback"/> gets the web client's error, or
    /// <see cref="CantConnect"/> when it has none.</summary>
    public void DownloadLevelsMetadatasPage(int from, int count, SortType sortType, string? searchString, string? favMapsList, bool includeHidden,
        Action<string>? successCallback, Action<string>? failCallback, string? after = null)
    {
        string url = Web.Url(ListPath(from, count, sortType, searchString, favMapsList, includeHidden, after));
        Log.Info("Map list request: " + url);
        StartRoutine(Run(() => WebRequest.Get(url), Succeeded, r => successCallback?.Invoke(r.Text ?? ""),
            r => failCallback?.Invoke(string.IsNullOrEmpty(r?.Error) ? CantConnect : r!.Error!)));
    }

    /// <summary>Downloads a map's picture; a picture that cannot be had (or is too large to decode) is simply not handed over.</summary>
    public void DownloadMapImage(string mapID, Action<Texture2D, string>? successCallback)
    {
        if (!IsMapId(mapID)) return;
        StartRoutine(Run(() => WebRequest.Get(Web.Url("LevelPics/" + mapID + ".jpg")), Succeeded, r =>
        {
            var texture = DecodePicture(r.Bytes, mapID);
            if (texture != null) successCallback?.Invoke(texture, mapID);
        }, _ => { }));
    }

    /// <summary>The picture in <paramref name="bytes"/>, or null when it is missing, too large, or not a PNG or JPEG image.
    /// The size is read from the image's header before anything is decoded.</summary>
    public static Texture2D? DecodePicture(byte[]? bytes, string name)
    {
        if (bytes == null || bytes.Length == 0 || bytes.Length > MaxPictureBytes)
        {
            Log.Warning("Map picture " + name + " skipped: " + (bytes == null || bytes.Length == 0 ? "empty" : "too large"));
            return null;
        }
        if (!ImageHeader.TryReadSize(bytes, out int w, out int h) || w <= 0 || h <= 0 || w > MaxPictureSide || h > MaxPictureSide)
        {
            Log.Warning("Map picture " + name + " skipped: not an image of at most " + MaxPictureSide + " pixels a side");
            return null;
        }
        var texture = Texture2D.FromImage(bytes, name);
        if (texture == null) Log.Warning("Map picture " + name + " could not be decoded");
        return texture;
    }

    /// <summary>Uploads a description under <paramref name="fileName"/> (the map id); succeeds only on a "success" reply.</summary>
    public void UploadLevel(string data, string fileName, Action? successCallback, Action? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (string.IsNullOrEmpty(fileName)) Log.Warning("file name is null");
        if (!IsMapId(fileName))
        {
            // The service refuses it every time: no point in ten attempts.
            Log.Warning("Not a map id, not uploaded: " + fileName);
            errorCallback?.Invoke();
            return;
        }
        WebFormField[] form =
        [
            WebFormField.Text("file", "file"),
            WebFormField.File("file", fileName, "text/xml", new UTF8Encoding(false).GetBytes(data)),
        ];
        StartRoutine(Run(() => WebRequest.PostMultipart(Web.Url("UploadFile.php"), form), SucceededWithSuccess,
            _ => successCallback?.Invoke(), _ => errorCallback?.Invoke()));
    }

    /// <summary>Removes a map of this installation; succeeds only on a "success" reply.</summary>
    public void RemoveLevel(string levelID, Action? successCallback, Action? errorCallback)
    {
        if (!IsMapId(levelID))
        {
            Log.Warning("Not a map id, not removed: " + levelID);
            errorCallback?.Invoke();
            return;
        }
        StartRoutine(Run(() => WebRequest.Get(Web.Url("MapRemover.php?ID=" + WebRequest.Escape(levelID))), SucceededWithSuccess,
            _ => successCallback?.Invoke(), _ => errorCallback?.Invoke()));
    }

    static bool Succeeded(WebRequest r) => r.Result == WebResult.Success;
    static bool SucceededWithSuccess(WebRequest r) => r.Result == WebResult.Success && IsSuccessReply(r.Text);

    static IEnumerator Run(Func<WebRequest> make, Func<WebRequest, bool> accept, Action<WebRequest> ok, Action<WebRequest?> fail)
    {
        WebRequest? last = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (attempt > 0) yield return new WaitForSecondsRealtime(DelayBefore(attempt));
            last = make();
            yield return last;
            if (accept(last))
            {
                ok(last);
                yield break;
            }
        }
        fail(last);
    }

    // ------------------------------------------------------------------ list replies

    /// <summary>
    /// Reads a list reply: one "|"-separated row of six fields per map, then the total. A row that does not read
    /// (wrong field count, an id that is not one, a rating that is not a number, a visibility that is not a
    /// boolean) is skipped and logged; a total that does not read falls back to the number of good rows. A line
    /// feed after the total, or a carriage return before any line feed, is fine.
    /// </summary>
    public static MapListPage ParseMapList(string? text)
    {
        var lines = (text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        while (lines.Count > 0 && lines[^1].Trim().Length == 0) lines.RemoveAt(lines.Count - 1);
        var maps = new List<MapListEntry>();
        if (lines.Count == 0)
        {
            Log.Warning("Map list reply is empty");
            return new MapListPage(maps, 0);
        }
        for (int i = 0; i < lines.Count - 1; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            if (TryParseRow(lines[i], out var entry)) maps.Add(entry);
            else Log.Warning("Map list row skipped: " + lines[i]);
        }
        string last = lines[^1].Trim();
        if (!int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out int total) || total < maps.Count)
        {
            Log.Warning("Map list total unreadable (" + last + "); counting the rows instead");
            total = maps.Count;
        }
        return new MapListPage(maps, total);
    }

    static bool TryParseRow(string line, out MapListEntry entry)
    {
        entry = null!;
        var f = line.Split('|');
        if (f.Length != 6 || !IsMapId(f[0])) return false;
        if (!int.TryParse(f[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int rating)) return false;
        if (!bool.TryParse(f[4].Trim(), out bool visible)) return false;
        entry = new MapListEntry(f[0], f[1], f[2], rating, visible, f[5]);
        return true;
    }
}

/// <summary>The pixel size of a PNG or JPEG read from its header, without decoding it.</summary>
static class ImageHeader
{
    public static bool TryReadSize(byte[] b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            width = (int)Math.Min(int.MaxValue, (uint)(b[16] << 24 | b[17] << 16 | b[18] << 8 | b[19]));
            height = (int)Math.Min(int.MaxValue, (uint)(b[20] << 24 | b[21] << 16 | b[22] << 8 | b[23]));
            return true;
        }
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return false;
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int length = b[i + 2] << 8 | b[i + 3];
            if (length < 2) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (i + 9 > b.Length) return false;
                height = b[i + 5] << 8 | b[i + 6];
                width = b[i + 7] << 8 | b[i + 8];
                return true;
            }
            i += 2 + length;
        }
        return false;
    }
}
