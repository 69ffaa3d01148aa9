using System.Numerics;
using System.Runtime.InteropServices;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Which shapes have stood still long enough to go into the sun's still picture, and where each shape is guessed
/// to be a step on. Shapes are followed by identity, not by where they fall in the frame's list: when rubble is
/// removed or a piece is added, the shapes after it shift in the list without moving, and must not leave the
/// picture and make it drawn again.
/// </summary>
internal sealed class StillShapes
{
    /// <summary>
    /// How far a shape may be from where it was guessed to be before the guess counts as wrong: about a piece's
    /// width, which a shadow can be off by for one step unseen (a piece bouncing off the ground is), where a ball
    /// served again or a shape that appeared is not.
    /// </summary>
    public const float GuessTolerance = 0.35f;

    // A shape that covers more than this in one step was put somewhere rather than moved there (a ball served
    // again); its next place is guessed to be where it is now.
    private const float JumpPerStep = 2f;

    private struct Track
    {
        public Matrix4x4 Model;
        public Matrix4x4 Next;
        public long Step;
        public bool GuessedRight;
        public int StillFrames;
        public bool InPicture;
        public int SeenFrame;
    }

    private readonly Dictionary<object, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> gone = new();
    private readonly int stillAfter;
    private readonly int admitEvery;
    private int frame;
    private int framesSinceAdmit;
    private int shapesThisFrame;
    private long step;
    private int inPictureNow, inPictureBefore, wereInPicture;

    /// <param name="stillAfter">Frames a shape must keep its model matrix before it may join the picture.</param>
    /// <param name="admitEvery">Shapes that came to rest join at most this often, in batches, rather than one by one.</param>
    public StillShapes(int stillAfter, int admitEvery)
    {
        this.stillAfter = stillAfter;
        this.admitEvery = admitEvery;
    }

    /// <summary>Starts a frame of a new step; shapes not passed to <see cref="Update"/> before the next one are forgotten.</summary>
    public void BeginFrame() => BeginFrame(step + 1);

    /// <summary>
    /// Starts a frame drawn at the scene's step <paramref name="sceneStep"/>; a frame drawn again at the same step
    /// (a second look at one moment) leaves the guesses of where shapes go next as they were.
    /// </summary>
    public void BeginFrame(long sceneStep)
    {
        // Forget shapes gone from the scene, but only once they could make up a good part of the table.
        if (tracks.Count > shapesThisFrame * 2 + 64)
        {
            foreach (var (shape, track) in tracks)
                if (track.SeenFrame != frame)
                    gone.Add(shape);
            foreach (var shape in gone)
                tracks.Remove(shape);
            gone.Clear();
        }
        frame++;
        step = sceneStep;
        shapesThisFrame = 0;
        inPictureBefore = inPictureNow;
        inPictureNow = wereInPicture = 0;
        Admitting = ++framesSinceAdmit >= admitEvery;
    }

    /// <summary>Shapes followed now, including any gone from the scene that are not yet forgotten.</summary>
    public int Tracked => tracks.Count;

    /// <summary>
    /// Shapes in the picture last frame that have not been passed to <see cref="Update"/> so far this frame: removed
    /// from the scene or no longer drawn, rather than moved. Read once the frame's shapes are all in.
    /// </summary>
    public int Vanished => inPictureBefore - wereInPicture;

    /// <summary>Shapes that have come to rest join the picture this frame.</summary>
    public bool Admitting { get; private set; }

    /// <summary>The picture has just been drawn: the next batch of shapes at rest waits its full time.</summary>
    public void PictureDrawn() => framesSinceAdmit = 0;

    /// <summary>Whether <paramref name="shape"/>, drawn this frame with <paramref name="model"/>, belongs in the still picture.</summary>
    public bool Update(object shape, in Matrix4x4 model) => Update(shape, model, out _, out _);

    /// <summary>
    /// As <see cref="Update(object, in Matrix4x4)"/>, and guesses the shape's model matrix one step on, going on as it
    /// went over the last step. <paramref name="guessedRight"/> tells whether the guess made a step ago put the shape
    /// within <see cref="GuessTolerance"/> of where it is now; a shape new to the scene or one missing from the last
    /// step was not guessed. Drawn again at the same step, a shape keeps the guesses of its first drawing.
    /// </summary>
    public bool Update(object shape, in Matrix4x4 model, out Matrix4x4 next, out bool guessedRight)
    {
        shapesThisFrame++;
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(tracks, shape, out bool known);
        bool same = known && t.Model == model;
        if (known && t.InPicture)
            wereInPicture++;
        t.StillFrames = same ? Math.Min(t.StillFrames + 1, stillAfter) : 0;
        // A shape in the picture leaves it the frame it moves; one that has come to rest waits for a batch.
        t.InPicture = t.StillFrames >= stillAfter && ((known && t.InPicture) || Admitting);
        if (!known || t.Step != step)
        {
            bool followed = known && t.Step == step - 1;
            t.GuessedRight = followed && Vector3.Distance(t.Next.Translation, model.Translation) <= GuessTolerance;
            var moved = followed ? model - t.Model : default;
            t.Next = moved.Translation.Length() <= JumpPerStep ? model + moved : model;
        }
        next = t.Next;
        guessedRight = t.GuessedRight;
        t.Model = model;
        t.Step = step;
        t.SeenFrame = frame;
        if (t.InPicture)
            inPictureNow++;
        return t.InPicture;
    }
}
