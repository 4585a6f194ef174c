using System.Text;

namespace Backtrail.Game;

/// <summary>
/// A community map as it travels and is stored: one plain-text file of a 19-line header (name, description,
/// generation values, scatter slots, scatter objects taken away) and five counted groups of element lines
/// (mud stamps, terrain stamps, terrain paths, props, player routes). Nothing of the finished terrain is
/// stored: the seed and the edits rebuild it.
/// <para>
/// Reading is all or nothing: a description that is broken anywhere (a missing line or field, a number that
/// does not parse, a count larger than the lines that follow, a size out of range) gives no map and a message
/// naming the line, never an exception.
/// </para>
/// </summary>
public sealed class MapDescription
{
    /// <summary>Header lines before the first count line.</summary>
    public const int HeaderLines = 19;
    /// <summary>Terrain sizes outside this range cannot be generated sensibly (and 0 divides by zero).</summary>
    public const int MinTerrainSize = 1, MaxTerrainSize = 10000;
    /// <summary>Longest description accepted, in characters: far beyond any map the editor can make, and no more
    /// than the map service takes (4 MiB), so a huge local file is refused before it is split into lines.</summary>
    public const int MaxTextLength = 4 * 1024 * 1024;

    /// <summary>The map's id on the service (its file name); not part of the text.</summary>
    public string? mapID;
    public string mapName = "";
    public string mapDescription = "";
    public int mapRating;
    public bool mapVisible;
    /// <summary>Who uploaded the map (line 4); written, never read back.</summary>
    public string author = "";
    public int seed;
    /// <summary>Side of the square terrain in metres; written truncated to whole metres.</summary>
    public float terrainSize;
    public float bumpsStrength;
    public bool flatCenter;
    public float treesDensity;
    public bool treesByEdgesOnly;
    public bool waterEnabled;
    public bool frozenWater;
    public float waterHeight;
    public int mainTextureID;
    public ExtraObjectReference[] usedExtraObjects = NewSlots();
    public List<int> ignoredExtraObjectIDs = new();
    public List<MudStamp> mudStamps = new();
    public List<TerrainStamp> stamps = new();
    public List<TerrainPath> paths = new();
    /// <summary>Prop lines, kept as text until the props are placed.</summary>
    public List<string> propsStrings = new();
    /// <summary>Route lines, kept as text until the routes are placed.</summary>
    public List<string> routeStrings = new();

    /// <summary>Three empty scatter slots (family -1).</summary>
    public static ExtraObjectReference[] NewSlots() => new[]
    {
        new ExtraObjectReference { arrayID = -1 },
        new ExtraObjectReference { arrayID = -1 },
        new ExtraObjectReference { arrayID = -1 },
    };

    /// <summary>The name or description as written: one line, with every "|" turned into "/" and bad words masked.</summary>
    public static string CleanText(string? text) => Utility.CleanBadWords(MapText.OneLine(text).Replace('|', '/'));

    // ------------------------------------------------------------------ writing

    /// <summary>
    /// The whole description, every line ended by "\n". Throws <see cref="InvalidOperationException"/> when the
    /// map holds something the reader would refuse (a size out of range, a number that is not finite), so a map
    /// that could not be opened again is never written.
    /// </summary>
    public string Write()
    {
        string? problem = CheckWritable();
        if (problem != null) throw new InvalidOperationException("The map cannot be written: " + problem);

        var sb = new StringBuilder(4096);
        void Line(string s) => sb.Append(s).Append('\n');

        Line(CleanText(mapName));
        Line(CleanText(mapDescription));
        Line(MapText.Int(mapRating));
        Line(MapText.Bool(mapVisible));
        Line(MapText.OneLine(author));
        Line(MapText.Int(seed));
        Line(MapText.Int(MapText.Truncate(terrainSize)));
        Line(MapText.Float(bumpsStrength));
        Line(MapText.Bool(flatCenter));
        Line(MapText.Float(treesDensity));
        Line(MapText.Bool(treesByEdgesOnly));
        Line(MapText.Bool(waterEnabled));
        Line(MapText.Bool(frozenWater));
        Line(MapText.Float(waterHeight));
        Line(MapText.Int(mainTextureID));
        for (int i = 0; i < 3; i++) Line((Slot(i) ?? new ExtraObjectReference { arrayID = -1 }).Serialize());
        var ignored = new StringBuilder();
        foreach (int id in ignoredExtraObjectIDs) ignored.Append(MapText.Int(id)).Append('|');
        Line(ignored.ToString());

        Line(MapText.Int(mudStamps.Count));
        foreach (var m in mudStamps) Line(m.Serialize());
        Line(MapText.Int(stamps.Count));
        foreach (var s in stamps) Line(s.Serialize());
        Line(MapText.Int(paths.Count));
        foreach (var p in paths) Line(p.Serialize());
        Line(MapText.Int(propsStrings.Count));
        foreach (var p in propsStrings) Line(MapText.OneLine(p));
        Line(MapText.Int(routeStrings.Count));
        foreach (var r in routeStrings) Line(MapText.OneLine(r));
        return sb.ToString();
    }

