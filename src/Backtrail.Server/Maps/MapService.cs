/*
 * Answers the game's map requests from a database table of maps and a folder of pictures. GetMaps
 * returns either one stored description or, through ListPage, a page of summary lines followed by
 * the total. Upload reads a multipart form, parses the description, then checks ownership and
 * limits and writes the map with its routes in one transaction. Remove deletes a map for its
 * owner, Picture serves a JPEG, and SetFeatured and SetRating change the two values that uploads
 * leave alone. The owner key derived from the request ties these together: it decides who sees
 * hidden maps and who may replace or remove one.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Backtrail.Server.Http;
using Backtrail.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Backtrail.Server.Maps;

/// <summary>The order a map list page asks for; sent by name.</summary>
internal enum SortType
{
    /// <summary>
    /// Used when no sortType is sent; ListPage then lists by ascending seq.
    /// </summary>
    None = 0,
    nameAsc = 1,
    nameDesc = 2,
    ratingAsc = 3,
    ratingDesc = 4,
    authorAsc = 5,
    authorDesc = 6,
    newest = 7,
    /// <summary>
    /// Filters as well as sorts: ListPage keeps just the featured maps and orders them like newest.
    /// </summary>
    featured = 8,
}

/// <summary>
/// The community map service: "GetMaps.php" (one description by id, or a page of the list), "UploadFile.php"
/// (multipart upload), "MapRemover.php" and the pictures under "LevelPics/". Replies are plain text; upload
/// and removal answer "success" only when they did what was asked, and their error texts never contain that word.
/// A map belongs to the installation that first uploaded it (its client token, else its address): only that
/// owner may upload over it or remove it.
/// </summary>
internal sealed class MapService
{
    /// <summary>
    /// A larger count is answered with 400, not cut down to this value.
    /// </summary>
    public const int MaxPageSize = 1000;
    public const int MaxFrom = 1_000_000;
    public const int MaxSearchLength = 100;
    /// <summary>
    /// Counts accepted ids, repeats included: 2000 pass, and the next valid id makes
    /// ParseFavourites give up on the whole list.
    /// </summary>
    public const int MaxFavourites = 2000;
    /// <summary>
    /// A larger file is answered with 404, as if it did not exist.
    /// </summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024;

    readonly ServerDatabase _db;
    readonly ServerOptions _options;
    /// <summary>
    /// Null when the server has no data folder; Picture then answers 404 to each request.
    /// </summary>
    readonly string? _dataPath;
    /// <summary>
    /// Taken from inside Upload's transaction, after the ownership and map count checks have
    /// passed.
    /// </summary>
    readonly AddressLimiter _uploads;

    public MapService(ServerDatabase db, ServerOptions options, string? dataPath)
    {
        _db = db;
        _options = options;
        _dataPath = dataPath;
        _uploads = new AddressLimiter(options.UploadsPerAddress, options.Clock, db, "uploads");
    }

    long Now => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ------------------------------------------------------------------ GetMaps.php

    public Task GetMaps(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        // The presence of the key decides, whatever its value, and it wins over ID when both are
        // sent.
        if (q.ContainsKey("meta")) return ListPage(ctx);
        string? id = q["ID"];
        if (id == null) return RequestTools.Text(ctx, 400, "error: ask for a map with ID, or for a list with meta");
        if (!MapDescription.IsId(id)) return RequestTools.Text(ctx, 400, "error: the map id is not valid");
        // A hidden map is its maker's draft: only the installation that uploaded it may read it back.
        string? owner = RequestTools.TryOwnerKey(ctx, out string key) ? key : null;
        // Without a usable owner key $owner is NULL, and in SQL "owner = NULL" is not true for any
        // row, so just visible maps are found. A malformed token is therefore no error here,
        // unlike in Upload and Remove.
        string? body = _db.Run(db => (string?)db.Scalar("SELECT body FROM maps WHERE id = $id AND (visible = 1 OR owner = $owner)",
            ("$id", id), ("$owner", owner)));
        // A hidden map of another owner gets the same 404 as a missing one, so the reply does not
        // reveal that it exists.
        return body == null ? RequestTools.Text(ctx, 404, "error: no map with this id") : RequestTools.Ok(ctx, body);
    }

    Task ListPage(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        int from = 0, count = 20;
        // The defaults above hold only while the key is absent; a value that is present but out of
        // range refuses the request.
        if (q.ContainsKey("from") && !RequestTools.TryInt(q["from"], 0, MaxFrom, out from))
            return RequestTools.Text(ctx, 400, "error: from is not a whole number from 0 to " + MaxFrom.ToString(CultureInfo.InvariantCulture));
        if (q.ContainsKey("count") && !RequestTools.TryInt(q["count"], 1, MaxPageSize, out count))
            return RequestTools.Text(ctx, 400, "error: count is not a whole number from 1 to " + MaxPageSize.ToString(CultureInfo.InvariantCulture));
        var sort = SortType.None;
        string sortText = q["sortType"].ToString();
        if (sortText.Length > 0)
        {
            // By name only: a number or a list of names is not a sort the game sends.
            string? known = Enum.GetNames<SortType>().FirstOrDefault(n => string.Equals(n, sortText, StringComparison.OrdinalIgnoreCase));
            if (known == null) return RequestTools.Text(ctx, 400, "error: unknown sortType");
            // Parse gets the enum's own spelling found above, so "NEWEST" works while "7" has
            // already been refused.
            sort = Enum.Parse<SortType>(known);
        }
        string search = q["search"].ToString().Trim();
        if (search.Length > MaxSearchLength)
            return RequestTools.Text(ctx, 400, "error: the search text is too long");
        string favsText = q["favsList"].ToString();
        List<string>? favourites = null;
        // Null and empty differ from here on: null means no favourites filter, while an empty list
        // still filters and so matches no map.
        if (favsText.Length > 0)
        {
            favourites = ParseFavourites(favsText);
            if (favourites == null) return RequestTools.Text(ctx, 400, "error: the favourites list is too long");
        }
        // The next page starts after the last map the client has, wherever that map now stands, so maps uploaded
        // or removed while a player pages through the list are neither skipped nor shown twice.
        string after = q["after"].ToString();
        if (after.Length > 0 && !MapDescription.IsId(after)) return RequestTools.Text(ctx, 400, "error: after is not a map id");
        string hiddenText = q["includeHidden"].ToString();
        if (hiddenText is not ("" or "0" or "1")) return RequestTools.Text(ctx, 400, "error: includeHidden is 0 or 1");
        bool includeHidden = hiddenText == "1";

        // Each condition has a parameter that switches it off, so one text serves all combinations
        // of filters. A hidden map needs three things at once: includeHidden, a favourites list
        // that names it, and the matching owner. instr compares case exactly and gives % and _ no
        // special meaning, unlike LIKE.
        string where = """
            WHERE ($search = '' OR instr(search_text, $search) > 0)
              AND ($useFavs = 0 OR id IN (SELECT value FROM json_each($favs)))
              AND (visible = 1 OR ($hidden = 1 AND $useFavs = 1 AND owner = $owner))
              AND ($featured = 0 OR featured = 1)
            """;
        // ORDER BY cannot take its columns from a parameter, so the text is picked from these
        // fixed strings and no request text enters the SQL. seq breaks ties, so maps with equal
        // names or ratings keep one order from page to page; the descending sorts reverse it too,
        // which makes them exact mirrors of the ascending ones.
        string order = sort switch
        {
            SortType.nameAsc => "name COLLATE NOCASE ASC, seq ASC",
            SortType.nameDesc => "name COLLATE NOCASE DESC, seq DESC",
            SortType.ratingAsc => "rating ASC, seq ASC",
            SortType.ratingDesc => "rating DESC, seq DESC",
            SortType.authorAsc => "author COLLATE NOCASE ASC, seq ASC",
            SortType.authorDesc => "author COLLATE NOCASE DESC, seq DESC",
            SortType.newest or SortType.featured => "seq DESC",
            _ => "seq ASC",
        };
        (string, object?)[] args =
        [
            ("$search", search.ToLowerInvariant()),
            ("$useFavs", favourites != null ? 1 : 0),
            ("$favs", JsonSerializer.Serialize(favourites ?? [])),
            // Hidden maps only come back when asked for by id, and only to the installation that uploaded them.
            ("$hidden", includeHidden ? 1 : 0),
            ("$owner", RequestTools.TryOwnerKey(ctx, out string owner) ? owner : null),
            ("$featured", sort == SortType.featured ? 1 : 0),
            ("$count", count),
            ("$from", from),
            ("$after", after),
        ];
        var (rows, total) = _db.Run(db =>
        {
            // Counts all maps that pass the filters, regardless of from, count and after, so the
            // client can tell how long the full list is.
            long total = db.Long("SELECT COUNT(*) FROM maps " + where, args);
            // Without after, plain offset paging is used. With after, from is ignored: the
            // filtered list is numbered from 1 in the chosen order, and the page starts past the
            // number of that map. If it stands at 3 and count is 2, rows 4 and 5 come back; if it
            // is not found, COALESCE gives 0 and the page starts at row 1.
            string select = after.Length == 0
                ? "SELECT id, name, description, rating, visible, author FROM maps " + where + " ORDER BY " + order + " LIMIT $count OFFSET $from"
                // A client's last map that has gone since (or is not in this list) starts the list from its beginning.
                : "WITH ordered AS (SELECT id, name, description, rating, visible, author, ROW_NUMBER() OVER (ORDER BY " + order + ") AS n FROM maps " + where + ") "
                  + "SELECT id, name, description, rating, visible, author FROM ordered WHERE n > COALESCE((SELECT n FROM ordered WHERE id = $after), 0) ORDER BY n LIMIT $count";
            // The field order is part of the reply format: id, name, description, rating, "True"
            // or "False" for visible, author.
            var rows = db.Query(select,
                r => string.Join('|', r.GetString(0), r.GetString(1), r.GetString(2),
                    r.GetInt64(3).ToString(CultureInfo.InvariantCulture), r.GetInt64(4) != 0 ? "True" : "False", r.GetString(5)), args);
            return (rows, total);
        });
        var reply = new StringBuilder();
        foreach (var row in rows) reply.Append(row).Append('\n');
        // The total is the last line and has no line break after it. A page of two maps out of 45
        // is two lines and then "45"; an empty result is just "0".
        reply.Append(total.ToString(CultureInfo.InvariantCulture));
        return RequestTools.Ok(ctx, reply.ToString());
    }

    /// <summary>"blank999" then id and "999" for each map; ids are letters, so "999" cannot occur inside one.
    /// "blank999" alone is an empty list (no map matches). Pieces that are not map ids are skipped.</summary>
    static List<string>? ParseFavourites(string text)
    {
        var ids = new List<string>();
        foreach (var piece in text.Split("999", StringSplitOptions.RemoveEmptyEntries))
        {
            if (!MapDescription.IsId(piece)) continue;
            // Checked before adding, so a list of exactly MaxFavourites ids is still accepted;
            // skipped pieces do not count.
            if (ids.Count >= MaxFavourites) return null;
            ids.Add(piece);
        }
        return ids;
    }

    // ------------------------------------------------------------------ UploadFile.php

    public async Task Upload(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
        {
            await RequestTools.Text(ctx, 415, "error: send the map as a multipart form").ConfigureAwait(false);
            return;
        }
        // Refused before the body is read, because without an owner key the map could not be
        // assigned to anyone.
        if (!RequestTools.TryOwnerKey(ctx, out string owner))
        {
            await RequestTools.Text(ctx, 400, RequestTools.MalformedToken).ConfigureAwait(false);
            return;
        }

        // The extra 64 KB leaves room for boundaries, part headers and other fields, so a
        // description of just the permitted size still fits. The description itself is measured
        // exactly further down.
        long limit = _options.MaxMapBytes + 64 * 1024;
        // Has to come before ReadFormAsync, which consumes the body.
        RequestTools.LimitBody(ctx, limit);
        IFormCollection form;
        try
        {
            // Exceeding one of these form limits raises InvalidDataException, answered below with
            // 413. BadHttpRequestException derives from IOException, so its handler must stay
            // ahead of the IOException one to keep the status it carries.
            form = await ctx.Request.ReadFormAsync(new FormOptions
            {
                MultipartBodyLengthLimit = limit,
                MultipartHeadersLengthLimit = 16 * 1024,
                MultipartBoundaryLengthLimit = 128,
                ValueCountLimit = 16,
                ValueLengthLimit = 4096,
                KeyLengthLimit = 256,
            }, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            await RequestTools.Text(ctx, e.StatusCode, e.StatusCode == 413 ? "error: the upload is too large" : "error: the form could not be read").ConfigureAwait(false);
            return;
        }
        catch (InvalidDataException)
        {
            await RequestTools.Text(ctx, 413, "error: the form is too large or malformed").ConfigureAwait(false);
            return;
        }
        catch (IOException)
        {
            await RequestTools.Text(ctx, 400, "error: the form could not be read").ConfigureAwait(false);
            return;
        }

        var file = form.Files.GetFile("file");
        if (file == null)
        {
            await RequestTools.Text(ctx, 400, "error: the form has no file field named file").ConfigureAwait(false);
            return;
        }
        // The uploaded file's name is the map id; the form has no separate field for it.
        string id = file.FileName;
        if (!MapDescription.IsId(id))
        {
            await RequestTools.Text(ctx, 400, "error: the file name is not a valid map id").ConfigureAwait(false);
            return;
        }
        if (file.Length > _options.MaxMapBytes)
        {
            await RequestTools.Text(ctx, 413, "error: the map description is too large").ConfigureAwait(false);
            return;
        }
        string text;
        try
        {
            using var stream = file.OpenReadStream();
            using var memory = new MemoryStream((int)file.Length);
            await stream.CopyToAsync(memory, ctx.RequestAborted).ConfigureAwait(false);
            // Strict decoding makes invalid bytes throw instead of turning into replacement
            // characters that would be stored. GetBuffer returns the whole underlying array, so
            // the length has to be passed with it.
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(memory.GetBuffer(), 0, (int)memory.Length);
        }
        catch (DecoderFallbackException)
        {
            await RequestTools.Text(ctx, 400, "error: the map description is not UTF-8 text").ConfigureAwait(false);
            return;
        }
        // GetString keeps a byte order mark as a character, so it is removed before the text is
        // parsed and stored.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        // Parsing happens before the transaction opens. The summary fills the searchable columns,
        // while the body column keeps the text as it was sent.
        if (!MapDescription.TryRead(text, out var summary, out string reason))
        {
            await RequestTools.Text(ctx, 400, "error: the map description is unreadable: " + reason).ConfigureAwait(false);
            return;
        }

        // Compared with the refusal after the transaction to tell 429 from the 403 of the other
        // refusals.
        const string TooMany = "error: too many uploads from this address; try again later";
        string address = RequestTools.AddressKey(ctx);
        long now = Now;
        // Returns null when the map was stored, else the error text. The checks share the
        // transaction with the writes that rely on them, and each refusal returns before the first
        // write to the map and route tables, so keep new checks above the inserts.
        string? refusal = _db.InTransaction(db =>
        {
            string? existingOwner = (string?)db.Scalar("SELECT owner FROM maps WHERE id = $id", ("$id", id));
            if (existingOwner != null && existingOwner != owner) return "error: this map id belongs to another player";
            // A route id is the first declaring owner's for good: another's map may not take over its records.
            foreach (var route in summary.Routes)
            {
                string? routeOwner = (string?)db.Scalar("SELECT owner FROM route_ids WHERE route_id = $route", ("$route", route.Id));
                if (routeOwner != null && routeOwner != owner) return "error: the route id " + route.Id + " belongs to another player's map";
            }
            // The limit applies to new ids only: an owner who has reached it can still upload over
            // existing maps. Hidden maps count towards it.
            if (existingOwner == null)
            {
                long mine = db.Long("SELECT COUNT(*) FROM maps WHERE owner = $owner", ("$owner", owner));
                if (mine >= _options.MaxMapsPerOwner) return "error: too many maps uploaded from this device";
            }
            // Only uploads that are stored count: a refused one is retried by the game and must not use up the quota.
            if (!_uploads.TryTake(address)) return TooMany;
            if (existingOwner == null)
            {
                // The rating is the service's own (players' votes stay on their devices): a new map starts at 0
                // whatever its text claims, and an upload over an existing map keeps the service's value.
                db.Exec("""
                    INSERT INTO maps (id, owner, name, description, author, visible, rating, featured, search_text, body, uploaded, updated)
                    VALUES ($id, $owner, $name, $description, $author, $visible, 0, 0, $search, $body, $now, $now)
                    """,
                    ("$id", id), ("$owner", owner), ("$name", summary.Name), ("$description", summary.Description), ("$author", summary.Author),
                    ("$visible", summary.Visible ? 1 : 0), ("$search", MapDescription.SearchText(summary)), ("$body", text), ("$now", now));
            }
            else
            {
                // rating, featured, owner and uploaded are left out on purpose, so a new version
                // of a map keeps them.
                db.Exec("""
                    UPDATE maps SET name = $name, description = $description, author = $author, visible = $visible,
                        search_text = $search, body = $body, updated = $now WHERE id = $id
                    """,
                    ("$id", id), ("$name", summary.Name), ("$description", summary.Description), ("$author", summary.Author),
                    ("$visible", summary.Visible ? 1 : 0), ("$search", MapDescription.SearchText(summary)), ("$body", text), ("$now", now));
                // Clears the earlier version's routes, so one that the new text no longer declares
                // does not stay linked to this map.
                db.Exec("DELETE FROM map_routes WHERE map_id = $id", ("$id", id));
            }
            foreach (var route in summary.Routes)
            {
                // A route id that is declared twice in one description ends up with the last
                // length instead of failing the upload.
                db.Exec("INSERT INTO map_routes (route_id, map_id, length) VALUES ($route, $map, $length) ON CONFLICT DO UPDATE SET length = excluded.length",
                    ("$route", route.Id), ("$map", id), ("$length", route.Length));
                // On conflict the owner stays as it was, which the check above has shown to be the
                // uploader; the record moves to the map uploaded last.
                db.Exec("""
                    INSERT INTO route_ids (route_id, owner, map_id, length) VALUES ($route, $owner, $map, $length)
                    ON CONFLICT (route_id) DO UPDATE SET map_id = excluded.map_id, length = excluded.length
                    """, ("$route", route.Id), ("$owner", owner), ("$map", id), ("$length", route.Length));
            }
            return null;
        });
        if (refusal != null) await RequestTools.Text(ctx, refusal == TooMany ? 429 : 403, refusal).ConfigureAwait(false);
        else await RequestTools.Ok(ctx, "success").ConfigureAwait(false);
    }

    // ------------------------------------------------------------------ MapRemover.php

    public Task Remove(HttpContext ctx)
    {
        string? id = ctx.Request.Query["ID"];
        if (!MapDescription.IsId(id)) return RequestTools.Text(ctx, 400, "error: the map id is not valid");
        if (!RequestTools.TryOwnerKey(ctx, out string owner)) return RequestTools.Text(ctx, 400, RequestTools.MalformedToken);
        // The transaction reports one of three outcomes. "gone" and "removed" both lead to
        // "success", which makes a repeated removal harmless; "refused" leaves the map in place.
        string outcome = _db.InTransaction(db =>
        {
            string? existingOwner = (string?)db.Scalar("SELECT owner FROM maps WHERE id = $id", ("$id", id));
            // Asked again after a removal whose reply was lost: the map is gone, which is what was wanted.
            if (existingOwner == null) return "gone";
            if (existingOwner != owner) return "refused";
            db.Exec("DELETE FROM maps WHERE id = $id", ("$id", id));
            return "removed";
        });
        return outcome == "refused"
            ? RequestTools.Text(ctx, 403, "error: only the device that uploaded this map can remove it")
            : RequestTools.Ok(ctx, "success");
    }

    // ------------------------------------------------------------------ LevelPics/

    public async Task Picture(HttpContext ctx, string file)
    {
        // The suffix test comes first so that cutting four characters cannot run past the start of
        // a short name. The id test must stay ahead of Path.Combine, since the name becomes part
        // of a file path.
        if (!file.EndsWith(".jpg", StringComparison.Ordinal) || !MapDescription.IsId(file[..^4]))
        {
            await RequestTools.Text(ctx, 404, "error: no such picture").ConfigureAwait(false);
            return;
        }
        string? path = _dataPath == null ? null : Path.Combine(_dataPath, "LevelPics", file);
        var info = path == null ? null : new FileInfo(path);
        // Exists has to be tested before Length, because FileInfo.Length throws for a missing
        // file.
        if (info == null || !info.Exists || info.Length > MaxPictureBytes)
        {
            await RequestTools.Text(ctx, 404, "error: no such picture").ConfigureAwait(false);
            return;
        }
        byte[] bytes;
        try
        {
            // The whole file is read before the response starts, so a file that disappears after
            // the test above can still be answered with 404.
            bytes = await File.ReadAllBytesAsync(info.FullName, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (IOException)
        {
            await RequestTools.Text(ctx, 404, "error: no such picture").ConfigureAwait(false);
            return;
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "image/jpeg";
        // Taken from the bytes read rather than from the earlier file info, so it matches the body
        // even if the file changed in between.
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    // ------------------------------------------------------------------ maintenance

    public bool SetFeatured(string id, bool featured) =>
        MapDescription.IsId(id) && _db.Run(db => db.Exec("UPDATE maps SET featured = $f WHERE id = $id", ("$f", featured ? 1 : 0), ("$id", id))) > 0;

    /// <summary>
    /// True when a row was changed, false for an invalid or unknown id. Uploads over an existing
    /// map do not touch the rating, so the value set here outlives them.
    /// </summary>
    public bool SetRating(string id, int rating) =>
        MapDescription.IsId(id) && _db.Run(db => db.Exec("UPDATE maps SET rating = $r WHERE id = $id", ("$r", rating), ("$id", id))) > 0;
}
