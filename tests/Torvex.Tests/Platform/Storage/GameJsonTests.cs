/*
 * Checks the strict JSON reading and writing of GameJson, for single vectors, rotations, cells and
 * colours and for a record that contains them. Well-formed and malformed texts are kept in tables
 * whose rows name a kind; Read turns that name into the matching generic call and Make builds the
 * expected value. Failures to read are reported through a false result and an error text, and the
 * tests look for fragments of that text, so rewording a message can break them. Writing reports a
 * bad value by throwing instead.
 */
using System.Text.Json;
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public sealed class GameJsonTests
{
    /// <summary>A record shaped like the game's level data: public fields, lower-case names.</summary>
    public sealed class Placement
    {
        public string name = "";
        public int count;
        public Vec3 position;
        public Quaternion rotation;
        public Int3 cell;
        public Rgba color;
        /// <summary>
        /// Nullable, so the round trip also covers a converter used through an optional value.
        /// </summary>
        public Vec3? offset;
        public List<Vec3> path = [];
    }

    // Kind, JSON, expected components in member order (x y z [w], or r g b a).
    public static TheoryData<string, string, float[]> WellFormed => new()
    {
        { "Vec3", """{"x": 1, "y": -2.5, "z": 3e2}""", [1, -2.5f, 300] },
        { "Vec3", """{"z": 3, "x": 1, "y": 2}""", [1, 2, 3] },
        { "Vec3", """{"\u0078": 1, "y": 2, "z": 3}""", [1, 2, 3] },
        { "Vec3", """{"x": 1, "y": 2, "z": 3, "note": {"deep": [1, {"x": "skipped"}]}}""", [1, 2, 3] },
        { "Vec3", """{"x": 3.4028235E+38, "y": -1e-45, "z": -0.0}""", [float.MaxValue, -1e-45f, -0f] },
        { "Quaternion", """{"x": 0, "y": 0.7071068, "z": 0, "w": 0.7071068}""", [0, 0.7071068f, 0, 0.7071068f] },
        { "Quaternion", """{"w": 1, "z": 0, "y": 0, "x": 0}""", [0, 0, 0, 1] },
        { "Int3", """{"x": -4, "y": 0, "z": 1000000}""", [-4, 0, 1000000] },
        { "Rgba", """{"r": 1, "g": 0.5, "b": 0, "a": 0.25}""", [1, 0.5f, 0, 0.25f] },
        { "Rgba", """{"r": 1, "g": 0.5, "b": 0}""", [1, 0.5f, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void Converters_AcceptWellFormedValues(string kind, string json, float[] expected)
    {
        var (ok, value, error) = Read(kind, json);

        Assert.True(ok, error);
        // Both sides are boxed, so this compares type and value together: a result of the wrong
        // kind fails too.
        Assert.Equal(Make(kind, expected), value);
    }

    // Kind, JSON, what the message must say. Member names are part of it: they are how an author finds the fault.
    public static TheoryData<string, string, string[]> Malformed => new()
    {
        { "Vec3", """{"x": 1, "y": 2}""", ["missing member 'z'"] },
        { "Vec3", """{"X": 1, "Y": 2, "Z": 3}""", ["missing member 'x'"] },
        { "Vec3", """{"x": "1", "y": 2, "z": 3}""", ["member 'x' must be a number", "without quotes"] },
        { "Vec3", """{"x": "NaN", "y": 2, "z": 3}""", ["member 'x'", "NaN and Infinity"] },
        { "Vec3", """{"x": 1, "y": "Infinity", "z": 3}""", ["member 'y'", "NaN and Infinity"] },
        { "Vec3", """{"x": 1, "y": 2, "z": "-Infinity"}""", ["member 'z'", "NaN and Infinity"] },
        { "Vec3", """{"x": null, "y": 2, "z": 3}""", ["member 'x'", "null"] },
        { "Vec3", """{"x": true, "y": 2, "z": 3}""", ["member 'x'", "boolean"] },
        { "Vec3", """{"x": [1], "y": 2, "z": 3}""", ["member 'x'", "array"] },
        { "Vec3", """{"x": 1e39, "y": 2, "z": 3}""", ["member 'x'", "out of the range"] },
        { "Vec3", """{"x": 1, "x": 2, "y": 2, "z": 3}""", ["member 'x' is given twice"] },
        { "Vec3", """[1, 2, 3]""", ["Vec3 must be an object", "array"] },
        { "Vec3", """null""", ["Vec3 must be an object", "null"] },
        { "Vec3", """{"x": 1, "y": 2, "z": 3,}""", ["trailing comma"] },
        { "Vec3", """{"x": 1, "y": 2, /* up */ "z": 3}""", ["line 1"] },
        { "Quaternion", """{"x": 0, "y": 0, "z": 0}""", ["Quaternion is missing member 'w'"] },
        { "Quaternion", """{"x": 0, "y": 0, "z": 0, "w": "1"}""", ["member 'w' must be a number"] },
        { "Int3", """{"x": 1.5, "y": 2, "z": 3}""", ["member 'x' must be a whole number", "1.5"] },
        { "Int3", """{"x": 1, "y": 3000000000, "z": 3}""", ["member 'y' must be a whole number"] },
        { "Int3", """{"x": 1, "y": 1e2, "z": 3}""", ["member 'y' must be a whole number"] },
        { "Int3", """{"x": 1, "z": 3}""", ["Int3 is missing member 'y'"] },
        { "Int3", """{"x": 1, "y": "2", "z": 3}""", ["member 'y' must be a number"] },
        { "Rgba", """{"r": 1, "g": 1}""", ["Rgba is missing member 'b'"] },
        { "Rgba", """{"r": 1, "g": 1, "b": 1, "a": "NaN"}""", ["member 'a'", "NaN and Infinity"] },
    };

    /// <summary>
    /// Some rows turn on fine limits. Names are case-sensitive, so X counts as unknown and x is
    /// reported missing. 1e39 is beyond the largest float, about 3.4e38, and 3000000000 is beyond
    /// the largest int, 2147483647. 1e2 equals 100 but is refused for a whole number because of how
    /// it is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Converters_RefuseMalformedValues_NamingTheMember(string kind, string json, string[] fragments)
    {
        var (ok, _, error) = Read(kind, json);

        Assert.False(ok);
        // All the fragments must appear, so a message that names the right member but not the
        // reason still fails.
        foreach (var fragment in fragments)
            Assert.Contains(fragment, error);
    }

    [Fact]
    public void Error_GivesLinePositionAndPath()
    {
        const string json = """
            {
              "name": "crate",
              "path": [{"x": 0, "y": 0, "z": 0}, {"x": 1, "y": "2", "z": 3}]
            }
            """;

        Assert.False(GameJson.TryDeserialize<Placement>(json, out var value, out var error));

        Assert.Null(value);
        Assert.Contains("line 3", error);
        Assert.Contains("position ", error);
        Assert.Contains("$.path[1]", error);
        Assert.Contains("member 'y'", error);
        // One description of the place, not the serializer's own tail repeated after ours.
        Assert.DoesNotContain("LineNumber", error);
    }

    /// <summary>
    /// The rows cover whole documents: comments, trailing commas, a second value after the first,
    /// empty text and text cut off inside a string. The literal null is valid JSON but is refused
    /// as well, so success means there is an object to use.
    /// </summary>
    [Theory]
    [InlineData("""{"count": "5"}""", "$.count")] // numbers are never read from strings
    [InlineData("""{"count": 5,}""", "trailing comma")]
    [InlineData("{\"count\": 5 // five\n}", "line 1")]
    [InlineData("""{"count": 5.5}""", "$.count")]
    [InlineData("""{"count": 5} {"count": 6}""", "line 1")]
    [InlineData("", "line 1")]
    [InlineData("null", "null")]
    [InlineData("""{"name": "a""", "line 1")]
    public void Records_RefuseLooseJson(string json, string fragment)
    {
        Assert.False(GameJson.TryDeserialize<Placement>(json, out _, out var error));
        Assert.Contains(fragment, error);
    }

    [Fact]
    public void Records_AreFilledByExactMemberName()
    {
        // Count and NAME differ from the field names only in case. They are skipped as unknown
        // members without an error, so count keeps its default of 0.
        Assert.True(GameJson.TryDeserialize<Placement>("""{"Count": 5, "NAME": "x", "name": "crate"}""", out var value, out var error), error);

        Assert.Equal("crate", value!.name);
        Assert.Equal(0, value.count);
    }

    [Fact]
    public void Serialize_RoundTripsEveryGameType()
    {
        // The values are picked to be awkward: quotes that need escaping, negative numbers, a
        // float small enough to need an exponent, and fractions with no exact binary form.
        var original = new Placement
        {
            name = "crate \"1\"",
            count = -3,
            position = new Vec3(1.5f, -2, 1e-7f),
            rotation = new Quaternion(0, 0.70710677f, 0, 0.70710677f),
            cell = new Int3(-1, 0, 7),
            color = new Rgba(0.1f, 0.2f, 0.3f, 0.4f),
            offset = new Vec3(0, 1, 0),
            path = [Vec3.Zero, Vec3.One],
        };

        foreach (var indented in new[] { true, false })
        {
            var json = GameJson.Serialize(original, indented);

            // No value contains a line break, so one can only come from the indented layout.
            Assert.Equal(indented, json.Contains('\n'));
            // Spaces are removed first because the two layouts may space the colon differently.
            // The field's name must be written in its own lower case, since reading matches names
            // exactly.
            Assert.Contains("\"position\":", json.Replace(" ", ""));
            Assert.True(GameJson.TryDeserialize<Placement>(json, out var copy, out var error), error);
            Assert.Equal(original.name, copy!.name);
            Assert.Equal(original.count, copy.count);
            Assert.Equal(original.position, copy.position);
            Assert.Equal(original.rotation, copy.rotation);
            Assert.Equal(original.cell, copy.cell);
            Assert.Equal(original.color, copy.color);
            Assert.Equal(original.offset, copy.offset);
            Assert.Equal(original.path, copy.path);
        }
    }

    [Fact]
    public void Serialize_RefusesNaN_NamingTheMember()
    {
        // Reading refuses NaN, so writing must refuse it too; otherwise a file could be saved that
        // cannot be loaded again.
        var error = Assert.Throws<JsonException>(() => GameJson.Serialize(new Placement { position = new Vec3(0, float.NaN, 0) }));
        Assert.Contains("member 'y'", error.Message);
    }

    [Fact]
    public void Options_CannotBeChangedByACaller()
    {
        // The options object is shared by its callers, so a setter that worked would loosen the
        // rules for all of them. Once such an object is read-only, its setters throw this
        // exception.
        Assert.Throws<InvalidOperationException>(() => GameJson.Options.AllowTrailingCommas = true);
    }

    /// <summary>
    /// Picks the generic type from the kind's name and boxes the value so that one test can serve
    /// all kinds. In each tuple the call comes first, and because elements are evaluated from left
    /// to right, the value and error are filled in before they are read.
    /// </summary>
    private static (bool Ok, object? Value, string Error) Read(string kind, string json)
    {
        switch (kind)
        {
            case "Vec3":
                return (GameJson.TryDeserialize<Vec3>(json, out var v, out var e1), v, e1);
            case "Quaternion":
                return (GameJson.TryDeserialize<Quaternion>(json, out var q, out var e2), q, e2);
            case "Int3":
                return (GameJson.TryDeserialize<Int3>(json, out var i, out var e3), i, e3);
            case "Rgba":
                return (GameJson.TryDeserialize<Rgba>(json, out var c, out var e4), c, e4);
            default:
                // A mistyped kind in a table row throws here instead of passing as a refused
                // value.
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Takes the components in the order the tables list them. Whole numbers arrive as floats and
    /// are cast back, which is exact up to 16777216, so larger cell values in a row could come out
    /// changed.
    /// </summary>
    private static object Make(string kind, float[] c) => kind switch
    {
        "Vec3" => new Vec3(c[0], c[1], c[2]),
        "Quaternion" => new Quaternion(c[0], c[1], c[2], c[3]),
        "Int3" => new Int3((int)c[0], (int)c[1], (int)c[2]),
        "Rgba" => new Rgba(c[0], c[1], c[2], c[3]),
        _ => throw new ArgumentException(kind),
    };
}