    ExtraObjectReference? Slot(int i) => usedExtraObjects != null && i < usedExtraObjects.Length ? usedExtraObjects[i] : null;

    string? CheckWritable()
    {
        int size = MapText.Truncate(terrainSize);
        if (!float.IsFinite(terrainSize) || size < MinTerrainSize || size > MaxTerrainSize)
            return $"the terrain size {MapText.Float(terrainSize)} is outside {MinTerrainSize} to {MaxTerrainSize}";
        if (!float.IsFinite(bumpsStrength) || !float.IsFinite(treesDensity) || !float.IsFinite(waterHeight))
            return "a generation value is not a finite number";
        for (int i = 0; i < 3; i++)
            if (Slot(i) is { } slot && !float.IsFinite(slot.density)) return $"scatter slot {i} has a density that is not a finite number";
        for (int i = 0; i < mudStamps.Count; i++)
        {
            var m = mudStamps[i];
            if (!AllFinite(m.stampRotation, m.stampPosition.X, m.stampPosition.Y, m.stampPosition.Z, m.stampSize, m.mudDepth, m.mudViscosity))
                return $"mud stamp {i} holds a number that is not finite";
        }
        for (int i = 0; i < stamps.Count; i++)
        {
            var s = stamps[i];
            if (!AllFinite(s.stampPosition.X, s.stampPosition.Y, s.stampRotation, s.stampSize, s.stampStrength))
                return $"terrain stamp {i} holds a number that is not finite";
        }
        for (int i = 0; i < paths.Count; i++)
        {
            var p = paths[i];
            if (!AllFinite(p.pathWidth, p.pathStrength)) return $"terrain path {i} holds a number that is not finite";
            foreach (var pt in p.pathPositions)
                if (!AllFinite(pt.X, pt.Z)) return $"terrain path {i} has a point that is not finite";
        }
        for (int i = 0; i < propsStrings.Count; i++)
            if (!PropLine.TryParse(propsStrings[i], out _, out string e)) return $"prop {i}: {e}";
        for (int i = 0; i < routeStrings.Count; i++)
            if (!RouteLine.TryParse(routeStrings[i], out _, out string e)) return $"route {i}: {e}";
        return null;
    }

    static bool AllFinite(params float[] values)
    {
        foreach (float v in values)
            if (!float.IsFinite(v)) return false;
        return true;
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Reads a description. On success <paramref name="map"/> holds every header value and element, the prop and
    /// route lines checked but kept as text; on failure it is null and <paramref name="error"/> says which line is
    /// wrong and why.
    /// </summary>
    public static bool TryRead(string? text, out MapDescription? map, out string error)
    {
        map = null;
        if (text == null) { error = "The map description is empty"; return false; }
        if (text.Length > MaxTextLength)
        {
            error = $"The map description is too long ({text.Length} characters, at most {MaxTextLength})";
            return false;
        }
        // A text cut anywhere, also inside its last line, lacks the final line feed.
        if (text.Length == 0 || text[^1] != '\n')
        {
            error = "Broken map description: the text does not end with a line feed (it was cut short)";
            return false;
        }
        var lines = text.Split('\n');
        // A description saved with Windows line ends reads the same.
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];
        var reader = new LineReader(lines);
        var m = new MapDescription();
        if (!ReadHeader(reader, m) || !ReadGroups(reader, m) || !m.CheckLimits(reader))
        {
            error = "Broken map description: " + reader.Error;
            return false;
        }
        map = m;
        error = "";
        return true;
    }

