/*
 * Plays four levels with the bot at seed 7 and logs the state of the game whenever the player's
 * turn opens or closes, then the run's summary. It asserts nothing about the outcome: the log is
 * its result.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Xunit.Abstractions;

namespace Torvex.Tests.Content;

[Collection(SceneCollection.Name)]
public sealed class BotDebugTests(ITestOutputHelper log)
{
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(17)]
    [InlineData(22)]
    public void Debug(int level)
    {
        SettingsStore.Current = SettingsStore.InMemory();
        int frame = 0; bool wasTurn = false;
        var r = HeadlessGame.Run(new HeadlessGameOptions { Level = level, Autoplay = true, Seed = 7, Frames = 4000, BeforeFrame = h =>
        {
            frame++;
            var m = GameManager.Instance; var p = m?.playerController;
            // Frames before the player and target exist are skipped but still counted, so the
            // logged f number counts from the start of the run.
            if (p == null || m!.target == null) return;
            var prod = m.target.GameObject.GetComponent<VoxelProduct>();
            if (prod == null) return;
            if (p.isTurn != wasTurn)
            {
                AutoplayBot.TryPickTarget(prod, out var pt);
                log.WriteLine($"f{frame} turn={p.isTurn} balls={p.NumberOfBullet} left={prod.pieceLeft}/{prod.total} fallen={prod.pieces.Count(q => q.hasFallen)} aim={pt} state={m.GameState} roots={prod.root.Count}");
                wasTurn = p.isTurn;
            }
        }});
        log.WriteLine(r.Summary);
    }
}
