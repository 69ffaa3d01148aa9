using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Authoring aid that thins a voxel object out: it carries a probe (its own trigger volume), moves it onto each
/// piece in turn and destroys the pieces at whose position the probe saw nothing. The probe's shape and layers
/// decide what survives.
/// </summary>
public sealed class OptimizedVoxel : Component
{
    /// <summary>Physics steps the probe rests on one piece before its verdict.</summary>
    public const int StepsPerPiece = 3;

    public List<VoxelPiece> pieces = new();

    public VoxelProduct? product;

    public Vec3 initialPosition;

    public bool isTrigger;

    protected override void OnCreated()
    {
        FetchVoxelPieces();
        initialPosition = Transform.Position;
    }

    public void FetchVoxelPieces()
    {
        var p = product ?? throw new InvalidOperationException("OptimizedVoxel needs its voxel object set before it is created.");
        p.FetchVoxelPieces();
        p.CalculateColliderBounds();
        pieces = p.Pieces;
    }

    public Sequence OptimizeVoxel() => StartSequence(CR_Optimize());

    public IEnumerator<Wait> CR_Optimize()
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            // A piece a first pass destroyed is still listed; probing its empty place would only cost steps.
            if (!Exists(piece) || piece.GameObject.IsDestroyed)
                continue;
            isTrigger = false;
            Transform.Position = piece.Transform.Position;
            for (int s = 0; s < StepsPerPiece; s++)
                yield return Wait.EndOfPhysicsStep;
            if (!isTrigger)
                Scene.Destroy(piece.GameObject);
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        Log.Debug("Trigger");
        isTrigger = true;
    }

    protected override void OnTriggerStayed(Collider other) => isTrigger = true;
}