    static bool ReadHeader(LineReader r, MapDescription m)
    {
        if (!r.Text(0, out m.mapName) || !r.Text(1, out m.mapDescription) || !r.Int(2, out m.mapRating)
            || !r.Bool(3, out m.mapVisible) || !r.Text(4, out m.author) || !r.Int(5, out m.seed)
            || !r.Int(6, out int size) || !r.Float(7, out m.bumpsStrength) || !r.Bool(8, out m.flatCenter)
            || !r.Float(9, out m.treesDensity) || !r.Bool(10, out m.treesByEdgesOnly) || !r.Bool(11, out m.waterEnabled)
            || !r.Bool(12, out m.frozenWater) || !r.Float(13, out m.waterHeight) || !r.Int(14, out m.mainTextureID))
            return false;
        if (size < MinTerrainSize || size > MaxTerrainSize)
            return r.Fail($"line 6: the terrain size {size} is outside {MinTerrainSize} to {MaxTerrainSize}");
        m.terrainSize = size;

        var slots = new ExtraObjectReference[3];
        for (int i = 0; i < 3; i++)
        {
            if (!r.Text(15 + i, out string line)) return false;
            if (!ExtraObjectReference.TryParse(line, 15 + i, out slots[i]!, out string e)) return r.Fail(e);
        }
        m.usedExtraObjects = slots;

        if (!r.Text(18, out string ignored)) return false;
        var ids = new List<int>();
        foreach (string entry in ignored.Split('|'))
        {
            if (entry.Length == 0) continue;
            if (!MapText.TryInt(entry, out int id)) return r.Fail($"line 18: \"{entry}\" is not a scatter object id");
            ids.Add(id);
        }
        m.ignoredExtraObjectIDs = ids;
        return true;
    }

    static bool ReadGroups(LineReader r, MapDescription m)
    {
        int at = HeaderLines;
        return ReadGroup(r, ref at, "mud stamp", m.mudStamps, (string l, out MudStamp? x, out string e) => MudStamp.TryParse(l, out x, out e))
            && ReadGroup(r, ref at, "terrain stamp", m.stamps, (string l, out TerrainStamp? x, out string e) => TerrainStamp.TryParse(l, out x, out e))
            && ReadGroup(r, ref at, "terrain path", m.paths, (string l, out TerrainPath? x, out string e) => TerrainPath.TryParse(l, out x, out e))
            && ReadGroup(r, ref at, "prop", m.propsStrings, (string l, out string? x, out string e) => { x = l; return PropLine.TryParse(l, out _, out e); })
            && ReadGroup(r, ref at, "route", m.routeStrings, (string l, out string? x, out string e) => { x = l; return RouteLine.TryParse(l, out _, out e); });
    }

    delegate bool ElementParser<T>(string line, out T? element, out string error);

    static bool ReadGroup<T>(LineReader r, ref int at, string what, List<T> into, ElementParser<T> parse)
    {
        if (!r.Int(at, out int count)) return false;
        int first = at + 1;
        if (count > 0)
        {
            // Lines that follow the count, not counting the empty remainder after the final line feed.
            int available = r.Count - first - (r.EndsWithLineFeed ? 1 : 0);
            if (count > available)
                return r.Fail($"line {at}: {count} {what} lines announced, only {Math.Max(0, available)} follow");
            for (int k = 0; k < count; k++)
            {
                if (!parse(r.Raw(first + k), out T? element, out string e)) return r.Fail($"line {first + k}: {e}");
                into.Add(element!);
            }
        }
        at = first + Math.Max(0, count);
        return true;
    }

    /// <summary>Header and count lines by number, each failure named once.</summary>
    sealed class LineReader
    {
        readonly string[] _lines;

        public LineReader(string[] lines)
        {
            _lines = lines;
            // Split leaves an empty last entry after a final line feed; it is no line of the file.
            EndsWithLineFeed = lines.Length > 0 && lines[^1].Length == 0;
        }

