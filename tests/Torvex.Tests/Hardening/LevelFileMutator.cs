/*
 * Turns one level file into a repeatable series of damaged copies, each labelled with its kind of
 * damage. Make goes through the kinds in turn and Mutate applies one to the intact text, so damage
 * does not pile up from copy to copy. Some kinds edit the UTF-8 bytes directly; most find
 * candidate places with a regex and let ReplaceOne change one of them. One Random supplies all
 * choices, so an added or reordered draw changes the mutants after it.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Torvex.Tests.Hardening;

/// <summary>
/// Makes damaged copies of a level file from one seed: cut short, bytes overwritten or slipped in, names with a ";",
/// numbers out of range or not numbers at all, scales of zero or below, members taken away, added or of the wrong
/// type, values nested ten thousand deep, and files with nothing in them.
/// </summary>
public static partial class LevelFileMutator
{
    /// <summary>
    /// Each name must match a case label in Mutate, since an unknown one falls to the default
    /// branch and yields a file with nothing in it. With 12 kinds, 1200 mutants give 100 of each.
    /// </summary>
    private static readonly string[] Kinds =
    [
        "truncated", "bytes overwritten", "bytes inserted", "semicolon in a name", "huge number", "not a number",
        "scale zero or negative", "member missing", "member extra", "wrong type", "deep nesting", "nothing",
    ];

    public static IEnumerable<LevelFileMutant> Make(string original, int seed, int count)
    {
        // Created inside the iterator, so enumerating the result again starts from the seed and
        // repeats the same mutants.
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var kind = Kinds[i % Kinds.Length];
            yield return new LevelFileMutant(kind, Mutate(kind, original, random));
        }
    }

    private static byte[] Mutate(string kind, string text, Random random)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        switch (kind)
        {
            case "truncated":
                // The upper bound is exclusive, so at least one byte is lost, and a cut at 0
                // leaves an empty file.
                return bytes[..random.Next(bytes.Length)];
            case "bytes overwritten":
            {
                var copy = (byte[])bytes.Clone();
                for (int n = random.Next(1, 9); n > 0; n--)
                    copy[random.Next(copy.Length)] = (byte)random.Next(256);
                return copy;
            }
            case "bytes inserted":
            {
                var list = bytes.ToList();
                for (int n = random.Next(1, 9); n > 0; n--)
                    list.Insert(random.Next(list.Count + 1), (byte)random.Next(256));
                return [.. list];
            }
            case "semicolon in a name":
                // Length - 1 is the closing quote, and stepping back by 0 up to the name's length
                // reaches each spot in the name. For "id": "ab" that is index 9, 8 or 7: after b,
                // between the letters or before a.
                return Utf8(ReplaceOne(NameValue(), text, random, m => m.Value.Insert(m.Value.Length - 1 - random.Next(m.Groups[1].Length + 1), ";")));
            case "huge number":
                // The values overflow different types: 2147483648 is one above the int maximum,
                // 3.5e38 is too big for a float and 1e400 for a double.
                return Utf8(ReplaceOne(Number(), text, random, _ => Pick(random, "1e308", "1e400", "-1e400", "3.5e38", "-1e39", "123456789012345678901234567890", "2147483648")));
            case "not a number":
                return Utf8(ReplaceOne(Number(), text, random, _ => Pick(random, "NaN", "Infinity", "-Infinity", "\"NaN\"", "\"Infinity\"", "1e", "--1", "0x10", ".5")));
            case "scale zero or negative":
            {
                int axis = random.Next(3);
                var value = Pick(random, "0", "-1", "-0", "1e-45", "-1e-30", "-1000");
                // Groups 1, 3 and 5 hold the labels and 2, 4 and 6 the numbers, so axis 1 replaces
                // group 4 and the rest is copied back.
                return Utf8(ReplaceOne(ScaleValue(), text, random, m => string.Concat(Enumerable.Range(1, 6).Select(
                    g => g == 2 * axis + 2 ? value : m.Groups[g].Value))));
            }
            case "member missing":
                // A match without a comma is taken as the last member; deleting it would leave the
                // comma before it dangling, so a dummy member takes its place.
                return Utf8(ReplaceOne(Member(), text, random, m => m.Value.EndsWith(',') ? "" : "\"_\": 0"));
            case "member extra":
                return Utf8(ReplaceOne(OpenBrace(), text, random, _ => "{" + Pick(random, "\"extra\": 1, ", "\"more\": {\"a\": [1, 2]}, ", "\"levelNumber2\": \"x\", ", "\"x\": 5, ")));
            case "wrong type":
                // The draw can hit the type already there, such as 7 over a number, so some of
                // these files may still load.
                return Utf8(ReplaceOne(MemberValue(), text, random, m => m.Groups[1].Value + Pick(random, "\"text\"", "[]", "{}", "true", "null", "[1, 2, 3]", "7")));
            case "deep nesting":
            {
                int depth = 10_000;
                // The brackets balance, so depth is the only thing wrong with the value.
                var nest = random.Next(2) == 0
                    ? new string('[', depth) + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                return Utf8(ReplaceOne(MemberValue(), text, random, m => m.Groups[1].Value + nest));
            }
            default:
                return Utf8(Pick(random, "", ";", ";;;", " \n ", "\uFEFF", "{}", "null", "[]", "{};{}", "\0"));
        }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static string Pick(Random random, params string[] choices) => choices[random.Next(choices.Length)];

    private static string ReplaceOne(Regex pattern, string text, Random random, Func<Match, string> replace)
    {
        var matches = pattern.Matches(text);
        // Without a match the text comes back unchanged, so that mutant equals the original.
        if (matches.Count == 0)
            return text;
        var m = matches[random.Next(matches.Count)];
        return string.Concat(text.AsSpan(0, m.Index), replace(m), text.AsSpan(m.Index + m.Length));
    }

    [GeneratedRegex("\"(?:name|id)\": \"([^\"]*)\"")]
    private static partial Regex NameValue();

    // Numbers in value places only, not digits inside a name.
    [GeneratedRegex(@"(?<=[:\[,]\s*)-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex Number();

    [GeneratedRegex(@"(""scale"": \{""x"": )([-\d.]+)(, ""y"": )([-\d.]+)(, ""z"": )([-\d.]+)")]
    private static partial Regex ScaleValue();

    /// <summary>
    /// Objects match only without inner braces and arrays only when empty, so a nested value is
    /// reached through its inner members.
    /// </summary>
    [GeneratedRegex(@"""\w+"": (""[^""]*""|-?[\d.]+|\{[^{}]*\}|\[\])\s*,?")]
    private static partial Regex Member();

    [GeneratedRegex(@"\{")]
    private static partial Regex OpenBrace();

    [GeneratedRegex(@"(""\w+"": )(""[^""]*""|-?[\d.]+|\{[^{}]*\}|\[\])")]
    private static partial Regex MemberValue();
}
