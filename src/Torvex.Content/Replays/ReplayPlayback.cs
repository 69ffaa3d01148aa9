using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Plays a <see cref="Replay"/> into a fresh scene: it is the scene's touch source, gives each frame its recorded
/// time, sets the recorded screen size and presses the recorded game keys. It compares the state digest with the
/// recorded one every second and remembers the first frame where they part.
/// </summary>
public sealed class ReplayPlayback : ITouchSource
{
    private readonly Replay replay;
    private int frame;
    private int stepRun;
    private int stepUsed;
    private int touchAt;
    private int keyAt;
    private int screenAt;
    private bool levelsChecked;
    private string? changed;

    public ReplayPlayback(Replay replay) => this.replay = replay ?? throw new ArgumentNullException(nameof(replay));

    public Replay Replay => replay;

    /// <summary>Frames played so far.</summary>
    public int Frame => frame;

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Done => frame >= replay.Frames;

    /// <summary>The first frame after which the game's state differed from the recorded one; null while they agree.</summary>
    public int? PartedAt { get; private set; }

    /// <summary>The time of the frame about to be stepped.</summary>
    public float FrameTime()
    {
        if (Done)
            return Replay.Seconds(replay.Steps[^1].Ticks);
        return Replay.Seconds(replay.Steps[stepRun].Ticks);
    }

    /// <summary>Before the frame's step: the recorded screen size and the game keys pressed before it.</summary>
    public void BeforeStep(Scene scene)
    {
        if (Done)
            return;
        while (screenAt < replay.Screens.Count && replay.Screens[screenAt].Frame <= frame)
            screenAt++;
        var size = replay.Screens[screenAt - 1];
        if (scene.Screen.Width != size.Width || scene.Screen.Height != size.Height)
            scene.Screen.Resize(size.Width, size.Height);
        while (keyAt < replay.Keys.Count && replay.Keys[keyAt].Frame == frame)
            Press(scene, replay.Keys[keyAt++].Key);
    }

    /// <summary>After the frame's step: the digest compared where one was recorded, and on to the next frame.</summary>
    public void AfterStep(Scene scene)
    {
        if (Done)
            return;
        if ((frame + 1) % Replay.CheckEvery == 0 && PartedAt == null
            && GameDigest.Of(scene) != replay.Checks[(frame + 1) / Replay.CheckEvery - 1])
            PartedAt = frame;
        frame++;
        if (++stepUsed == replay.Steps[stepRun].Count && stepRun + 1 < replay.Steps.Count)
        {
            stepRun++;
            stepUsed = 0;
        }
    }

    /// <summary>
    /// Once the level file is read: a level the replay built whose record is not what it was, in one line; null when
    /// every one is as recorded (or the records are not read yet).
    /// </summary>
    public string? ChangedLevel(GameManager manager)
    {
        if (levelsChecked || manager.c_LevelData.Count == 0)
            return changed;
        levelsChecked = true;
        foreach (var level in replay.Levels)
        {
            if (level.Number > manager.c_LevelData.Count)
                return changed = $"the replay plays level {level.Number}, and the level file holds levels 1 to {manager.c_LevelData.Count}; it cannot be played.";
            var now = Replay.DigestOf(manager.c_LevelData[level.Number - 1]);
            if (now != level.Digest)
                return changed = $"level {level.Number} has changed since the replay was recorded (its record's digest was {level.Digest}, is now {now}); the replay cannot be played.";
        }
        return null;
    }

    public void Sample(List<Touch> into, Screen screen)
    {
        while (touchAt < replay.Touches.Count && replay.Touches[touchAt].Frame < frame)
            touchAt++;
        for (int i = touchAt; i < replay.Touches.Count && replay.Touches[i].Frame == frame; i++)
            into.Add(replay.Touches[i].Touch);
    }

    /// <summary>The game's own action for a key, as the window's keys do it.</summary>
    public static void Press(Scene scene, ReplayKey key)
    {
        if (key == ReplayKey.Play)
        {
            // As the start screen's PLAY does it, with the play screen up at once: the level is being built afresh.
            if (scene.FindObjectOfType<UIManager>() is { } ui)
            {
                ui.StartGame();
                ui.UsePlayUI();
            }
            return;
        }
        if (scene.FindObjectOfType<GameKeys>() is not { } keys)
            return;
        switch (key)
        {
            case ReplayKey.Back:
                keys.Back();
                break;
            case ReplayKey.Confirm:
                keys.Confirm();
                break;
            case ReplayKey.Restart:
                keys.Restart();
                break;
            case ReplayKey.Levels:
                keys.OpenLevels();
                break;
        }
    }
}