        public string Error { get; private set; } = "";
        public int Count => _lines.Length;
        public bool EndsWithLineFeed { get; }
        int RealCount => _lines.Length - (EndsWithLineFeed ? 1 : 0);

        public string Raw(int i) => _lines[i];

        public bool Fail(string message)
        {
            if (Error.Length == 0) Error = message;
            return false;
        }

        public bool Text(int i, out string value)
        {
            value = "";
            if (i >= RealCount) return Fail($"line {i} is missing (the text ends after {RealCount} lines)");
            value = _lines[i];
            return true;
        }

        public bool Int(int i, out int value)
        {
            value = 0;
            return Text(i, out string s) && (MapText.TryInt(s, out value) || Fail($"line {i}: \"{s}\" is not a whole number"));
        }

        public bool Float(int i, out float value)
        {
            value = 0f;
            return Text(i, out string s) && (MapText.TryFloat(s, out value) || Fail($"line {i}: \"{s}\" is not a finite number"));
        }

        public bool Bool(int i, out bool value)
        {
            value = false;
            return Text(i, out string s) && (MapText.TryBool(s, out value) || Fail($"line {i}: \"{s}\" is not True or False"));
        }
    }

    // ------------------------------------------------------------------ limits

    /// <summary>Caps on the work a description may ask for, so that no map takes more than a few seconds to build.</summary>
    public const int MaxMudStamps = 100, MaxStamps = 500, MaxPaths = 200, MaxPointsPerPath = 100, MaxPathPoints = 2000,
        MaxProps = 1000, MaxRoutes = 50, MaxCheckpoints = 100;
    /// <summary>Largest tree or scatter density a map may ask for (the editor's sliders stay far below).</summary>
    public const float MaxDensity = 10f;

    /// <summary>
    /// Refuses what cannot be built sensibly (counts beyond the caps, mud stamps of no size, densities out of
    /// range) and reduces every rotation to 0..360, before anything is built.
    /// </summary>
    bool CheckLimits(LineReader r)
    {
        if (mudStamps.Count > MaxMudStamps) return r.Fail($"{mudStamps.Count} mud stamps, at most {MaxMudStamps}");
        if (stamps.Count > MaxStamps) return r.Fail($"{stamps.Count} terrain stamps, at most {MaxStamps}");
        if (paths.Count > MaxPaths) return r.Fail($"{paths.Count} terrain paths, at most {MaxPaths}");
        if (propsStrings.Count > MaxProps) return r.Fail($"{propsStrings.Count} props, at most {MaxProps}");
        if (routeStrings.Count > MaxRoutes) return r.Fail($"{routeStrings.Count} routes, at most {MaxRoutes}");
        if (!(treesDensity >= 0f && treesDensity <= MaxDensity)) return r.Fail($"line 9: trees density {MapText.Float(treesDensity)} is outside 0 to {MaxDensity}");
        for (int i = 0; i < usedExtraObjects.Length; i++)
            if (!(usedExtraObjects[i].density >= 0f && usedExtraObjects[i].density <= MaxDensity))
                return r.Fail($"line {15 + i}: scatter density {MapText.Float(usedExtraObjects[i].density)} is outside 0 to {MaxDensity}");
        for (int i = 0; i < mudStamps.Count; i++)
        {
            if (!(mudStamps[i].stampSize > 0f)) return r.Fail($"mud stamp {i} has no size ({MapText.Float(mudStamps[i].stampSize)})");
            mudStamps[i].stampRotation = Turn(mudStamps[i].stampRotation);
        }
        foreach (var s in stamps) s.stampRotation = Turn(s.stampRotation);
        int points = 0;
        for (int i = 0; i < paths.Count; i++)
        {
            int n = paths[i].pathPositions.Count;
            if (n > MaxPointsPerPath) return r.Fail($"terrain path {i} has {n} points, at most {MaxPointsPerPath}");
            points += n;
        }
        if (points > MaxPathPoints) return r.Fail($"the paths have {points} points in all, at most {MaxPathPoints}");
        for (int i = 0; i < routeStrings.Count; i++)
        {
            int n = RouteLine.TryParse(routeStrings[i], out var route, out _) ? route!.checkpoints.Count : 0;
            if (n > MaxCheckpoints) return r.Fail($"route {i} has {n} checkpoints, at most {MaxCheckpoints}");
        }
        HoldToEditorRanges();
        return true;
    }

