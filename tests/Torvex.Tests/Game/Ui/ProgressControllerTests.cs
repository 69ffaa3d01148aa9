/*
 * Exercises a progress bar by itself: the tests get a bar in a fresh scene from NewBar, call Init,
 * UpdateProgress and ClearProgress directly, and look at the entries left behind. Lit turns the
 * bar into a string with one character per entry, so an expected picture such as "###.." checks
 * both the count and the order. No step of the scene is run, so what is asserted has to hold as
 * soon as the call returns.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Ui;

public class ProgressControllerTests
{
    private static Template Entry() => new("Entry", () =>
    {
        var root = new GameObject();
        var lit = Template.Child(root, "Lit");
        root.AddComponent(new ProgressEntryController { activeImg = lit });
        return root;
    });

    /// <summary>
    /// Hands back the scene along with the bar because the caller owns it and must dispose it.
    /// </summary>
    private static (Scene scene, ProgressController bar) NewBar()
    {
        var scene = new Scene();
        var bar = scene.CreateObject("bar").AddComponent(new ProgressController { progressEntityPrefabs = Entry() });
        return (scene, bar);
    }

    private static string Lit(ProgressController bar) =>
        string.Concat(bar.listEntity!.Select(e => e.activeImg!.ActiveSelf ? '#' : '.'));

    [Theory]
    [InlineData(5, 3, "###..")]
    [InlineData(5, 0, ".....")]
    [InlineData(5, -2, ".....")]
    [InlineData(5, 5, "#####")]
    [InlineData(5, 9, "#####")]
    [InlineData(3, 0, "...")] // the ball bar after the last of three balls is fired
    public void UpdateProgress_LightsTheFirstEntries(int size, int amount, string expected)
    {
        var (scene, bar) = NewBar();
        using var _ = scene;
        bar.Init(size);
        // Init leaves its entries lit, so UpdateProgress also has to switch off those past the
        // amount: 3 of 5 turns "#####" into "###..".
        Assert.Equal(new string('#', size), Lit(bar));
        bar.UpdateProgress(amount);
        Assert.Equal(expected, Lit(bar));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Init_WithNoEntries_IsStillInited(int amount)
    {
        var (scene, bar) = NewBar();
        using var _ = scene;
        bar.Init(amount);
        Assert.True(bar.IsInited);
        Assert.Empty(bar.listEntity!);
        Assert.Equal(0, bar.Transform.ChildCount);
    }

    [Fact]
    public void Init_ReplacesTheEntries_AndClearDestroysThemAtOnce()
    {
        var (scene, bar) = NewBar();
        using var _ = scene;
        bar.Init(4);
        var old = bar.listEntity!.ToList();
        bar.Init(2);
        Assert.All(old, e => Assert.False(GameObject.Exists(e.GameObject)));
        Assert.Equal(2, bar.Transform.ChildCount);
        Assert.Equal(2, bar.MaxAmount);
        bar.ClearProgress();
        Assert.False(bar.IsInited);
        Assert.Null(bar.listEntity);
        Assert.Equal(0, bar.Transform.ChildCount);
        bar.UpdateProgress(1); // a cleared bar has nothing to light and does not fail
    }
}
