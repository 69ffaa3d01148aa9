using _Torvex;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Interface;

/// <summary>
/// The clip of a level's last shot, from the game's side: the bot plays, the test stands in for the window and
/// grabs frames marked with the number of the shot they belong to, and the share card offers what was encoded.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ClipSharingTests : IDisposable
{
    private readonly GameSession session = new(tutorialSeen: false, width: 1280, height: 720);
    private readonly ClipRecorder recorder = new();
    private int shots;
    private bool wasInShot;

    private HeadlessHost host => session.Host;
    private TempFolder folder => session.Folder;

    public void Dispose()
    {
        Sharer.WaitForClip(TimeSpan.FromSeconds(30));
        session.Dispose();
    }

    private ScreenshotSharer Sharer => host.Scene.FindObjectOfType<ScreenshotSharer>()!;
    private SharePanel Panel => host.Scene.FindObjectOfType<SharePanel>()!;
    private GameManager Manager => GameManager.Instance!;

    // What the window does around a frame: says it can capture, owes the picture, grabs what the recorder wants.
    private void Frame(GameRun run)
    {
        Sharer.CaptureSupported = true;
        Sharer.Clips = recorder;
        run.BeforeStep();
        host.Step();
        Assert.Null(run.AfterStep());
        if (Sharer.CaptureRequested)
            Sharer.Captured(folder.Write("captures/last-level.png", [137, 80, 78, 71]));
        if (recorder.InShot && !wasInShot)
            shots++;
        wasInShot = recorder.InShot;
        if (recorder.FrameDue(host.FrameTime))
            recorder.Grab().Fill((byte)(shots * 40));
    }

    private GameRun PlayUntilDecided(int level)
    {
        var run = new GameRun(host.Scene, level);
        run.PlayWithBot(host.Touch);
        for (int i = 0; i < 6000 && !run.Decided; i++)
            Frame(run);
        Assert.True(run.Decided, "the bot did not decide the level");
        return run;
    }

    [Fact]
    public void WonLevel_ItsLastShotOnly_BecomesAClip_ThatTheShareCardSaves()
    {
        using var run = PlayUntilDecided(1);
        Assert.StartsWith("result: won", run.Summary);
        Assert.True(shots >= 1);
        Assert.True(Sharer.WaitForClip(TimeSpan.FromSeconds(60)), "the clip was not written in a minute");
        for (int i = 0; i < 10; i++)
            Frame(run);

        Assert.Equal(Sharer.ClipPath, Sharer.RecordedClip);
        var outcome = Sharer.LastClipOutcome!;
        using (var gif = Image.Load<Rgb24>(Sharer.RecordedClip!))
        {
            Assert.Equal((480, 270), (gif.Width, gif.Height));
            Assert.Equal(outcome.Frames, gif.Frames.Count);
            // A shot from release to rest lasts a second or more: thirty frames a second of it.
            Assert.True(gif.Frames.Count >= 30, $"{gif.Frames.Count} frames");
            // Every frame belongs to the last shot, none to an earlier one or to the aiming before it.
            for (int f = 0; f < gif.Frames.Count; f++)
                Assert.Equal(new Rgb24((byte)(shots * 40), (byte)(shots * 40), (byte)(shots * 40)), gif.Frames[f][240, 135]);
        }

        // The card took the clip up once it was written, and saves it into the pictures beside the picture.
        Assert.Equal(Sharer.RecordedClip, Panel.Clip);
        Assert.True(Panel.clipButton!.Interactable);
        Assert.True(Panel.clipButton.Press());
        host.Step();
        Assert.NotNull(Panel.ClipSavedTo);
        Assert.Equal(folder.File("pictures"), Path.GetDirectoryName(Panel.ClipSavedTo));
        Assert.Matches(@"^torvex-\d{8}-\d{6}\.gif$", Path.GetFileName(Panel.ClipSavedTo));
        Assert.Equal(File.ReadAllBytes(Sharer.RecordedClip!), File.ReadAllBytes(Panel.ClipSavedTo!));
        Assert.False(Panel.clipButton.Interactable);
        Assert.Equal(SharePanel.SavedLine(Panel.ClipSavedTo!), Panel.statusText!.Text);
        Assert.True(Panel.saveButton!.Interactable, "saving the clip leaves the picture to save");
        Assert.Empty(Directory.GetFiles(folder.File("pictures"), "*.part"));
        Assert.Empty(Directory.GetFiles(folder.File("captures"), "*.part"));

        // The next level forgets the clip.
        Manager.GoToNextLevel();
        for (int i = 0; i < 600 && Manager.GameState != GameState.Playing; i++)
            Frame(run);
        Assert.Null(Sharer.RecordedClip);
    }

    // The encoder's garbage would spend the no-collection hold of the collapse the winning shot set going.
    [Fact]
    public void WonLevel_ItsClip_IsEncodedOnceTheCollapseHasSettled()
    {
        using var run = PlayUntilDecided(1);
        var player = Manager.playerController!;
        Assert.True(player.HoldsCollections, "the winning shot's collapse still settles");
        for (int i = 0; i < 30; i++)
            Frame(run);
        Assert.True(player.HoldsCollections);
        Assert.True(Sharer.ClipPending && Sharer.ClipOwed, "the clip waits, not encoded yet");

        for (int i = 0; i < 3000 && player.HoldsCollections; i++)
            Frame(run);
        Frame(run);
        Assert.False(Sharer.ClipOwed, "the encode starts the frame after the hold ends");
        Assert.True(Sharer.WaitForClip(TimeSpan.FromSeconds(60)), "the clip was not written in a minute");
        Assert.True(Sharer.LastClipOutcome is { Written: true }, Sharer.LastClipOutcome?.Problem);
        Assert.Equal(Sharer.ClipPath, Sharer.RecordedClip);
    }

    [Fact]
    public void LostLevel_MakesNoClip_AndFreesItsFrames()
    {
        var run = new GameRun(host.Scene, 1);
        using (run)
        {
            run.PlayWithBot(host.Touch);
            for (int i = 0; i < 6000 && shots == 0; i++)
                Frame(run);
            for (int i = 0; i < 20; i++)
                Frame(run);
            Assert.True(recorder.Ring.Count > 0);
            Manager.Finish(false);
            for (int i = 0; i < 200 && Manager.GameState != GameState.Finish; i++)
                Frame(run);
        }
        Assert.Equal(GameState.Finish, Manager.GameState);
        Assert.Null(Sharer.RecordedClip);
        Assert.False(Sharer.ClipPending);
        Assert.Equal(0, recorder.Ring.Count);
        Assert.False(File.Exists(Sharer.ClipPath));
    }

    [Fact]
    public void WithoutCapture_NoShotIsRecorded()
    {
        using var run = new GameRun(host.Scene, 1);
        run.PlayWithBot(host.Touch);
        int grabbed = 0;
        for (int i = 0; i < 6000 && !run.Decided; i++)
        {
            Sharer.Clips = recorder;
            run.BeforeStep();
            host.Step();
            Assert.Null(run.AfterStep());
            if (recorder.FrameDue(host.FrameTime))
                grabbed++;
        }
        Assert.True(run.Decided);
        Assert.Equal(0, grabbed);
        Assert.Null(Sharer.RecordedClip);
    }
}