    /// <summary>The ranges the editor's sliders and handles give (the editor's panels take theirs from here).</summary>
    public const float EditorTerrainSizeMin = 100f, EditorTerrainSizeMax = 1500f, EditorDensityMax = 1f, EditorStrengthMax = 1f,
        EditorPathWidthMin = 2f, EditorPathWidthMax = 40f, EditorStampSizeMin = 1f, EditorMudSizeMin = 5f, EditorMudSizeMax = 60f,
        EditorMudDepthMax = 1f, EditorMudViscosityMax = 10f;
    /// <summary>The height of the terrain's box: generated ground stands in the middle of it.</summary>
    public const float TerrainBoxHeight = 500f;

    /// <summary>How far outside the terrain's square (and above and below its box) a stored position may lie.</summary>
    public const float PositionMargin = 100f;

    /// <summary>
    /// A map comes from other players: every value is held to what the editor itself can make, so no map digs a
    /// pit hundreds of metres deep, builds a wall across the world or puts things out of reach. The generation
    /// values and the edits' strengths, widths, sizes and mud to the editor's slider and handle ranges (densities
    /// have their own bound, checked above); every
    /// position to the terrain's square and box plus <see cref="PositionMargin"/>. A prop or route line is
    /// written again only when one of its values was out of range.
    /// </summary>
    void HoldToEditorRanges()
    {
        terrainSize = Hold(terrainSize, EditorTerrainSizeMin, EditorTerrainSizeMax);
        bumpsStrength = Hold(bumpsStrength, 0f, 1f);
        // Tree and scatter densities keep their own bound (refused beyond 0 to MaxDensity): a built-in map asks
        // for more rocks than the editor's slider gives.
        waterHeight = Hold(waterHeight, 0f, 1f);
        var box = new PositionBox(terrainSize);
        foreach (var m in mudStamps)
        {
            m.stampPosition = box.Hold(m.stampPosition);
            m.stampSize = Hold(m.stampSize, EditorMudSizeMin, EditorMudSizeMax);
            m.mudDepth = Hold(m.mudDepth, 0f, EditorMudDepthMax);
            m.mudViscosity = Hold(m.mudViscosity, 0f, EditorMudViscosityMax);
        }
        foreach (var s in stamps)
        {
            s.stampPosition = new Vector2(box.HoldSide(s.stampPosition.X), box.HoldSide(s.stampPosition.Y));
            s.stampSize = Hold(s.stampSize, EditorStampSizeMin, terrainSize);
            s.stampStrength = Hold(s.stampStrength, 0f, StrengthMaxFor(s.stampAction));
        }
        foreach (var p in paths)
        {
            p.pathWidth = Hold(p.pathWidth, EditorPathWidthMin, EditorPathWidthMax);
            p.pathStrength = Hold(p.pathStrength, 0f, StrengthMaxFor(p.pathAction));
            for (int k = 0; k < p.pathPositions.Count; k++)
                p.pathPositions[k] = new Vector3(box.HoldSide(p.pathPositions[k].X), p.pathPositions[k].Y, box.HoldSide(p.pathPositions[k].Z));
        }
        for (int i = 0; i < propsStrings.Count; i++)
            if (PropLine.TryParse(propsStrings[i], out var prop, out _) && prop!.HoldPositions(box)) propsStrings[i] = prop.Serialize();
        for (int i = 0; i < routeStrings.Count; i++)
            if (RouteLine.TryParse(routeStrings[i], out var route, out _) && route!.HoldPositions(box)) routeStrings[i] = route.Serialize();
    }

    /// <summary>
    /// A ground edit's strength is the editor's; a scatter edit's only multiplies how many objects it tries to
    /// place (a built-in map asks for more than the slider gives), so it keeps the density bound.
    /// </summary>
    static float StrengthMaxFor(ModAction action)
        => action is ModAction.AddingExtraObjects or ModAction.RemovingExtraObjects ? MaxDensity : EditorStrengthMax;

