using System.Numerics;
using Torvex.Desktop.Rendering;

namespace Torvex.Desktop.Tests;

public class StillShapesTests
{
    private const int StillAfter = 3, AdmitEvery = 4;

    private static Matrix4x4 At(float x) => Matrix4x4.CreateTranslation(x, 0f, 0f);

    // Runs frames over a list of shapes at fixed places, drawing the picture whenever a shape joins or leaves it
    // as the renderer does; returns what is in the picture after the last frame and how many times it was drawn.
    private static (bool[] InPicture, int Draws) Run(StillShapes still, object[] shapes, int frames)
    {
        int draws = 0;
        var before = new bool[shapes.Length];
        var now = new bool[shapes.Length];
        for (int f = 0; f < frames; f++)
        {
            still.BeginFrame();
            for (int i = 0; i < shapes.Length; i++)
                now[i] = still.Update(shapes[i], At(i));
            if (!now.SequenceEqual(before))
            {
                still.PictureDrawn();
                draws++;
                before = (bool[])now.Clone();
            }
        }
        return (now, draws);
    }

    [Fact]
    public void ShapesAtRest_JoinTogetherInABatch_AndStayWhileTheyDoNotMove()
    {
        var still = new StillShapes(StillAfter, AdmitEvery);
        object[] shapes = [new(), new(), new()];

        var (inPicture, draws) = Run(still, shapes, 20);

        Assert.All(inPicture, Assert.True);
        Assert.Equal(1, draws);
    }

    [Fact]
    public void ShapeThatMoves_LeavesAtOnce_AndComesBackOnlyAfterRestingAgain()
    {
        var still = new StillShapes(StillAfter, AdmitEvery);
        var shape = new object();
        for (int f = 0; f < 10; f++)
        {
            still.BeginFrame();
            still.Update(shape, At(0f));
        }
        still.BeginFrame();
        Assert.False(still.Update(shape, At(1f)));
        var back = new List<bool>();
        for (int f = 0; f < AdmitEvery + StillAfter; f++)
        {
            still.BeginFrame();
            back.Add(still.Update(shape, At(1f)));
        }
        Assert.False(back[0]);
        Assert.True(back[^1]);
    }

    // Rubble removed from the front of the list shifts every shape after it to a new place in the list without
    // moving it; those shapes must stay in the picture, or the whole object is drawn as moving for a while and
    // then drawn again into the still picture.
    [Theory]
    [InlineData("the first shape is removed", new[] { 1, 2, 3 })]
    [InlineData("a shape in the middle is removed", new[] { 0, 2, 3 })]
    [InlineData("a new shape is added at the front", new[] { 4, 0, 1, 2, 3 })]
    [InlineData("the list comes in another order", new[] { 3, 2, 1, 0 })]
    public void ShapesThatDoNotMove_StayInThePicture_WhenTheListChangesAroundThem(string what, int[] after)
    {
        var still = new StillShapes(StillAfter, AdmitEvery);
        var all = Enumerable.Range(0, 5).Select(_ => new object()).ToArray();
        var place = all.Select((s, i) => (s, i)).ToDictionary(p => p.s, p => (float)p.i);
        for (int f = 0; f < 20; f++)
        {
            still.BeginFrame();
            for (int i = 0; i < 4; i++)
                still.Update(all[i], At(place[all[i]]));
        }

        still.BeginFrame();
        var kept = after.Where(i => i < 4).Select(i => still.Update(all[i], At(place[all[i]]))).ToList();
        bool added = after.Contains(4) && still.Update(all[4], At(place[all[4]]));

        Assert.True(kept.All(k => k), what);
        Assert.False(added, what);
    }

    [Fact]
    public void ShapesGoneFromTheScene_AreForgotten_WhileTheOnesLeftKeepTheirPlace()
    {
        var still = new StillShapes(StillAfter, AdmitEvery);
        var many = Enumerable.Range(0, 200).Select(_ => new object()).ToArray();
        var survivor = many[0];
        for (int f = 0; f < 10; f++)
        {
            still.BeginFrame();
            foreach (var s in many)
                still.Update(s, At(0f));
        }
        // Most shapes go; a few frames later the table is pruned, and the survivor keeps its place in the picture.
        for (int f = 0; f < 3; f++)
        {
            still.BeginFrame();
            Assert.True(still.Update(survivor, At(0f)));
        }
        Assert.Equal(1, still.Tracked);
    }

