using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Xunit.Abstractions;

namespace Torvex.Tests.Hardening;

/// <summary>
/// Random fingers all over (and far off) the screen, started from every state of the game and every screen it can
/// show: nothing throws or logs an error, and the game's books stay straight — never fewer than no balls, one
/// outcome per ball, one end per level, and never the won and the lost screen at once.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class RandomTouchTests(ITestOutputHelper output)
{
    private const int FramesPerState = 2500;

    private static readonly string[] StateNames =
    [
        "start screen", "ball waiting", "ball in flight", "won screen", "lost screen", "circle wipe", "settings",
        "balls", "records", "awards", "reward", "tutorial",
    ];

    public static TheoryData<string> States => new(StateNames);

    [Theory]
    [MemberData(nameof(States))]
    public void RandomTouches_FromEveryState_KeepTheGameConsistent(string state)
    {
        using var session = new GameSession(seed: 3);
        session.ReachStartScreen();
        session.Host.Step();
        Enter(session, state);

        var books = new Books(session);
        var touches = new RandomTouchSource(seed: 1000 + Array.IndexOf(StateNames, state));
        session.Scene.Input.Source = touches;
        try
        {
            for (int frame = 0; frame < FramesPerState; frame++)
            {
                session.Host.Step();
                if (session.Errors.Count > 0)
                    Assert.Fail($"{state}, frame {frame}: the game logged an error: {session.Errors[0]}");
                books.Check($"{state}, frame {frame}");
            }
        }
        finally
        {
            books.Dispose();
        }
        output.WriteLine($"{state}: {string.Join(", ", touches.Reported.Select(p => $"{p.Value} {p.Key}"))}; " +
            $"{books.Builds} builds, {books.Shots} shots, {books.Ends} ends, {books.Reloads} reloads, last state {session.Manager.GameState}");
    }

    private static void Enter(GameSession session, string state)
    {
        var manager = session.Manager;
        var ui = session.Ui;
        var host = session.Host;
        switch (state)
        {
            case "start screen":
                break;
            case "ball waiting":
                ui.PlayGame();
                break;
            case "ball in flight":
                ui.PlayGame();
                host.Drag([new(270, 200), new(270, 320), new(272, 440), new(275, 560)], framesPerPoint: 2);
                Assert.Equal(2, manager.playerController!.NumberOfBullet);
                break;
            case "won screen" or "lost screen":
                ui.PlayGame();
                manager.Finish(state == "won screen");
                host.RunUntil(() => manager.GameState == GameState.Finish, 300, state);
                break;
            case "circle wipe":
                ui.PlayGame();
                ui.RestartGame();
                Assert.Equal(GameState.Playing, manager.GameState); // the restart waits a frame first
                host.Step(2);
                Assert.Equal(GameState.Prepare, manager.GameState);
                break;
            case "settings":
                ui.PlayGame();
                session.Scene.FindObjectOfType<GameKeys>()!.OpenSettings();
                Assert.True(ui.settingsUI!.ActiveInHierarchy);
                break;
            case "balls":
                ui.OpenCharacterSelector();
                break;
            case "records":
                ui.ShowLeaderboardUI();
                break;
            case "awards":
                ui.ShowAchievementsUI();
                break;
            case "reward":
                ui.ShowRewardUI(25);
                break;
            case "tutorial":
                AppSave.newApp(1);
                ui.StartGame();
                host.RunUntil(() => ui.tutorialUI!.ActiveInHierarchy, 300, "the tutorial");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }

    /// <summary>Keeps count of what the game announces and checks it after every frame.</summary>
    private sealed class Books : IDisposable
    {
        private readonly GameSession session;
        private GameManager manager;
        private int turnsThisLevel;
        private int shotsThisLevel;
        private int endsThisLevel;

        public Books(GameSession session)
        {
            this.session = session;
            manager = session.Manager;
            // What is under way when the books open counts as this level's.
            var player = session.Manager.playerController!;
            shotsThisLevel = 3 - player.NumberOfBullet;
            turnsThisLevel = shotsThisLevel + (player.isTurn ? 1 : 0);
            endsThisLevel = session.Manager.GameState is GameState.PreFinish or GameState.Finish ? 1 : 0;
            Subscribe();
        }

        private void Subscribe()
        {
            Dispose();
            GameManager.GameStateChanged += OnState;
            GameManager.e_GameFinished += OnFinished;
            PlayerController.FiringProjectile += OnFiring;
        }

        public int Builds { get; private set; }
        public int Shots { get; private set; }
        public int Ends { get; private set; }
        public int Reloads { get; private set; }

        public void Dispose()
        {
            GameManager.GameStateChanged -= OnState;
            GameManager.e_GameFinished -= OnFinished;
            PlayerController.FiringProjectile -= OnFiring;
        }

        public void Check(string where)
        {
            if (session.Manager != manager)
            {
                // The developer corner reloads the scene, which puts every static event back as a fresh process
                // has it: a new game, new books.
                manager = session.Manager;
                Reloads++;
                turnsThisLevel = shotsThisLevel = endsThisLevel = 0;
                Subscribe();
            }
            if (manager.playerController is not { } player)
                return;
            Assert.True(Enum.IsDefined(manager.GameState), $"{where}: state {(int)manager.GameState}");
            Assert.True(player.NumberOfBullet is >= 0 and <= 3, $"{where}: {player.NumberOfBullet} balls");
            Assert.True(shotsThisLevel <= 3, $"{where}: {shotsThisLevel} shots in one level");
            // Each ball's outcome opens at most one turn; the level's build opens the first.
            Assert.True(turnsThisLevel <= shotsThisLevel + 1, $"{where}: {turnsThisLevel} turns for {shotsThisLevel} shots");
            Assert.True(endsThisLevel <= 1, $"{where}: the level ended {endsThisLevel} times");
            // Restart and next level hide both at once and leave Finish a frame later, so "neither" is allowed.
            var ui = session.Ui;
            Assert.False(ui.nextLevelUI!.ActiveSelf && ui.gameoverUI!.ActiveSelf, $"{where}: the won and lost screens are both shown");
        }

        private void OnState(GameState now, GameState old)
        {
            if (now != GameState.FinishPreparing)
                return;
            Builds++;
            turnsThisLevel = shotsThisLevel = endsThisLevel = 0;
        }

        private void OnFinished(bool won)
        {
            Ends++;
            endsThisLevel++;
        }

        private void OnFiring(bool firing)
        {
            if (firing)
            {
                Shots++;
                shotsThisLevel++;
            }
            else
            {
                turnsThisLevel++;
            }
        }
    }
}
