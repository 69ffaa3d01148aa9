using System.Numerics;
using System.Runtime.InteropServices;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Which shapes have stood still long enough to go into the sun's still picture. Shapes are followed by identity,
/// not by where they fall in the frame's list: when rubble is removed or a piece is added, the shapes after it
/// shift in the list without moving, and must not leave the picture and make it drawn again.
/// </summary>
internal sealed class StillShapes
{
    private struct Track
    {
        public Matrix4x4 Model;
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

    /// <param name="stillAfter">Frames a shape must keep its model matrix before it may join the picture.</param>
    /// <param name="admitEvery">Shapes that came to rest join at most this often, in batches, rather than one by one.</param>
    public StillShapes(int stillAfter, int admitEvery)
    {
        this.stillAfter = stillAfter;
        this.admitEvery = admitEvery;
    }

    /// <summary>Starts a frame; shapes not passed to <see cref="Update"/> before the next one are forgotten.</summary>
    public void BeginFrame()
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
        shapesThisFrame = 0;
        Admitting = ++framesSinceAdmit >= admitEvery;
    }

    /// <summary>Shapes followed now, including any gone from the scene that are not yet forgotten.</summary>
    public int Tracked => tracks.Count;

    /// <summary>Shapes that have come to rest join the picture this frame.</summary>
    public bool Admitting { get; private set; }

    /// <summary>The picture has just been drawn: the next batch of shapes at rest waits its full time.</summary>
    public void PictureDrawn() => framesSinceAdmit = 0;

    /// <summary>Whether <paramref name="shape"/>, drawn this frame with <paramref name="model"/>, belongs in the still picture.</summary>
    public bool Update(object shape, in Matrix4x4 model)
    {
        shapesThisFrame++;
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(tracks, shape, out bool known);
        bool same = known && t.Model == model;
        t.StillFrames = same ? Math.Min(t.StillFrames + 1, stillAfter) : 0;
        // A shape in the picture leaves it the frame it moves; one that has come to rest waits for a batch.
        t.InPicture = t.StillFrames >= stillAfter && ((known && t.InPicture) || Admitting);
        t.Model = model;
        t.SeenFrame = frame;
        return t.InPicture;
    }
}