    // Where a shape is guessed to be a step on, from a run of steps: each (step, x) places the shape at x on that
    // step; the last entry is the step looked at. The picture of what moves is drawn there a step early, so a
    // guess that is right must be marked right, and a wrong one (a shape served again, one that was not there)
    // must be marked wrong, or its shadow shows where the shape is not.
    public static TheoryData<string, (long Step, float X)[], float, bool> Guesses => new()
    {
        { "at rest", [(1, 2f), (2, 2f), (3, 2f)], 2f, true },
        { "moving steadily", [(1, 0f), (2, 0.25f), (3, 0.5f)], 0.75f, true },
        { "slowing down a little", [(1, 0f), (2, 0.3f), (3, 0.55f)], 0.8f, true },
        { "a small bounce", [(1, 0f), (2, 0.1f), (3, 0f)], -0.1f, true },
        { "turned back hard", [(1, 0f), (2, 0.3f), (3, 0f)], -0.3f, false },
        { "new to the scene", [(5, 1f)], 1f, false },
        { "put somewhere else", [(1, 0f), (2, 0f), (3, 6f)], 6f, false },
        { "missing from the last step", [(1, 0f), (2, 0.25f), (4, 0.75f)], 0.75f, false },
    };

    [Theory]
    [MemberData(nameof(Guesses))]
    public void NextPlace_GoesOnAsTheShapeWent_AndSaysWhetherTheLastGuessHeld(string what, (long Step, float X)[] steps, float nextX, bool guessedRight)
    {
        var still = new StillShapes(StillAfter, AdmitEvery);
        var shape = new object();
        Matrix4x4 next = default;
        bool right = false;
        foreach (var (step, x) in steps)
        {
            still.BeginFrame(step);
            still.Update(shape, At(x), out next, out right);
        }

        Assert.True(Math.Abs(next.Translation.X - nextX) < 1e-4f, $"{what}: guessed x = {next.Translation.X}, expected {nextX}");
        Assert.True(right == guessedRight, $"{what}: the last guess was marked {(right ? "right" : "wrong")}");
    }

    [Fact]
    public void NextPlace_OfASpinningShape_TurnsItOnByOneMoreStep()
    {
        var still = new StillShapes(StillAfter, AdmitEvery);
        var shape = new object();
        Matrix4x4 next = default;
        for (int step = 0; step < 3; step++)
        {
            still.BeginFrame(step);
            still.Update(shape, Matrix4x4.CreateRotationY(step * 0.1f) * At(1f), out next, out _);
        }

        var expected = Vector3.Transform(Vector3.UnitZ, Matrix4x4.CreateRotationY(0.3f));
        var got = Vector3.TransformNormal(Vector3.UnitZ, next);
        Assert.True(Vector3.Distance(expected, got) < 0.01f, $"the shape's z axis is guessed at {got}, expected {expected}");
        Assert.Equal(1f, next.Translation.X, 4);
    }

    // A frame drawn twice at one step (the drawing bench draws each step with two looks) must not read as a
    // shape that stopped, nor spoil the guess for the step after.
    [Fact]
    public void DrawingAStepAgain_KeepsItsGuess()
    {
        var still = new StillShapes(StillAfter, AdmitEvery);
        var shape = new object();
        still.BeginFrame(0);
        still.Update(shape, At(0f));
        for (int step = 1; step <= 3; step++)
        {
            for (int look = 0; look < 2; look++)
            {
                still.BeginFrame(step);
                still.Update(shape, At(step * 0.25f), out var next, out bool right);
                Assert.Equal((step + 1) * 0.25f, next.Translation.X, 4);
                Assert.True(right || step == 1, $"step {step}, drawing {look + 1}: the guess was marked wrong");
            }
        }
    }

    // Rubble removed from the still picture must show at once (its shadow would otherwise stay a step without
    // it), while a shape that merely moves out of the picture, or a frame drawn again, removes nothing.
    [Theory]
    [InlineData("one shape removed", "remove", 1)]
    [InlineData("one shape moved", "move", 0)]
    [InlineData("the step drawn again", "again", 0)]
    [InlineData("nothing changed", "none", 0)]
    public void Vanished_CountsShapesGoneFromThePicture_NotThoseThatMoved(string what, string change, int vanished)
    {
        var still = new StillShapes(StillAfter, AdmitEvery);
        object[] shapes = [new(), new(), new()];
        long step = 0;
        for (; step < 20; step++)
        {
            still.BeginFrame(step);
            for (int i = 0; i < shapes.Length; i++)
                still.Update(shapes[i], At(i));
        }

        still.BeginFrame(change == "again" ? step - 1 : step);
        for (int i = change == "remove" ? 1 : 0; i < shapes.Length; i++)
            still.Update(shapes[i], At(change == "move" && i == 0 ? 5f : i));

        Assert.True(still.Vanished == vanished, $"{what}: {still.Vanished} shapes counted as gone");
    }
}
