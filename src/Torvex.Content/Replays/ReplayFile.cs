/*
 * Turns a replay into bytes and back into a Replay that playback can walk by index and frame.
 * TryLoad fetches the bytes and puts the path in front of a problem; TryRead parses the JSON and
 * hands the root to Parse, which takes the members in a fixed order because later ones are checked
 * against earlier ones. The helpers at the end fetch one value each or throw BadReplay, whose
 * message TryRead returns as the problem. Write produces the shapes Parse accepts, so a change to
 * one needs the matching change in the other. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The replay file: JSON, one object, written in one piece and read as outside input. Reading checks every member
/// against the bounds below and names the first one that is wrong; it never throws for a bad file.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Compared exactly, before the version is looked at; a different text here makes existing
    /// replay files unreadable.
    /// </summary>
    public const string FormatName = "torvex-replay";

    /// <summary>The most bytes read from a replay file.</summary>
    public const long MaxBytes = 16L << 20;

    /// <summary>The most frames a replay holds: an hour at 60 frames a second.</summary>
    public const int MaxFrames = 216_000;

    /// <summary>The longest frame a replay holds, in ticks: a quarter of a second.</summary>
    public const int MaxTicks = 480;

    /// <summary>
    /// The recorder stops adding touches at this count, and the reader refuses a file with more, so
    /// both sides must share the number.
    /// </summary>
    public const int MaxTouches = 500_000;
    /// <summary>
    /// Also bounds the finger ids, which run from 0 to one less than this.
    /// </summary>
    public const int MaxTouchesPerFrame = 10;
    /// <summary>
    /// The recorder ignores further key presses once it holds this many.
    /// </summary>
    public const int MaxKeys = 100_000;
    /// <summary>
    /// Counts size changes, not frames: the recorder adds an entry only when the size differs from
    /// the last one, and stops recording at this limit.
    /// </summary>
    public const int MaxScreens = 100_000;
    /// <summary>
    /// Applies to the ints and the strings separately, so a file may hold this many of each.
    /// </summary>
    public const int MaxSettings = 1_000;
    public const int MaxSettingKey = 200;
    public const int MaxSettingText = 4_096;

    /// <summary>A touch's position may lie at most this many pixels from the screen's corner on either axis.</summary>
    public const float MaxTouchOffset = 32_768f;

    /// <summary>
    /// The recorder clamps both sides to 1 up to this value, the same range the reader accepts.
    /// </summary>
    public const int MaxScreenSide = 16_384;

    /// <summary>
    /// The position of a name is the numeric value of its TouchPhase: Write indexes with the enum
    /// and Parse casts the index back. Reordering the names silently changes the meaning of
    /// existing files.
    /// </summary>
    private static readonly string[] PhaseNames = ["began", "moved", "stationary", "ended", "canceled"];
    /// <summary>
    /// Indexed by ReplayKey in the same way, so a new key needs its name at the position of its
    /// value.
    /// </summary>
    private static readonly string[] KeyNames = ["back", "confirm", "restart", "play", "levels"];
    /// <summary>
    /// Indexed by ReplayPhysics; the names are the file's spelling and need not match the enum's
    /// own.
    /// </summary>
    private static readonly string[] PhysicsNames = ["repeatable", "unrepeatable"];

    /// <summary>
    /// Checks no bounds itself: the replay must already keep the limits above and the frame order
    /// Parse demands, or the bytes will be refused when read back. An enum value without a name in
    /// its table throws here.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var buffer = new MemoryStream();
        // The writer has its own block because it buffers: disposing it flushes the rest into the
        // stream, and ToArray below would otherwise miss the end of the JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Replay.FormatVersion);
            w.WriteString("game", replay.GameVersion);
            w.WriteStartObject("start");
            w.WriteNumber("level", replay.StartLevel);
            w.WriteBoolean("pressPlay", replay.PressPlay);
            w.WriteNumber("seed", replay.Seed);
            w.WriteString("physics", PhysicsNames[(int)replay.Physics]);
            w.WriteEndObject();
            w.WriteStartArray("levels");
            foreach (var l in replay.Levels)
            {
                w.WriteStartArray();
                w.WriteNumberValue(l.Number);
                w.WriteStringValue(l.Digest);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartObject("settings");
            w.WriteStartObject("ints");
            foreach (var (key, value) in replay.SettingInts)
                w.WriteNumber(key, value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (key, value) in replay.SettingStrings)
                w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteEndObject();
            // A frame of its own is one number, a run of equal frames a pair: the bot's game is one pair.
            w.WriteStartArray("steps");
            foreach (var s in replay.Steps)
            {
                if (s.Count == 1)
                {
                    w.WriteNumberValue(s.Ticks);
                    continue;
                }
                w.WriteStartArray();
                w.WriteNumberValue(s.Ticks);
                w.WriteNumberValue(s.Count);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("screens");
            foreach (var s in replay.Screens)
            {
                w.WriteStartArray();
                w.WriteNumberValue(s.Frame);
                w.WriteNumberValue(s.Width);
                w.WriteNumberValue(s.Height);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("touches");
            foreach (var (frame, t) in replay.Touches)
            {
                w.WriteStartArray();
                w.WriteNumberValue(frame);
                w.WriteNumberValue(t.FingerId);
                w.WriteNumberValue(t.Position.X);
                w.WriteNumberValue(t.Position.Y);
                w.WriteNumberValue(t.DeltaPosition.X);
                w.WriteNumberValue(t.DeltaPosition.Y);
                w.WriteStringValue(PhaseNames[(int)t.Phase]);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("keys");
            foreach (var k in replay.Keys)
            {
                w.WriteStartArray();
                w.WriteNumberValue(k.Frame);
                w.WriteStringValue(KeyNames[(int)k.Key]);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("checks");
            // Written as text because many JSON readers hold numbers as doubles, which lose digits
            // above 2^53. The x16 format pads with zeros, so 255 becomes 00000000000000ff and
            // meets the 16 digits Hex insists on.
            foreach (var c in replay.Checks)
                w.WriteStringValue(c.ToString("x16", CultureInfo.InvariantCulture));
            w.WriteEndArray();
            var o = replay.Outcome;
            w.WriteStartObject("outcome");
            w.WriteNumber("level", o.Level);
            w.WriteBoolean("won", o.Won);
            w.WriteNumber("balls", o.Balls);
            w.WriteNumber("coins", o.Coins);
            w.WriteNumber("from", o.From);
            w.WriteNumber("frame", o.Frame);
            w.WriteString("result", o.Result);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the replay file at <paramref name="path"/>; on failure, one line naming the file and what is wrong.</summary>
    public static bool TryLoad(string path, out Replay? replay, out string problem)
    {
        replay = null;
        byte[] bytes;
        try
        {
            // The limit is passed down to the read, so an oversized file is refused there and ends
            // in the first catch.
            bytes = OutsideFile.ReadAllBytes(path, MaxBytes);
        }
        catch (FileTooLargeException)
        {
            problem = $"replay \"{path}\": is too large for a replay (more than {MaxBytes} bytes).";
            return false;
        }
        catch (NotARegularFileException ex)
        {
            problem = $"replay \"{path}\": is {OutsideFile.Describe(ex.Kind)}, not a replay file.";
            return false;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions are kinds of IOException, so this catch must stand before the
            // general one below, which would otherwise report a missing file as unreadable.
            problem = $"replay \"{path}\": there is no such file.";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = $"replay \"{path}\": cannot be read ({ex.Message}).";
            return false;
        }
        // The reason starts with a verb or a member's name, so that it reads on after the path, as
        // in: replay "a.json": is empty.
        if (TryRead(bytes, out replay, out var reason))
        {
            problem = "";
            return true;
        }
        problem = $"replay \"{path}\": {reason}";
        return false;
    }

    /// <summary>Reads a replay from its bytes; on failure, what is wrong in one sentence.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out Replay? replay, out string problem)
    {
        replay = null;
        problem = "";
        // Repeated here because callers may pass bytes that did not come through TryLoad.
        if (bytes.Length > MaxBytes)
        {
            problem = $"is too large for a replay (more than {MaxBytes} bytes).";
            return false;
        }
        // The JSON parser does not accept a byte order mark in a byte buffer, so its three bytes
        // are cut off. This comes before the empty test, so a file holding only the mark counts as
        // empty.
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        if (bytes.IsEmpty)
        {
            problem = "is empty.";
            return false;
        }
        JsonDocument document;
        try
        {
            // The format nests three deep at most (root, list, entry), so 8 leaves room for
            // members this reader does not know. Deeper nesting raises JsonException and is
            // reported as invalid JSON.
            document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            problem = $"is not a replay: not valid JSON ({GameJson.Explain(ex)}).";
            return false;
        }
        // Elements are views into the document and must not be used after it is disposed; Parse
        // therefore puts only strings, numbers and its own lists into the replay.
        using (document)
        {
            try
            {
                replay = Parse(document.RootElement);
                return true;
            }
            catch (BadReplay bad)
            {
                problem = bad.Message;
                return false;
            }
        }
    }

    /// <summary>
    /// Carries a finished problem text out of any depth of Parse and its helpers. It is caught in
    /// TryRead and should not leave this class.
    /// </summary>
    private sealed class BadReplay(string message) : Exception(message);

    /// <summary>
    /// The order of the sections matters: steps gives the frame count that bounds the frames of
    /// screens, touches and keys, the number of checks and the outcome, and levels must be read
    /// before the outcome that refers to one.
    /// </summary>
    private static Replay Parse(JsonElement root)
    {
        // Must come first, since TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
            throw new BadReplay("is not a replay: it holds no JSON object.");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            throw new BadReplay($"is not a replay: \"format\" is not \"{FormatName}\".");
        // The upper bound is left open on purpose of the next test: a version above this one
        // passes the range check and gets the message about a newer game. Lower versions are read
        // by the same rules as the current one.
        int version = Int(root, "version", 1, int.MaxValue, "the format version");
        if (version > Replay.FormatVersion)
            throw new BadReplay($"was written by a newer version of the game (replay format {version}; this one reads format {Replay.FormatVersion}).");
        // Not compared with the running version here; ReplayCheck mentions a difference once the
        // replay has been played.
        string game = Text(root, "game", 64);

        var start = Member(root, "start", JsonValueKind.Object);
        int startLevel = Int(start, "level", 1, ContentLimits.MaxLevels, "start.level");
        bool pressPlay = Bool(start, "pressPlay");
        int seed = Int(start, "seed", int.MinValue, int.MaxValue, "start.seed");
        var physics = (ReplayPhysics)Name(start, "physics", PhysicsNames);

        var levels = new List<ReplayLevel>();
        var levelList = Member(root, "levels", JsonValueKind.Array);
        if (levelList.GetArrayLength() is < 1 or > ContentLimits.MaxLevels)
            throw new BadReplay($"\"levels\" must name 1 to {ContentLimits.MaxLevels} levels, not {levelList.GetArrayLength()}.");
        int i = 0;
        foreach (var l in levelList.EnumerateArray())
        {
            var item = Tuple(l, 2, $"levels[{i}]");
            // The digest stays text, because playback compares it as a string with the digest of
            // the level as it is now.
            levels.Add(new ReplayLevel(Int(item[0], 1, ContentLimits.MaxLevels, $"levels[{i}] level"), Hex(item[1], $"levels[{i}] digest")));
            i++;
        }

        var settings = Member(root, "settings", JsonValueKind.Object);
        var ints = new List<KeyValuePair<string, int>>();
        foreach (var p in Entries(Member(settings, "ints", JsonValueKind.Object), "settings.ints"))
            ints.Add(new(p.Name, Int(p.Value, int.MinValue, int.MaxValue, $"settings.ints \"{p.Name}\"")));
        var strings = new List<KeyValuePair<string, string>>();
        foreach (var p in Entries(Member(settings, "strings", JsonValueKind.Object), "settings.strings"))
        {
            // The kind is tested before GetString, which throws for numbers, lists and objects. An
            // empty text is accepted.
            if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() is not { } s || s.Length > MaxSettingText)
                throw new BadReplay($"settings.strings \"{p.Name}\" must be a text of at most {MaxSettingText} characters.");
            strings.Add(new(p.Name, s));
        }

        var steps = new List<ReplaySteps>();
        // Counts frames, not entries. Each run adds at most MaxFrames and the total is checked
        // after each one, so it stays below twice that limit.
        long frames = 0;
        i = 0;
        foreach (var s in Member(root, "steps", JsonValueKind.Array).EnumerateArray())
        {
            ReplaySteps run;
            // A quarter of a second is 480 ticks, so a 60th is 32: [32, 600] stands for ten
            // seconds at 60 frames a second, and 32, [16, 3] for four frames. A pair with a count
            // of 1 is read as well, though Write puts a bare number there.
            if (s.ValueKind == JsonValueKind.Array)
            {
                var pair = Tuple(s, 2, $"steps[{i}]");
                // A count of 0 is refused because playback moves to the next run when its used
                // count, raised first, equals this one; from 1 upward it would never meet 0.
                run = new ReplaySteps(Int(pair[0], 0, MaxTicks, $"steps[{i}] ticks"), Int(pair[1], 1, MaxFrames, $"steps[{i}] count"));
            }
            else
            {
                run = new ReplaySteps(Int(s, 0, MaxTicks, $"steps[{i}]"), 1);
            }
            frames += run.Count;
            if (frames > MaxFrames)
                throw new BadReplay($"holds more than {MaxFrames} frames.");
            steps.Add(run);
            i++;
        }
        // At least one frame is needed: the ranges below end at count - 1, and playback reads the
        // last step.
        if (frames == 0)
            throw new BadReplay("holds no frames (\"steps\" is empty).");
        int count = (int)frames;

        var screens = new List<ReplayScreen>();
        var screenList = Member(root, "screens", JsonValueKind.Array);
        if (screenList.GetArrayLength() is < 1 or > MaxScreens)
            throw new BadReplay($"\"screens\" must hold 1 to {MaxScreens} sizes, not {screenList.GetArrayLength()}.");
        i = 0;
        foreach (var s in screenList.EnumerateArray())
        {
            var item = Tuple(s, 3, $"screens[{i}]");
            int frame = Int(item[0], 0, count - 1, $"screens[{i}] frame");
            // Playback uses the last size at or before the current frame, so frame 0 must have one
            // or its index would be -1. Later frames must strictly rise, giving one size per
            // frame: 0, 40, 40 fails at screens[2].
            if (i == 0 ? frame != 0 : frame <= screens[^1].Frame)
                throw new BadReplay(i == 0 ? "screens[0] must be of frame 0." : $"screens[{i}]: frame {frame} does not come after frame {screens[^1].Frame}.");
            screens.Add(new ReplayScreen(frame, Int(item[1], 1, MaxScreenSide, $"screens[{i}] width"), Int(item[2], 1, MaxScreenSide, $"screens[{i}] height")));
            i++;
        }

        var touches = new List<ReplayTouch>();
        var touchList = Member(root, "touches", JsonValueKind.Array);
        if (touchList.GetArrayLength() > MaxTouches)
            throw new BadReplay($"holds more than {MaxTouches} touches.");
        i = 0;
        int sameFrame = 0;
        foreach (var t in touchList.EnumerateArray())
        {
            var item = Tuple(t, 7, $"touches[{i}]");
            int frame = Int(item[0], 0, count - 1, $"touches[{i}] frame");
            // Playback only moves forward through the touches and would pass over one out of
            // order. Equal frames are allowed, for several fingers at once.
            if (touches.Count > 0 && frame < touches[^1].Frame)
                throw new BadReplay($"touches[{i}]: frame {frame} comes before frame {touches[^1].Frame} of the touch before it.");
            // Length of the current run of touches with one frame number: frames 5, 5, 6 give 1,
            // 2, 1. Neighbours are enough to compare because the order was checked just above.
            sameFrame = touches.Count > 0 && frame == touches[^1].Frame ? sameFrame + 1 : 1;
            if (sameFrame > MaxTouchesPerFrame)
                throw new BadReplay($"touches[{i}]: more than {MaxTouchesPerFrame} touches in frame {frame}.");
            int finger = Int(item[1], 0, MaxTouchesPerFrame - 1, $"touches[{i}] finger");
            var position = new Vector2(Float(item[2], MaxTouchOffset, $"touches[{i}] x"), Float(item[3], MaxTouchOffset, $"touches[{i}] y"));
            // Twice the position's bound, since a move from -32768 to 32768 is 65536 long.
            var delta = new Vector2(Float(item[4], 2 * MaxTouchOffset, $"touches[{i}] dx"), Float(item[5], 2 * MaxTouchOffset, $"touches[{i}] dy"));
            var phase = (TouchPhase)Name(item[6], PhaseNames, $"touches[{i}] phase");
            touches.Add(new ReplayTouch(frame, new Touch(finger, position, delta, phase)));
            i++;
        }

        var keys = new List<ReplayKeyPress>();
        var keyList = Member(root, "keys", JsonValueKind.Array);
        if (keyList.GetArrayLength() > MaxKeys)
            throw new BadReplay($"holds more than {MaxKeys} key presses.");
        i = 0;
        foreach (var k in keyList.EnumerateArray())
        {
            var item = Tuple(k, 2, $"keys[{i}]");
            int frame = Int(item[0], 0, count - 1, $"keys[{i}] frame");
            // Playback stops at the first key whose frame is not the current one, so a key out of
            // order would hold up those behind it. Several keys in one frame are allowed and are
            // pressed in file order.
            if (keys.Count > 0 && frame < keys[^1].Frame)
                throw new BadReplay($"keys[{i}]: frame {frame} comes before frame {keys[^1].Frame} of the key before it.");
            keys.Add(new ReplayKeyPress(frame, (ReplayKey)Name(item[1], KeyNames, $"keys[{i}] key")));
            i++;
        }

        var checks = new List<ulong>();
        var checkList = Member(root, "checks", JsonValueKind.Array);
        // Only full intervals have a digest, hence the whole-number division: if CheckEvery were
        // 60, 150 frames would need 2. Playback indexes this list by frame without a bounds test,
        // so the count must match exactly.
        if (checkList.GetArrayLength() != count / Replay.CheckEvery)
            throw new BadReplay($"\"checks\" must hold {count / Replay.CheckEvery} digests for {count} frames, not {checkList.GetArrayLength()}.");
        i = 0;
        // Hex has already ensured 16 hexadecimal digits, which fit a ulong, so the parse cannot
        // fail. The index rises inside the name passed to Hex, once per digest.
        foreach (var c in checkList.EnumerateArray())
            checks.Add(ulong.Parse(Hex(c, $"checks[{i++}]"), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));

        var o = Member(root, "outcome", JsonValueKind.Object);
        // Equal bounds demand one exact value: frames count from 0, so a replay of 600 frames must
        // end at 599.
        int last = Int(o, "frame", count - 1, count - 1, "outcome.frame (the last frame)");
        var outcome = new ReplayOutcome(
            Int(o, "level", 1, ContentLimits.MaxLevels, "outcome.level"),
            Bool(o, "won"),
            Int(o, "balls", 0, 1_000, "outcome.balls"),
            Int(o, "coins", 0, 1_000_000_000, "outcome.coins"),
            Int(o, "from", 0, last, "outcome.from"),
            last,
            Text(o, "result", 200));
        // ReplayCheck later compares this text whole with the line the playback ended with, so any
        // difference in it counts as a different game.
        if (!outcome.Result.StartsWith("result: ", StringComparison.Ordinal))
            throw new BadReplay("outcome.result is not a result line.");
        if (!levels.Any(l => l.Number == outcome.Level))
            throw new BadReplay($"outcome.level {outcome.Level} is not among the levels it built.");

        return new Replay
        {
            GameVersion = game,
            StartLevel = startLevel,
            PressPlay = pressPlay,
            Seed = seed,
            Physics = physics,
            Levels = levels,
            SettingInts = ints,
            SettingStrings = strings,
            Steps = steps,
            Screens = screens,
            Touches = touches,
            Keys = keys,
            Checks = checks,
            Outcome = outcome,
        };
    }

    /// <summary>
    /// Kind must be Array or Object, the two the message has words for. Testing it here lets
    /// callers enumerate the value or look up its members straight away.
    /// </summary>
    private static JsonElement Member(JsonElement owner, string name, JsonValueKind kind)
    {
        if (!owner.TryGetProperty(name, out var value))
            throw new BadReplay($"lacks \"{name}\".");
        if (value.ValueKind != kind)
            throw new BadReplay($"\"{name}\" must be {(kind == JsonValueKind.Array ? "a list" : "an object")}.");
        return value;
    }

    /// <summary>
    /// Gives the entries in file order and keeps a repeated key as often as it occurs. The count is
    /// tested before adding, so the entry after the last allowed one is refused.
    /// </summary>
    private static List<JsonProperty> Entries(JsonElement map, string what)
    {
        var list = new List<JsonProperty>();
        foreach (var p in map.EnumerateObject())
        {
            if (list.Count == MaxSettings)
                throw new BadReplay($"{what} holds more than {MaxSettings} values.");
            if (p.Name.Length is 0 or > MaxSettingKey)
                throw new BadReplay($"{what}: a key must be 1 to {MaxSettingKey} characters long.");
            list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// The kind is tested first because GetArrayLength throws on other values. The exact length is
    /// what lets callers index the result with constants.
    /// </summary>
    private static JsonElement[] Tuple(JsonElement e, int length, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != length)
            throw new BadReplay($"{what} must be a list of {length} values.");
        return [.. e.EnumerateArray()];
    }

    private static int Int(JsonElement owner, string name, int min, int max, string what)
    {
        if (!owner.TryGetProperty(name, out var value))
            throw new BadReplay($"lacks {what} (\"{name}\").");
        return Int(value, min, max, what);
    }

    private static int Int(JsonElement e, int min, int max, string what)
    {
        // TryGetInt64 refuses fractions such as 1.5. Reading as long lets a number too big for an
        // int, such as 3000000000, fail the range test instead of wrapping, and the cast below is
        // exact because both bounds are ints.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v) || v < min || v > max)
            throw new BadReplay(min == max ? $"{what} must be {min}." : $"{what} must be a whole number from {min} to {max}.");
        return (int)v;
    }

    private static float Float(JsonElement e, float bound, string what)
    {
        // A number too large for a float, such as 1e39, is read as infinity and refused. The bound
        // itself is still allowed, on both sides of 0.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v) || MathF.Abs(v) > bound)
            throw new BadReplay($"{what} must be a number within {bound} of 0.");
        return v;
    }

    /// <summary>
    /// Tests the kind itself instead of using Member, because JSON true and false are two separate
    /// kinds.
    /// </summary>
    private static bool Bool(JsonElement owner, string name)
    {
        if (!owner.TryGetProperty(name, out var value) || value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new BadReplay($"\"{name}\" must be true or false.");
        return value.GetBoolean();
    }

    /// <summary>
    /// The length counts UTF-16 units, so a character outside the basic plane counts as two. An
    /// empty text passes.
    /// </summary>
    private static string Text(JsonElement owner, string name, int maxLength)
    {
        if (!owner.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { } s || s.Length > maxLength)
            throw new BadReplay($"\"{name}\" must be a text of at most {maxLength} characters.");
        return s;
    }

    /// <summary>
    /// Returns the checked text, not a number, since level digests are kept as text. Upper case is
    /// refused because they are compared character by character.
    /// </summary>
    private static string Hex(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: 16 } s || s.AsSpan().ContainsAnyExcept("0123456789abcdef"))
            throw new BadReplay($"{what} must be 16 lower-case hexadecimal digits.");
        return s;
    }

    private static int Name(JsonElement owner, string name, string[] names)
    {
        if (!owner.TryGetProperty(name, out var value))
            throw new BadReplay($"lacks \"{name}\".");
        return Name(value, names, $"\"{name}\"");
    }

    /// <summary>
    /// Returns the index in the table, which the caller casts to its enum. The match is exact, so
    /// "Back" is refused where "back" is read, and a value that is not a string counts as not
    /// found.
    /// </summary>
    private static int Name(JsonElement e, string[] names, string what)
    {
        int at = e.ValueKind == JsonValueKind.String ? Array.IndexOf(names, e.GetString()) : -1;
        if (at < 0)
            throw new BadReplay($"{what} must be one of {string.Join(", ", names)}.");
        return at;
    }
}
