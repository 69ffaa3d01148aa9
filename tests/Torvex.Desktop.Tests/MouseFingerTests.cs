/*
 * Feeds scripted frames of focus and button state to one MouseFinger per test row and compares the
 * touch phases it returns, frame by frame, with the expected letters.
 */
using System.Numerics;
using Torvex.Platform;

namespace Torvex.Desktop.Tests;

public class MouseFingerTests
{
    // One frame per letter group: f = focused, p = pressed edge, h = held, r = released edge, '-' = nothing;
    // the expected phase per frame, '.' for no touch.
    [Theory]
    [InlineData("click held over frames", "fph fh fh fr f-", "B S S E .")]
    [InlineData("click inside one frame", "fpr f- f-", "B E .")]
    [InlineData("focus lost mid-drag cancels", "fph fh h h", "B S C .")]
    [InlineData("button still reads down after refocus: no new touch", "fph h fh fh", "B C . .")]
    [InlineData("a fresh press after the cancel starts again", "fph h fh fph fh", "B C . B S")]
    [InlineData("a release after the cancel, then a press", "fph h fr f- fph", "B C . . B")]
    [InlineData("pressed while unfocused still counts", "ph h r", "B S E")]
    public void Gesture_GivesThePhases(string what, string frames, string expected)
    {
        // One finger serves the whole row because a phase can depend on earlier frames: in "fpr f-
        // f-" the E comes on the second frame, which has no button edge of its own.
        var finger = new MouseFinger(focusedAtStart: true);
        var phases = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            // A '-' sets no flag. The position never changes, so a held touch should read S, and
            // an M would fail the row.
            var t = finger.Next(new Vector2(10, 10), focused: f.Contains('f'), pressed: f.Contains('p'), held: f.Contains('h'), released: f.Contains('r'));
            // No touch becomes "."; any phase not named here, cancellation included, becomes C.
            phases.Add(t is { } touch ? touch.Phase switch
            {
                TouchPhase.Began => "B",
                TouchPhase.Moved => "M",
                TouchPhase.Stationary => "S",
                TouchPhase.Ended => "E",
                _ => "C",
            } : ".");
        }
        Assert.True(expected == string.Join(" ", phases), $"{what}: {string.Join(" ", phases)}");
    }
}
