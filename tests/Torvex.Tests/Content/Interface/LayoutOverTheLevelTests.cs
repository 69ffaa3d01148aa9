using System.Numerics;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content.Interface;

/// <summary>
/// The start and play screens lie over the level: the layout check holds everything they draw off the standing
/// pieces, here with estimated type widths on the levels whose objects reach furthest into the interface.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class LayoutOverTheLevelTests : IDisposable
{
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    private HeadlessHost Open(int level, int w, int h, bool play)
    {
        session = new GameSession(level: level).ReachStartScreen();
        if (play)
            session.StartPlaying();
        var host = session.Host;
        host.Scene.Screen.Resize(w, h);
        // The camera settles on the object before anything is judged.
        host.Step(120);
        return host;
    }

    private static List<string> Covering(HeadlessHost host) =>
        LayoutCheck.Problems(host.Scene, LayoutCheck.Estimate).Where(p => p.Contains("covers the standing pieces")).ToList();

    [Theory]
    [InlineData(12, 1280, 720)] // hanging high in the middle: under the old label, chapter bar and pieces-left pill
    [InlineData(12, 800, 600)]
    [InlineData(17, 1280, 720)] // the tallest object: its top is 52 reference pixels under the window's top
    [InlineData(17, 600, 800)]
    [InlineData(17, 540, 960)]
    [InlineData(41, 600, 800)] // the widest of the high ones
    [InlineData(60, 1024, 768)]
    public void PlayScreen_LeavesEveryStandingPieceInView(int level, int w, int h)
    {
        var host = Open(level, w, h, play: true);
        Assert.True(host.Scene.Find("PiecesLeft") is { ActiveInHierarchy: true }, "the pieces-left read-out is on screen");
        Assert.Empty(Covering(host));
    }

    [Theory]
    [InlineData(1, 600, 800)] // the House under the LEVELS button, when it stood over PLAY
    [InlineData(1, 800, 600)]
    [InlineData(1, 540, 960)]
    [InlineData(1, 1280, 720)]
    [InlineData(3, 540, 960)] // a returning player's level: tall objects reach up into the title's place
    [InlineData(12, 540, 960)]
    [InlineData(17, 540, 960)]
    [InlineData(17, 1280, 720)]
    [InlineData(41, 800, 600)]
    public void StartScreen_LeavesTheObjectInView(int level, int w, int h)
    {
        var host = Open(level, w, h, play: false);
        Assert.True(host.Scene.Find("LevelsBtn") is { ActiveInHierarchy: true });
        Assert.Empty(LayoutCheck.Problems(host.Scene, LayoutCheck.Estimate));
    }

    [Theory]
    [InlineData(1, 540, 960, 1f, true)] // the House leaves the whole title its room
    [InlineData(3, 540, 960, 0.3f, false)] // the rocket: a smaller name, no tagline
    [InlineData(17, 540, 960, 0f, false)] // the lighthouse rises above the title's place: the sky is the object's
    [InlineData(41, 800, 600, 0.3f, false)] // under the pills there is no room; between them there is
    public void StartTitle_ShrinksAboveATallObject_AndGivesWayWhenNothingFits(int level, int w, int h, float scaleAtLeast, bool tagline)
    {
        var host = Open(level, w, h, play: false);
        var title = host.Scene.Find("Title")!;
        bool name = title.Transform.Find("Name")!.GameObject.ActiveSelf;
        Assert.Equal(scaleAtLeast > 0f, name);
        if (name)
            Assert.InRange(title.Transform.LocalScale.X, scaleAtLeast, 1f);
        Assert.Equal(tagline, title.Transform.Find("Tagline")!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(540, 960)] // the window a new player first sees
    [InlineData(720, 1280)]
    public void TutorialCard_InATallWindow_LeavesTheHouseItPointsAtInView(int w, int h)
    {
        session = new GameSession(tutorialSeen: false).ReachStartScreen();
        var host = session.Host;
        host.Scene.Screen.Resize(w, h);
        session.Ui.StartGame();
        host.RunUntil(() => session.Ui.tutorialUI is { ActiveInHierarchy: true }, 300, "the tutorial");
        host.Step(60);
        var card = session.Ui.tutorialUI!.Transform.Find("Card")!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        var house = StandingBox.Of(host.Scene)!.Value;
        Assert.True(card.Y >= house.YMax, $"the card {card} comes down over the House {house}");
    }

    [Fact]
    public void APillMovedOntoTheObject_IsReported_AndOnlyWhileTheLevelShowsThroughIt()
    {
        var host = Open(12, 1280, 720, play: true);
        var pill = host.Scene.Find("PiecesLeft")!.GetComponent<UiRect>()!;
        // Back where it stood under the chapter bar, over the hanging object.
        pill.Landscape = new UiPlace(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(180, 40), new Vector2(0, -118));
        host.Step();
        var problems = Covering(host);
        Assert.Single(problems);
        Assert.StartsWith("shape PiecesLeft at ", problems[0]);

        // A finish card hides the play screen: the remains may lie under the card.
        GameManager.Instance!.Finish(false);
        host.RunUntil(() => GameManager.Instance!.GameState == GameState.Finish, 120, "the finish");
        host.Step();
        Assert.Empty(Covering(host));
    }
}
