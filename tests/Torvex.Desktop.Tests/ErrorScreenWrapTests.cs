namespace Torvex.Desktop.Tests;

/// <summary>The error screen's line breaking, measured here one unit per character.</summary>
public class ErrorScreenWrapTests
{
    [Theory]
    [InlineData("one two three", 7, "one two\nthree")]
    [InlineData("one two\nthree", 20, "one two\nthree")]
    // A refusal names the file it read: a path wider than the screen breaks after its slashes.
    [InlineData("see /tmp/ab/cdefg/h.json now", 10, "see\n/tmp/ab/\ncdefg/\nh.json now")]
    [InlineData("abcdefghijkl", 5, "abcde\nfghij\nkl")]
    public void LongWords_BreakAfterASlash_OrAnywhere_SoNoLineRunsOffTheScreen(string text, int width, string expected)
    {
        var wrapped = ErrorScreen.Wrap(t => t.Length, text, width);

        Assert.Equal(expected, wrapped);
        Assert.All(wrapped.Split('\n'), line => Assert.True(line.Length <= width, line));
    }
}
