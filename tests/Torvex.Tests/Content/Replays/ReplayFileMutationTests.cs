/*
 * Records one real game, damages its file in eleven ways and feeds the copies to
 * ReplayFile.TryRead. Mutate makes each copy and labels it with a kind; the main test uses that
 * label to decide which copies must be refused, checks the rest with BoundsBroken, and then plays
 * some of those that were read. Findings are gathered in lists, so one run reports several at
 * once. Two smaller tests pin the wording for texts that are no replay and for paths that are no
 * regular file.
 */
using System.Text;
using System.Text.Json.Nodes;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;
using Xunit.Abstractions;

namespace Torvex.Tests.Content.Replays;

/// <summary>
/// Damaged copies of a real replay file, read as the program reads one: each is refused in one line or read into a
/// replay that keeps the bounds, and what is read plays to an end without a crash or a hang.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ReplayFileMutationTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A fixed seed gives the same mutants on each run. They share one Random, so an added or
    /// removed draw in Mutate changes the mutants after it too.
    /// </summary>
    private const int Seed = 20261225;
    /// <summary>
    /// Spread over eleven kinds by index: 900 is 81 rounds and 9 more, so the first nine kinds get
    /// 82 mutants and the last two 81.
    /// </summary>
    private const int Mutants = 900;
    private const int Plays = 25;

    private readonly FreshSettings settings = new();

    public void Dispose() => settings.Dispose();

    /// <summary>
    /// Starts from fresh in-memory settings, so the recording does not depend on what an earlier
    /// test stored. The replay arrives through the Recorded callback while Run is under way.
    /// </summary>
    private static byte[] Recorded()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        Replay? replay = null;
        HeadlessGame.Run(new HeadlessGameOptions { Level = 5, Seed = 1, Autoplay = true, Recorded = r => replay = r });
        return ReplayFile.Write(replay!);
    }

    /// <summary>
    /// Kind is compared as text in the main test, so a label renamed in Mutate must be renamed
    /// there as well.
    /// </summary>
    private sealed record Mutant(string Kind, byte[] Bytes);

    [Fact]
    public void DamagedReplays_AreRefusedInOneLine_OrReadWithinBounds_AndPlayToAnEnd()
    {
        var original = Recorded();
        var random = new Random(Seed);
        // ToList matters: a lazy sequence would draw from the shared Random again at each pass and
        // give the later passes different mutants.
        var mutants = Enumerable.Range(0, Mutants).Select(i => Mutate(original, random, i)).ToList();

        var read = new List<(Mutant Mutant, Replay Replay)>();
        var bad = new List<string>();
        foreach (var m in mutants)
        {
            bool ok;
            Replay? replay;
            string problem;
            try
            {
                ok = ReplayFile.TryRead(m.Bytes, out replay, out problem);
            }
            catch (Exception ex)
            {
                // An exception is noted and the loop goes on, so one crash does not hide the
                // mutants after it.
                bad.Add($"{m.Kind}: threw {ex.GetType().Name}: {ex.Message}");
                continue;
            }
            if (!ok)
            {
                // A refusal has to be a single non-empty line that does not pass on an exception's
                // name.
                if (problem.Length == 0 || problem.Contains('\n') || problem.Contains("Exception"))
                    bad.Add($"{m.Kind}: unclear refusal \"{problem}\"");
                if (m.Kind is "future version" && !problem.Contains("newer version"))
                    bad.Add($"{m.Kind}: refused without saying so: {problem}");
                continue;
            }
            // Damage of these kinds can't leave a valid replay. The other kinds may hit something
            // harmless, such as a member that can be done without, so either outcome is accepted
            // for them.
            if (m.Kind is "future version" or "deep nesting" or "frame far ahead" or "touch far off screen" or "huge count" or "out of order")
                bad.Add($"{m.Kind}: was read");
            if (BoundsBroken(replay!) is { } broken)
                bad.Add($"{m.Kind}: read but {broken}");
            read.Add((m, replay!));
        }
        foreach (var kind in mutants.GroupBy(m => m.Kind))
            output.WriteLine($"{kind.Key,-22} {kind.Count(),4} mutants, {read.Count(r => r.Mutant.Kind == kind.Key),4} read");
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(10)));
        // Of 900 mutants at most 449 may be read.
        Assert.True(read.Count < mutants.Count / 2, $"{read.Count} of {mutants.Count} damaged files were read");

        // What reads plays: at worst to a refusal of its level, never to a failure.
        var failures = new List<string>();
        // Long replays are skipped and the number of plays is capped to bound the test's time;
        // those played are the first that qualify, in mutant order.
        foreach (var (mutant, replay) in read.Where(r => r.Replay.Frames <= 2000).Take(Plays))
        {
            SettingsStore.Current = SettingsStore.InMemory(replay.SettingInts, replay.SettingStrings);
            var result = HeadlessGame.Run(new HeadlessGameOptions { Replay = replay });
            // BadContent is allowed because the damage may have changed what the replay says of
            // its level; other exit codes count as failures.
            if (result.ExitCode is not (ExitCode.Ok or ExitCode.BadContent))
                failures.Add($"{mutant.Kind}: {result.ExitCode} {result.Problem}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("[1,2]", "holds no JSON object")]
    [InlineData("{\"format\":\"torvex-replay\",\"version\":7}", "newer version of the game (replay format 7")]
    [InlineData("{\"format\":\"other\"}", "is not a replay")]
    [InlineData("{\"format\":\"torvex-replay\",\"version\":1,\"game\":\"x\",\"start\":{\"level\":0", "not valid JSON")]
    public void AFileThatIsNoReplay_IsToldInPlainWords(string text, string expected)
    {
        Assert.False(ReplayFile.TryRead(Encoding.UTF8.GetBytes(text), out _, out var problem));
        Assert.Contains(expected, problem);
    }

    [Theory]
    [InlineData("fifo", "FIFO")]
    [InlineData("/dev/zero", "device")]
    [InlineData("folder", "folder")]
    [InlineData("missing", "no such file")]
    public void WhatIsNoRegularFile_IsRefusedWithoutBeingReadForGood(string kind, string expected)
    {
        // Returning early counts as a pass where such files can't be made; the folder and missing
        // cases run everywhere.
        if (!DeviceAndFifoFiles.Supported && kind is "fifo" or "/dev/zero")
            return;
        using var folder = new TempFolder();
        var path = folder.File("replay.json");
        if (kind == "folder")
            Directory.CreateDirectory(path);
        else if (kind != "missing")
            DeviceAndFifoFiles.Make(path, kind);

        // The tuple's parts are evaluated left to right, so p is already set by TryLoad when it is
        // read.
        var (ok, problem) = DeviceAndFifoFiles.Within(() => (ReplayFile.TryLoad(path, out _, out var p), p), "reading the replay");

        Assert.False(ok);
        Assert.Contains(expected, problem);
        Assert.StartsWith($"replay \"{path}\": ", problem);
    }

    /// <summary>
    /// Gives null for a replay within bounds, otherwise a phrase that completes "read but ...".
    /// </summary>
    private static string? BoundsBroken(Replay r)
    {
        // The counts are added as long: two runs of int.MaxValue would overflow an int sum, and
        // the check would throw instead of reporting.
        if (r.Frames is < 1 or > ReplayFile.MaxFrames || r.Steps.Sum(s => (long)s.Count) != r.Frames)
            return $"holds {r.Frames} frames";
        if (r.Touches.Any(t => t.Frame < 0 || t.Frame >= r.Frames || !float.IsFinite(t.Touch.Position.X)
                               || Math.Abs(t.Touch.Position.X) > ReplayFile.MaxTouchOffset || Math.Abs(t.Touch.Position.Y) > ReplayFile.MaxTouchOffset))
            return "a touch lies outside the bounds";
        // Neighbours are compared in pairs. Touches on the same frame are in order, and fewer than
        // two touches give no pair.
        if (r.Touches.Zip(r.Touches.Skip(1)).Any(p => p.Second.Frame < p.First.Frame))
            return "touches are out of order";
        if (r.Steps.Any(s => s.Ticks is < 0 or > ReplayFile.MaxTicks))
            return "a frame is too long";
        return null;
    }

    /// <summary>
    /// The first two kinds work on raw bytes and may leave invalid JSON; the others edit the parsed
    /// tree and so stay valid JSON, which takes them past the parser to the checks on content.
    /// </summary>
    private static Mutant Mutate(byte[] original, Random random, int index)
    {
        switch (index % 11)
        {
            case 0:
                // The upper bound is exclusive, so at least one byte is lost; a draw of 0 gives an
                // empty file.
                return new("truncated", original[..random.Next(original.Length)]);
            case 1:
            {
                // The original is shared by all mutants, so the bytes are changed in a copy.
                var bytes = (byte[])original.Clone();
                // Changes 1 to 4 bytes, n being drawn once. Next(27) matches the 27 characters of
                // the string, which are mostly JSON's own, to upset its structure more often than
                // random bytes would.
                for (int i = 0, n = 1 + random.Next(4); i < n; i++)
                    bytes[random.Next(bytes.Length)] = (byte)"{}[],:\"0123456789-.eE xtfn\\"[random.Next(27)];
                return new("bytes changed", bytes);
            }
        }
        var root = JsonNode.Parse(original)!.AsObject();
        string kind;
        switch (index % 11)
        {
            case 2:
                kind = "wrong type";
                Replace(random, root, _ => true, random.Next(6) switch
                {
                    0 => JsonValue.Create("x"), 1 => JsonValue.Create(true), 2 => null, 3 => new JsonObject(), 4 => new JsonArray(), _ => JsonValue.Create(1.5),
                });
                break;
            case 3:
                kind = "huge number";
                // Only numbers are replaced. 2147483648 is one more than an int holds, and 9.2e18
                // lies just below the limit of a long.
                Replace(random, root, n => n is JsonValue v && v.TryGetValue<double>(out _),
                    JsonValue.Create(random.Next(4) switch { 0 => 1e300, 1 => 2147483648.0, 2 => -1.0, _ => 9.2e18 }));
                break;
            case 4:
                kind = "huge count";
                // Even MaxFrames is too many here, because the recorded runs stay in the list and
                // add to the total.
                root["steps"]!.AsArray().Add(new JsonArray(32, random.Next(2) == 0 ? int.MaxValue : ReplayFile.MaxFrames));
                break;
            case 5:
            {
                kind = "out of order";
                var touches = root["touches"]!.AsArray();
                // Stops one short of the last touch so that i + 1 exists; the recording must hold
                // at least two touches. If the next touch is at frame 40, this one moves to 41 to
                // 45.
                int i = random.Next(touches.Count - 1);
                int later = touches[i + 1]![0]!.GetValue<int>();
                touches[i]![0] = later + 1 + random.Next(5);
                break;
            }
            case 6:
            {
                kind = "frame far ahead";
                var list = root[random.Next(3) switch { 0 => "touches", 1 => "screens", _ => "touches" }]!.AsArray();
                // Either a billion or 1 to 100 frames past the recorded outcome: with an outcome
                // at frame 300, that is 301 to 400.
                list[^1]![0] = random.Next(2) == 0 ? 1_000_000_000 : root["outcome"]!["frame"]!.GetValue<int>() + 1 + random.Next(100);
                break;
            }
            case 7:
            {
                kind = "touch far off screen";
                var touches = root["touches"]!.AsArray();
                // Both values must stay beyond ReplayFile.MaxTouchOffset, since the main test
                // expects this kind to be refused.
                touches[random.Next(touches.Count)]![2 + random.Next(2)] = random.Next(2) == 0 ? 1e7 : -40_000.5;
                break;
            }
            case 8:
                kind = "future version";
                // Gives 2 to 99. The lower end must stay above the version the reader accepts, or
                // the mutant is no longer from the future.
                root["version"] = 2 + random.Next(98);
                break;
            case 9:
                kind = "member removed";
                Remove(random, root);
                break;
            default:
            {
                kind = "deep nesting";
                JsonNode nested = JsonValue.Create(1)!;
                for (int i = 0; i < 40; i++)
                    nested = new JsonArray(nested);
                // Forty arrays, one inside the other around a 1, take the place of the step list.
                root["steps"] = nested;
                break;
            }
        }
        return new(kind, Encoding.UTF8.GetBytes(root.ToJsonString()));
    }

    /// <summary>
    /// Puts the given node in one random place that fits, or leaves the tree alone if none does. A
    /// JsonNode can have only one parent, so callers create a new one for each call.
    /// </summary>
    private static void Replace(Random random, JsonObject root, Func<JsonNode?, bool> fits, JsonNode? with)
    {
        var spots = new List<(JsonNode Parent, object Key)>();
        Walk(root, spots, fits);
        if (spots.Count == 0)
            return;
        var (parent, key) = spots[random.Next(spots.Count)];
        if (parent is JsonObject o)
            o[(string)key] = with;
        else
            ((JsonArray)parent)[(int)key] = with;
    }

    /// <summary>
    /// Collects parent and key, not the node, because a JSON null is a null reference and could not
    /// be found again. Nulls are offered to fits but not entered, and the root itself is never a
    /// spot.
    /// </summary>
    private static void Walk(JsonNode node, List<(JsonNode, object)> spots, Func<JsonNode?, bool> fits)
    {
        if (node is JsonObject o)
        {
            foreach (var (key, child) in o.ToList())
            {
                if (fits(child))
                    spots.Add((o, key));
                if (child != null)
                    Walk(child, spots, fits);
            }
        }
        else if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++)
            {
                if (fits(a[i]))
                    spots.Add((a, i));
                if (a[i] != null)
                    Walk(a[i]!, spots, fits);
            }
        }
    }

    /// <summary>
    /// Array elements are left out, so it is a named member that disappears, at whatever depth.
    /// </summary>
    private static void Remove(Random random, JsonObject root)
    {
        var spots = new List<(JsonNode, object)>();
        Walk(root, spots, _ => true);
        var objects = spots.Where(s => s.Item1 is JsonObject).ToList();
        var (parent, key) = objects[random.Next(objects.Count)];
        ((JsonObject)parent).Remove((string)key);
    }
}
