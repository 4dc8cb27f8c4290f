/*
 * Turns the JSON text of a level into a LevelDefinition, or throws a LevelFileException at the
 * first fault. ReadFile checks the size, loads the text and hands it to Read, which parses it,
 * lets the nested Reader build the definition field by field and then runs Check. Reader judges
 * fields on their own (kind, range, presence), while Check judges what spans several entries, such
 * as ids that must match, so it has to run second. Fail always throws, so code after a failed test
 * never runs. Softer findings go to the level's Warnings and the level still loads.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Ropefall.Game.Level.Content;

/// <summary>A fault in a level file: the file, the JSON path inside it and what is wrong.</summary>
public sealed class LevelFileException(string file, string path, string problem)
    : Exception($"{file}: {path}: {problem}")
{
    public string File { get; } = file;
    public string JsonPath { get; } = path;
    public string Problem { get; } = problem;
}

/// <summary>
/// Reads and checks level files. Every fault names the file, the JSON path and the problem;
/// references (rope ends, pin spots, siblings) are resolved here so a loaded level is whole.
/// </summary>
public static class LevelFileReader
{
    /// <summary>
    /// Both bounds are inclusive and apply to gates; Box does not read a factor for hazards or the
    /// finish.
    /// </summary>
    public const int MinFactor = 2;
    public const int MaxFactor = 8;
    /// <summary>The most moves a level may allow; the gameplay counter has room for two digits.</summary>
    public const int MaxMoveLimit = 99;
    /// <summary>Moves allowed past <c>moves</c> when a file gives no limit: room for the two- and one-star wins.</summary>
    public const int SpareMoves = 2;
    /// <summary>
    /// World units, inclusive: a pin 0.04 from a spot's centre stands on it, one 0.06 away does
    /// not.
    /// </summary>
    private const float OnSpotTolerance = 0.05f;
    /// <summary>How far past its rest length a pin move may pull a rope before the designer is warned.</summary>
    public const float MaxStretch = 1.3f;

    /// <summary>The rope's rest length as built: its span times its slack, or its path through the via points.</summary>
    public static float RestLength(RopeDefinition rope, Vector2 start, Vector2 end)
    {
        // Slack counts only without via points: ends 4 apart with slack 1.05 give 4.2. Through one
        // via point, (0,0) to (2,-1.5) to (4,0) gives 2.5 + 2.5 = 5, whatever the slack.
        if (rope.Via.Count == 0) return Vector2.Distance(start, end) * rope.Slack;
        float length = 0;
        Vector2 prev = start;
        foreach (Vector2 v in rope.Via) { length += Vector2.Distance(prev, v); prev = v; }
        return length + Vector2.Distance(prev, end);
    }

    /// <summary>A level file larger than this is refused unread: real levels are a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The most entries any list of a level (spots, pins, ropes, balls, ...) may hold.</summary>
    public const int MaxEntries = 256;

    /// <summary>
    /// Faults carry the bare file name, not the folder. Failures to read become LevelFileException,
    /// the one type LevelLibrary.Load catches, so an unreadable file is left out instead of
    /// stopping the whole load.
    /// </summary>
    public static LevelDefinition ReadFile(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try
        {
            // The size is asked for before the text is loaded, so an oversized file never reaches
            // memory. A missing file throws here too, as an IOException, and is reported by the
            // catch below; the size fault itself passes that filter untouched.
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes) throw new LevelFileException(name, "$", $"is {size} bytes; a level file may be at most {MaxFileBytes} bytes");
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(name, "$", "cannot be read: " + ex.Message);
        }
        return Read(name, text);
    }

    /// <summary>
    /// Here file is only a label for messages and for the definition; nothing is opened, so text
    /// from any source can be read.
    /// </summary>
    public static LevelDefinition Read(string file, string json)
    {
        // Repeats the limit for callers that pass text directly and so skip the size check in
        // ReadFile.
        if (json.Length > MaxFileBytes) throw new LevelFileException(file, "$", $"is longer than {MaxFileBytes} bytes, the most a level file may be");
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed in level files; the parser's defaults would
            // refuse both.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new LevelFileException(file, $"line {(ex.LineNumber ?? 0) + 1}", "is not valid JSON: " + ex.Message);
        }
        // JSON elements are views into the document and die with it. The definition keeps only
        // strings, numbers and lists of its own, so it outlives the dispose.
        using (doc)
        {
            var r = new Reader(file);
            LevelDefinition level = r.Level(doc.RootElement);
            Check(level, r);
            return level;
        }
    }

    /// <summary>
    /// Expects a level that Reader has finished. The order inside matters: pin ids are gathered
    /// first, then references to them are tested, and only then are rope ends looked up to measure
    /// lengths.
    /// </summary>
    private static void Check(LevelDefinition level, Reader r)
    {
        // Ids are compared exactly, so "A" and "a" are two different spots.
        var spotIds = new HashSet<string>();
        for (int i = 0; i < level.Spots.Count; i++)
            if (!spotIds.Add(level.Spots[i].Id)) r.Fail($"$.spots[{i}].id", $"duplicate id \"{level.Spots[i].Id}\"");
        var pinIds = new HashSet<string>();
        var pinsById = new Dictionary<string, PinDefinition>();
        for (int i = 0; i < level.Pins.Count; i++)
        {
            PinDefinition pin = level.Pins[i];
            if (!pinIds.Add(pin.Id)) r.Fail($"$.pins[{i}].id", $"duplicate id \"{pin.Id}\"");
            pinsById[pin.Id] = pin;
            bool onSpot = level.Spots.Any(s => Vector2.Distance(s.Position, pin.Position) <= OnSpotTolerance);
            if (!onSpot) r.Fail($"$.pins[{i}].position", $"pin \"{pin.Id}\" stands on no spot");
        }
        // Needs its own loop after all the pin ids are known, because a sibling may be listed
        // later than the pin that names it.
        for (int i = 0; i < level.Pins.Count; i++)
        {
            string? sib = level.Pins[i].Sibling;
            if (sib is not null && !pinIds.Contains(sib)) r.Fail($"$.pins[{i}].sibling", $"names no pin: \"{sib}\"");
        }
        if (level.Pins.Count > level.Spots.Count) r.Fail("$.spots", "fewer spots than pins");
        // Must pass before the length loop below, which indexes pinsById by these ends without
        // testing for them.
        for (int i = 0; i < level.Ropes.Count; i++)
        {
            RopeDefinition rope = level.Ropes[i];
            if (!pinIds.Contains(rope.Start)) r.Fail($"$.ropes[{i}].start", $"names no pin: \"{rope.Start}\"");
            if (!pinIds.Contains(rope.End)) r.Fail($"$.ropes[{i}].end", $"names no pin: \"{rope.End}\"");
            if (rope.Start == rope.End) r.Fail($"$.ropes[{i}]", "starts and ends at the same pin");
        }
        // A rope shorter than a span its pins can make is pulled taut by that move and shakes:
        // worth a warning to the designer, not a reason to leave the level out. The widest span
        // is the same for every rope, so it is measured once.
        float longest = 0;
        // Starting s2 after s1 measures each pair once. With fewer than two spots longest stays 0
        // and no rope is warned about.
        for (int s1 = 0; s1 < level.Spots.Count; s1++)
            for (int s2 = s1 + 1; s2 < level.Spots.Count; s2++)
                longest = MathF.Max(longest, Vector2.Distance(level.Spots[s1].Position, level.Spots[s2].Position));
        for (int i = 0; i < level.Ropes.Count; i++)
        {
            RopeDefinition rope = level.Ropes[i];
            float length = RestLength(rope, pinsById[rope.Start].Position, pinsById[rope.End].Position);
            // A rope 4.2 long may be stretched to 4.2 * 1.3 = 5.46: spots 5.4 apart pass quietly,
            // spots 6 apart give a warning. The invariant culture keeps the decimal point the same
            // on all machines.
            if (longest > length * MaxStretch)
                level.Warnings.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{r.File}: $.ropes[{i}].slack: rope {rope.Start}-{rope.End} is {length:0.0} long but its pins can stand {longest:0.0} apart"));
        }
        for (int i = 0; i < level.PinLines.Count; i++)
            for (int k = 0; k < level.PinLines[i].Count; k++)
                if (!pinIds.Contains(level.PinLines[i][k])) r.Fail($"$.pinLines[{i}][{k}]", $"names no pin: \"{level.PinLines[i][k]}\"");
        // Counts are summed because an emitter may have a count of 0; a level with only such
        // emitters and no loose balls is refused.
        if (level.Emitters.Sum(e => e.Count) + level.Balls.Count == 0) r.Fail("$", "the level has no ball");
    }

    /// <summary>
    /// Holds only the file name for messages; the helpers take an element and its JSON path. An
    /// absent optional field gets its fallback, but a present one must be valid: an explicit null
    /// is a fault, not an absence.
    /// </summary>
    private sealed class Reader(string file)
    {
        public string File => file;

        /// <summary>
        /// The compiler does not know that this never returns, which is why callers still need a
        /// return value or a "!" after it.
        /// </summary>
        public void Fail(string path, string problem) => throw new LevelFileException(file, path, problem);

        public LevelDefinition Level(JsonElement root)
        {
            // Has to come first: asking a non-object for properties throws
            // InvalidOperationException, which LevelLibrary.Load does not catch.
            if (root.ValueKind != JsonValueKind.Object) Fail("$", "must be an object");
            var level = new LevelDefinition { File = file };
            // A new top-level field must be added here as well as read below, or files that use it
            // are refused. "$schema" and "notes" are accepted but not read.
            Known(root, "$", "name", "moves", "moveLimit", "camera", "killHeight", "emitters", "balls", "spots", "pins", "ropes",
                "multipliers", "hazards", "finish", "walls", "spotSurfaces", "pinLines", "labels", "$schema", "notes");
            level.Name = String(root, "$", "name", required: true)!;
            level.Moves = Int(root, "$", "moves", 1, 0, 6);
            // Read after Moves, since the default limit is worked out from it.
            level.MoveLimit = MoveLimit(root, level.Moves);
            if (root.TryGetProperty("camera", out JsonElement cam))
            {
                Object(cam, "$.camera");
                level.CameraCenter = Vec(cam, "$.camera", "center", Vector2.Zero);
                level.CameraHeight = Float(cam, "$.camera", "height", 18f, 4f, 60f);
            }
            level.KillHeight = Float(root, "$", "killHeight", -12f, -1000f, 1000f);
            // Initialisers run in written order, so the required position is read first and
            // rejects an entry that is no object before Int asks it for a count.
            level.Emitters = List(root, "$", "emitters", (e, p) => new EmitterDefinition
            {
                Position = Vec(e, p, "position", required: true),
                Count = Int(e, p, "count", 5, 0, 40),
            });
            level.Balls = List(root, "$", "balls", (e, p) => Vector(e, p));
            level.Spots = List(root, "$", "spots", (e, p) => new SpotDefinition
            {
                Id = String(e, p, "id", required: true)!,
                Position = Vec(e, p, "position", required: true),
                Size = Float(e, p, "size", 0.55f, 0.1f, 5f),
            });
            level.Pins = List(root, "$", "pins", (e, p) => new PinDefinition
            {
                Id = String(e, p, "id", required: true)!,
                Position = Vec(e, p, "position", required: true),
                Sibling = String(e, p, "sibling", required: false),
            });
            // Slack starts at 1, so a rope without via points is never built shorter than the
            // distance between its pins.
            level.Ropes = List(root, "$", "ropes", (e, p) => new RopeDefinition
            {
                Start = String(e, p, "start", required: true)!,
                End = String(e, p, "end", required: true)!,
                Slack = Float(e, p, "slack", 1.05f, 1f, 3f),
                Thickness = Float(e, p, "thickness", 0.14f, 0.02f, 1f),
                Via = e.TryGetProperty("via", out _) ? List(e, p, "via", (v, vp) => Vector(v, vp)) : [],
            });
            level.Multipliers = List(root, "$", "multipliers", (e, p) => Box(e, p, gate: true));
            level.Hazards = List(root, "$", "hazards", (e, p) => Box(e, p, gate: false));
            if (!root.TryGetProperty("finish", out JsonElement finish)) Fail("$", "no finish zone (\"finish\")");
            level.Finish = Box(finish, "$.finish", gate: false);
            level.Walls = List(root, "$", "walls", (e, p) => new WallDefinition
            {
                From = Vec(e, p, "from", required: true),
                To = Vec(e, p, "to", required: true),
                Thickness = Float(e, p, "thickness", 0.6f, 0.05f, 5f),
            });
            level.SpotSurfaces = List(root, "$", "spotSurfaces", (e, p) => new SurfaceDefinition
            {
                Position = Vec(e, p, "position", Vector2.Zero),
                Corners = List(e, p, "corners", (v, vp) => Vector(v, vp)),
            });
            // The inner lists are checked by hand to give paths such as $.pinLines[1][2]; whether
            // the ids name real pins is left to Check.
            level.PinLines = List(root, "$", "pinLines", (e, p) =>
            {
                if (e.ValueKind != JsonValueKind.Array) Fail(p, "must be a list of pin ids");
                var ids = new List<string>();
                int k = 0;
                foreach (JsonElement id in e.EnumerateArray())
                {
                    if (id.ValueKind != JsonValueKind.String) Fail($"{p}[{k}]", "must be a pin id");
                    ids.Add(id.GetString()!);
                    k++;
                }
                return ids;
            });
            level.Labels = List(root, "$", "labels", (e, p) => new LabelDefinition
            {
                Text = String(e, p, "text", required: true)!,
                Tap = String(e, p, "tap", required: false),
                Position = Vec(e, p, "position", required: true),
                Size = Float(e, p, "size", 0.6f, 0.1f, 5f),
            });
            return level;
        }

        /// <summary>
        /// A limit below the level's moves would make it unwinnable (and one of 0 would leave
        /// it waiting for a move that can never come).
        /// </summary>
        private int MoveLimit(JsonElement root, int moves)
        {
            int least = Math.Max(1, moves);
            // The full int range makes Int test only that the value is a whole number; the limits
            // below then fail with their own wording. Without the field, 3 moves give a limit of
            // 5, and 0 moves give 2.
            int limit = Int(root, "$", "moveLimit", moves + SpareMoves, int.MinValue, int.MaxValue);
            if (limit < least) Fail("$.moveLimit", $"must be at least the level's moves ({least}), got {limit}");
            if (limit > MaxMoveLimit) Fail("$.moveLimit", $"must be at most {MaxMoveLimit}, got {limit}");
            return limit;
        }

        /// <summary>
        /// Shared by gates, hazards and the finish. Without a size the box is 2 by 1; a zero or
        /// negative side is refused. Only a gate reads "factor".
        /// </summary>
        private BoxDefinition Box(JsonElement e, string p, bool gate)
        {
            Object(e, p);
            var box = new BoxDefinition
            {
                Position = Vec(e, p, "position", required: true),
                Size = Vec(e, p, "size", new Vector2(2, 1)),
            };
            if (box.Size.X <= 0 || box.Size.Y <= 0) Fail(p + ".size", "must be above 0 in both directions");
            if (gate) box.Factor = Int(e, p, "factor", 2, MinFactor, MaxFactor);
            return box;
        }

        /// <summary>
        /// Turns a wrong kind into a fault with file and path, before a property lookup can throw
        /// an exception that has neither.
        /// </summary>
        private void Object(JsonElement e, string p)
        {
            if (e.ValueKind != JsonValueKind.Object) Fail(p, "must be an object");
        }

        /// <summary>
        /// Names must match exactly, case included. Without this a misspelt optional field would
        /// silently take its default.
        /// </summary>
        private void Known(JsonElement e, string p, params string[] names)
        {
            foreach (JsonProperty prop in e.EnumerateObject())
                if (Array.IndexOf(names, prop.Name) < 0) Fail($"{p}.{prop.Name}", "is not a known field");
        }

        /// <summary>
        /// A missing list gives an empty one, never null. The length is tested before any item is
        /// built, and item receives its own path, such as $.balls[3], so its faults point at the
        /// entry.
        /// </summary>
        private List<T> List<T>(JsonElement parent, string p, string name, Func<JsonElement, string, T> item)
        {
            var list = new List<T>();
            if (!parent.TryGetProperty(name, out JsonElement arr)) return list;
            string path = $"{p}.{name}";
            if (arr.ValueKind != JsonValueKind.Array) Fail(path, "must be a list");
            int count = arr.GetArrayLength();
            if (count > MaxEntries) Fail(path, $"has {count} entries; a level may hold at most {MaxEntries}");
            int i = 0;
            foreach (JsonElement e in arr.EnumerateArray())
            {
                list.Add(item(e, $"{path}[{i}]"));
                i++;
            }
            return list;
        }

        /// <summary>
        /// Returns null only when the field is absent and not required, so callers with required:
        /// true may use "!". Text is not trimmed: an id with a trailing space matches only the same
        /// id with that space.
        /// </summary>
        private string? String(JsonElement e, string p, string name, bool required)
        {
            Object(e, p);
            if (!e.TryGetProperty(name, out JsonElement v))
            {
                if (required) Fail(p, $"needs \"{name}\"");
                return null;
            }
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) Fail($"{p}.{name}", "must be a non-empty text");
            return v.GetString();
        }

        /// <summary>
        /// The fallback is returned without a range check. 2.5 and 3000000000 both fail as not
        /// being whole numbers that fit an int.
        /// </summary>
        private int Int(JsonElement e, string p, string name, int fallback, int min, int max)
        {
            if (!e.TryGetProperty(name, out JsonElement v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) Fail($"{p}.{name}", "must be a whole number");
            // Read again because n is not definitely assigned here in the compiler's eyes: the
            // kind test can skip TryGetInt32.
            int value = v.GetInt32();
            if (value < min || value > max) Fail($"{p}.{name}", $"must be {min} to {max}, got {value}");
            return value;
        }

        private float Float(JsonElement e, string p, string name, float fallback, float min, float max)
        {
            if (!e.TryGetProperty(name, out JsonElement v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number) Fail($"{p}.{name}", "must be a number");
            // A number too large for a float, such as 1e300, becomes infinity in this cast and is
            // refused below.
            float value = (float)v.GetDouble();
            if (!float.IsFinite(value) || value < min || value > max)
                Fail($"{p}.{name}", string.Create(CultureInfo.InvariantCulture, $"must be {min} to {max}, got {value}"));
            return value;
        }

        private Vector2 Vec(JsonElement e, string p, string name, Vector2 fallback)
        {
            if (!e.TryGetProperty(name, out JsonElement v)) return fallback;
            return Vector(v, $"{p}.{name}");
        }

        /// <summary>
        /// Checks that e is an object, which the reads after it in the same initialiser rely on.
        /// </summary>
        private Vector2 Vec(JsonElement e, string p, string name, bool required)
        {
            Object(e, p);
            if (!e.TryGetProperty(name, out JsonElement v))
            {
                if (required) Fail(p, $"needs \"{name}\"");
                return Vector2.Zero;
            }
            return Vector(v, $"{p}.{name}");
        }

        private Vector2 Vector(JsonElement v, string path)
        {
            // Exactly two entries are required, so the loop below sets x at i = 0 and y at i = 1,
            // and neither keeps its starting 0 by accident.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) Fail(path, "must be a point [x, y]");
            float x = 0, y = 0;
            int i = 0;
            foreach (JsonElement c in v.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Number) Fail(path, "must be a point [x, y] of numbers");
                float f = (float)c.GetDouble();
                if (!float.IsFinite(f) || MathF.Abs(f) > 1000f) Fail(path, "coordinates must be within ±1000");
                if (i == 0) x = f; else y = f;
                i++;
            }
            return new Vector2(x, y);
        }
    }
}