    static float Hold(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary>The terrain's square and box widened by <see cref="PositionMargin"/>.</summary>
    internal readonly struct PositionBox(float terrainSize)
    {
        public float HoldSide(float v) => MapDescription.Hold(v, -PositionMargin, terrainSize + PositionMargin);

        public Vector3 Hold(Vector3 p)
            => new(HoldSide(p.X), MapDescription.Hold(p.Y, -PositionMargin, TerrainBoxHeight + PositionMargin), HoldSide(p.Z));
    }

    /// <summary>A turn in degrees reduced to 0 (inclusive) to 360 (exclusive).</summary>
    static float Turn(float degrees)
    {
        float t = degrees % 360f;
        if (t < 0f) t += 360f;
        return t >= 360f ? 0f : t;
    }

    // ------------------------------------------------------------------ content

    /// <summary>
    /// Checks every index the map makes into the editor resources (stamp, pattern and mud shapes, scatter
    /// families, prop templates), so that a map made with other content is refused before anything is built
    /// rather than failing halfway. Null when everything is in range.
    /// </summary>
    public string? CheckContent(LevelEditorResources resources, int terrainLayers = -1)
    {
        if (terrainLayers >= 0)
        {
            if ((uint)mainTextureID >= (uint)terrainLayers) return $"the main texture {mainTextureID} is not among the terrain's {terrainLayers} layers";
            for (int i = 0; i < stamps.Count; i++)
                if (stamps[i].stampAction == ModAction.Painting && (uint)stamps[i].extraInt >= (uint)terrainLayers)
                    return $"terrain stamp {i} paints layer {stamps[i].extraInt}, the terrain has {terrainLayers}";
            for (int i = 0; i < paths.Count; i++)
                if (paths[i].pathAction == ModAction.Painting && (uint)paths[i].extraInt >= (uint)terrainLayers)
                    return $"terrain path {i} paints layer {paths[i].extraInt}, the terrain has {terrainLayers}";
        }
        ArgumentNullException.ThrowIfNull(resources);
        int families = resources.extraObjectsDictionary?.Length ?? 0;
        int stampShapes = resources.stampTextures?.Length ?? 0;
        int patterns = resources.pathPatterns?.Length ?? 0;
        int mudShapes = resources.mudStampTextures?.Length ?? 0;
        int props = resources.propsDictionary?.Length ?? 0;

        for (int i = 0; i < 3; i++)
            if (Slot(i) is { } slot && (slot.arrayID < -1 || slot.arrayID >= families))
                return $"scatter slot {i} names family {slot.arrayID}, the content has {families}";
        for (int i = 0; i < mudStamps.Count; i++)
            if ((uint)mudStamps[i].stampTextureID >= (uint)mudShapes)
                return $"mud stamp {i} names shape {mudStamps[i].stampTextureID}, the content has {mudShapes}";
        for (int i = 0; i < stamps.Count; i++)
        {
            var s = stamps[i];
            if (!IsKnownAction(s.stampAction)) continue; // left out of every group when the map is built
            if ((uint)s.stampTextureID >= (uint)stampShapes)
                return $"terrain stamp {i} names shape {s.stampTextureID}, the content has {stampShapes}";
            if (s.stampAction == ModAction.AddingExtraObjects && (s.extraInt < -1 || s.extraInt >= families))
                return $"terrain stamp {i} adds family {s.extraInt}, the content has {families}";
        }
        for (int i = 0; i < paths.Count; i++)
        {
            var p = paths[i];
            if (!IsKnownAction(p.pathAction)) continue;
            if ((uint)p.pathPattern >= (uint)patterns)
                return $"terrain path {i} names pattern {p.pathPattern}, the content has {patterns}";
            if (p.pathAction == ModAction.AddingExtraObjects && (p.extraInt < -1 || p.extraInt >= families))
                return $"terrain path {i} adds family {p.extraInt}, the content has {families}";
        }
        for (int i = 0; i < propsStrings.Count; i++)
        {
            if (!PropLine.TryParse(propsStrings[i], out var prop, out string e)) return $"prop {i}: {e}";
            if ((uint)prop!.propID >= (uint)props) return $"prop {i} names template {prop.propID}, the content has {props}";
        }
        return null;
    }

    static bool IsKnownAction(ModAction a) => a is >= ModAction.LandscapeRaising and <= ModAction.RemovingExtraObjects;
}
