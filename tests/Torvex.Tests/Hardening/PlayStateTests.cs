using System.Numerics;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Hardening;

/// <summary>
/// The seams of play: a pause, a restart, a scene reload and a level jump, each at the moments of a shot where the
/// game has something under way (a drag, a flight, the wait for the next turn, a slow-down, a collapse, the wipe).
/// Played on level 1 through the keys and the controls a player or a developer has.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class PlayStateTests
{
    /// <summary>Wipe: uncovering the restarted level, in play again; Covering: growing, the level being rebuilt.</summary>
    public enum Moment { Aiming, InFlight, AfterOutcome, SlowMotion, Collapse, Wipe, Covering, Paused }

    /// <summary>The R key (the interface's own restart), the developer corner's scene reload, and its level field.</summary>
    public enum Way { RestartKey, Reload, LevelField }

    public static TheoryData<Moment, Way> EveryMomentEveryWay()
    {
        var data = new TheoryData<Moment, Way>();
        foreach (var moment in Enum.GetValues<Moment>())
            foreach (var way in Enum.GetValues<Way>())
                data.Add(moment, way);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryMomentEveryWay))]
    public void RestartReloadOrLevelJump_AtAnyMomentOfAShot_LeavesExactlyAFreshLevel(Moment moment, Way way)
    {
        using var play = new Play();
        var turns = new TurnCount();
        turns.Listen();
        play.Reach(moment);

        if (way != Way.Reload)
        {
            if (way == Way.RestartKey)
            {
                // Under the covering wipe R waits for the level being built; that build must come out fresh.
                Assert.True(play.Keys.Restart() || moment == Moment.Covering, "R restarts at this moment");
            }
            else
            {
                play.Session.Ui.levelInputField!.Text = "2";
                play.Session.Ui.PlayLevel();
            }
            play.Host.RunUntil(() => play.Manager.GameState == GameState.Playing && turns.SinceBuild == 1, 600, "the new level");
        }
        else
        {
            play.Scene.FindObjectOfType<RestartButton>()!.RestartScene();
            play.Host.Step();
            // The reload put the statics back as a fresh process has them; listen to the new scene's.
            turns.Listen();
            play.Session.ReachStartScreen();
        }
        // At rest as soon as the level is there: not gliding back from where the last shot left it.
        play.AssertCameraAtRest();
        var expected = play.Manager.GameState;
        play.Host.Touch.Release();

        // Left alone for a while, a fresh level does nothing by itself: no second turn, no outcome.
        play.Host.Step(240);

        Assert.Equal(expected, play.Manager.GameState);
        Assert.Equal((1, 0), (turns.SinceBuild, turns.Finished));
        play.AssertFreshLevel();
    }

    [Fact]
    public void Pause_DuringTheLastBallsFlight_FreezesIt_AndAfterResumingItsMissLosesTheLevel()
    {
        using var play = new Play();
        play.Player.NumberOfBullet = 1;
        play.Fire(play.PathTo(new Vec3(7f, 4f, 12f)));
        play.Host.Step(8);
        var ball = play.Player.View.Ball!;
        var camera = play.Camera.Transform.Position;
        (Vec3 where, Vec3 speed, float time) before = (ball.Transform.Position, ball.Body!.Velocity, play.Scene.Clock.Time);

        Assert.Equal("paused", play.Keys.Back());
        play.Host.Step(600);

        Assert.Equal(GameState.Paused, play.Manager.GameState);
        Assert.Equal(before, (ball.Transform.Position, ball.Body!.Velocity, play.Scene.Clock.Time));
        Assert.False(ball.FinishTurn);
        Assert.Equal(camera, play.Camera.Transform.Position);

        Assert.Equal("resumed", play.Keys.Back());
        Assert.Equal(GameState.Playing, play.Manager.GameState);
        play.Host.RunUntil(() => play.Manager.GameState == GameState.Finish, 900, "the level's end");
        Assert.False(play.Won);
        Assert.Equal(0, play.Player.NumberOfBullet);
    }

    [Fact]
    public void Pause_BetweenTheWinningStrikeAndItsCheck_HoldsTheWinAndTheSlowDown_UntilResumed()
    {
        // The tower stands on a row of roots that one strike can take out together.
        using var play = new Play(levelOneModel: "Tower");
        var product = play.Product;

        // Straight at the middle of its lower part: the strike takes out every root at once. Paused in the frame of
        // that strike, the connectivity check that would find nothing left is still due.
        play.Fire(play.PathTo(new Vec3(0f, 1.2f, product.bounds.Min.Z + 0.3f)));
        var ball = play.Player.View.Ball!;
        play.Host.RunUntil(() => ball.FinishTurn, 300, "the strike");
        Assert.Equal("paused", play.Keys.Back());
        var slow = play.Manager.slowEffect!;
        float scale = play.Scene.Clock.TimeScale;
        int standing = product.pieceLeft;
        Assert.True(slow.isWorking && scale < 0.5f, $"slowed down to {scale}");

        play.Host.Step(300);

        Assert.Equal(GameState.Paused, play.Manager.GameState);
        Assert.Equal((scale, true, standing), (play.Scene.Clock.TimeScale, slow.isWorking, product.pieceLeft));
        Assert.Null(play.Won);

        play.Keys.Resume();
        play.Host.RunUntil(() => play.Manager.GameState == GameState.Finish, 600, "the level's end");
        Assert.True(play.Won);
        Assert.Equal(0, product.pieceLeft);
        Assert.Equal((1f, 1f / 60f), (play.Scene.Clock.TimeScale, play.Scene.Clock.PhysicsStepLength));
    }

    [Fact]
    public void Pause_DuringACollapse_StopsThePiecesWhereTheyAre_AndResumingLetsTheRestComeDown()
    {
        using var play = new Play();
        play.Reach(Moment.Collapse);
        var product = play.Product;
        var pieces = product.pieces.Select(p => p.Transform.Position).ToList();
        int fallen = product.pieces.Count(p => p.hasFallen);

        Assert.Equal("paused", play.Keys.Back());
        play.Host.Step(120);

        Assert.Equal(fallen, product.pieces.Count(p => p.hasFallen));
        Assert.Equal(pieces, product.pieces.Select(p => p.Transform.Position));
        Assert.True(product.isFallingMatrix);

        play.Keys.Resume();
        play.Host.RunUntil(() => play.Player.isTurn, 300, "the next turn");
        Assert.False(product.isFallingMatrix);
        Assert.True(product.pieces.Count(p => p.hasFallen) > fallen);
        Assert.Equal((GameState.Playing, 2), (play.Manager.GameState, play.Player.NumberOfBullet));
    }

    /// <summary>Counts the turns opened after the next level build, and the outcomes announced.</summary>
    private sealed class TurnCount
    {
        private bool built;

        public int SinceBuild { get; private set; }
        public int Finished { get; private set; }

        public void Listen()
        {
            (built, SinceBuild, Finished) = (false, 0, 0);
            PlayerController.SetDataPlayer += _ => { built = true; SinceBuild = 0; };
            PlayerController.FiringProjectile += firing => SinceBuild += built && !firing ? 1 : 0;
            GameManager.e_GameFinished += _ => Finished++;
        }
    }

    /// <summary>Level 1 in play, driven through the shot driver, the keys and the pause.</summary>
    private sealed class Play : IDisposable
    {
        private readonly TempFolder? content;

        /// <param name="levelOneModel">Another voxel object for level 1, read from a copy of the shipped level file.</param>
        public Play(string? levelOneModel = null)
        {
            if (levelOneModel != null)
            {
                Assert.True(ContentResources.Create().TryLoad(GameManager.levelJsonPath, out var levels, out var error), error);
                int at = levels.IndexOf("\"voxelProductData\": {\"name\": \"", StringComparison.Ordinal);
                Assert.True(at >= 0, "level 1 names no voxel object");
                at += "\"voxelProductData\": {\"name\": \"".Length;
                int end = levels.IndexOf('"', at);
                content = new TempFolder();
                content.Write("Json/LevelsData", levels[..at] + levelOneModel + levels[end..]);
            }
            // The scene reload and the level field are the developer corner's.
            Session = new GameSession(developer: true,
                                      resources: content == null ? null : new TextResources([content.Path], [typeof(ContentResources).Assembly]));
            Session.StartPlaying();
            GameManager.e_GameFinished += OnFinished;
            Host.Step(20);
        }

        public GameSession Session { get; }
        public HeadlessHost Host => Session.Host;
        public Scene Scene => Session.Scene;
        public GameManager Manager => Session.Manager;
        public PlayerController Player => Manager.playerController!;
        public Camera Camera => Player.cam!;
        public GameKeys Keys => Scene.FindObjectOfType<GameKeys>()!;
        public VoxelProduct Product => Manager.target!.GameObject.GetComponent<VoxelProduct>()!;
        public bool? Won { get; private set; }

        public List<Vector2> PathTo(Vec3 worldPoint)
        {
            Assert.True(ShotDriver.TryPathTo(Camera, worldPoint, out var path, out var problem), problem);
            return path;
        }

        public void Fire(List<Vector2> path)
        {
            Assert.True(Player.isTurn, "a turn is open");
            ShotDriver.Play(Host, path);
            Assert.False(Player.isTurn, "the drag fired the ball");
        }

        /// <summary>Steps the game to the moment, from a fresh turn on level 1.</summary>
        public void Reach(Moment moment)
        {
            var middle = ShotDriver.UpTheMiddle(Scene.Screen, topFraction: 0.5f);
            switch (moment)
            {
                case Moment.Aiming:
                    // The finger is down and has drawn half the path.
                    Host.Touch.Press(middle[0]);
                    Host.Step();
                    for (int i = 1; i < middle.Count / 2; i++)
                    {
                        Host.Touch.MoveTo(middle[i]);
                        Host.Step();
                    }
                    Assert.True(Player.isDraging);
                    break;
                case Moment.InFlight:
                    Fire(middle);
                    Host.RunUntil(() => Player.camController!.state == CameraState.Follow
                        && Player.View.Ball!.Transform.Position.Z > Player.Transform.Position.Z + 4f, 120, "the camera following the ball");
                    break;
                case Moment.AfterOutcome:
                    Fire(PathTo(new Vec3(7f, 4f, 12f)));
                    var ball = Player.View.Ball!;
                    Host.RunUntil(() => ball.FinishTurn, 300, "the miss");
                    Host.Step(10);
                    Assert.False(Player.isTurn);
                    break;
                case Moment.SlowMotion:
                    Fire(middle);
                    Host.RunUntil(() => Manager.slowEffect!.isWorking && Scene.Clock.TimeScale < 0.6f, 300, "the slow-down");
                    break;
                case Moment.Collapse:
                    // Low and right of the middle: the strike cuts a part of the tower off, which comes down fifty a frame.
                    Fire(PathTo(new Vec3(0.6f, 1.2f, Product.bounds.Min.Z + 0.3f)));
                    Host.RunUntil(() => Product.isFallingMatrix, 300, "the collapse");
                    Assert.Equal(GameState.Playing, Manager.GameState);
                    break;
                case Moment.Wipe:
                    Assert.True(Keys.Restart());
                    Host.RunUntil(() => Manager.GameState == GameState.Prepare, 10, "the wipe covering the view");
                    Host.RunUntil(() => Manager.GameState == GameState.Playing, 600, "the restarted level");
                    Assert.True(Scene.FindObjectOfType<TransitionCircle>()!.lockScreen, "the wipe is still uncovering");
                    break;
                case Moment.Covering:
                    // Under the growing wipe, between taking the old level down and building the new one.
                    Assert.True(Keys.Restart());
                    Host.RunUntil(() => !Scene.Roots.Any(r => r.Name.StartsWith("Level", StringComparison.Ordinal)), 60, "the old level gone");
                    Assert.Equal(GameState.Prepare, Manager.GameState);
                    break;
                case Moment.Paused:
                    Fire(middle);
                    Host.Step(8);
                    Assert.Equal("paused", Keys.Back());
                    break;
            }
        }

        /// <summary>
        /// One waiting ball at the player, the only ball in use; the camera at rest; normal speed; three balls and
        /// an open turn; the level untouched and the only one.
        /// </summary>
        public void AssertFreshLevel()
        {
            var clock = Scene.Clock;
            Assert.Equal((1f, 1f / 60f, false), (clock.TimeScale, clock.PhysicsStepLength, clock.Paused));
            Assert.Equal((false, 1f / 60f), (Manager.slowEffect!.isWorking, Manager.slowEffect.initialFixedDeltaTime));

            var ball = Player.View.Ball!;
            var inUse = ObjectPool.Instance!.GetGroup(Player.View.BallTemplate!)!.actives;
            Assert.Equal([ball.GameObject], inUse);
            Assert.False(ball.Enabled, "the ball waits: its flight logic is off");
            MathAssert.Near(Player.Transform.Position + Player.spawnOffset, ball.Transform.Position, 0.1f);
            Assert.Equal((3, true, false), (Player.NumberOfBullet, Player.isTurn, Player.isDraging));

            AssertCameraAtRest();

            Assert.Single(Scene.Roots, r => r.Name.StartsWith("Level", StringComparison.Ordinal));
            Assert.Equal(Product.pieces.Count, Product.pieceLeft);
            Assert.DoesNotContain(Product.pieces, p => p.hasFallen);
            Assert.False(Session.Ui.settingsUI!.ActiveSelf);
            Assert.False(Keys.pauseUI!.ActiveSelf, "the pause card went with the pause");
            Assert.Empty(Session.Errors);
        }

        /// <summary>Resting behind the player, as its first frame had it, following nothing.</summary>
        public void AssertCameraAtRest()
        {
            var cam = Player.camController!;
            Assert.Equal((CameraState.Playing, null), (cam.state, cam.target));
            MathAssert.Near(Player.Transform.Position + cam.distanceStayingOffset, cam.Transform.Position, 1e-3f);
            MathAssert.Near(cam.initialRotation, cam.Transform.EulerAngles, 0.01f);
        }

        public void Dispose()
        {
            GameManager.e_GameFinished -= OnFinished;
            Session.Dispose();
            content?.Dispose();
        }

        private void OnFinished(bool won) => Won = won;
    }
}
