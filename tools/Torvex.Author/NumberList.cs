/*
 * Turns an option's text into an array of exactly the requested length. Split settles the number
 * of values first, then Floats or Ints parses each one with the invariant culture. Any failure
 * becomes a usage error built by Bad, which quotes the text and shows the expected shape.
 */
using System.Globalization;

namespace Torvex.Author;

/// <summary>Reads the comma-separated numbers of the options (--box, --cells) with a message that names the option.</summary>
public static class NumberList
{
    public static float[] Floats(string text, string option, int count, string shape)
    {
        var parts = Split(text, option, count, shape);
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            // "NaN" and "Infinity" parse successfully as floats, so the finite test is what turns
            // them away.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                throw Bad(option, text, $"\"{parts[i]}\" is not a number", shape);
        }
        return values;
    }

    public static int[] Ints(string text, string option, int count, string shape)
    {
        var parts = Split(text, option, count, shape);
        var values = new int[count];
        for (int i = 0; i < count; i++)
        {
            // A leading sign is allowed; "1.0" and values beyond the int range are refused.
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
                throw Bad(option, text, $"\"{parts[i]}\" is not a whole number", shape);
        }
        return values;
    }

    private static string[] Split(string text, string option, int count, string shape)
    {
        // Empty parts are kept: "1,,3" counts as three values and fails later, when the empty one
        // is parsed.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != count)
            throw Bad(option, text, $"it has {parts.Length} value{(parts.Length == 1 ? "" : "s")}, not {count}", shape);
        return parts;
    }

    private static AuthorException Bad(string option, string text, string why, string shape) =>
        new(ExitCodes.Usage, $"{option} \"{text}\": {why}; write {shape}.");
}
