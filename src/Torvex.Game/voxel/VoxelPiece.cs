using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// One cube of a voxel object. Attached, it is a child of its <see cref="VoxelProduct"/> with no body of its own;
/// struck or cut off, it gets a body, moves to the broken-off layer, leaves the object's hierarchy and is pushed
/// away; once it rests it loses the body again and stays where it lies.
/// </summary>
public sealed class VoxelPiece : Component, IOutsideCollision
{
    public RigidBody? _rigid;

    /// <summary>The piece's body while it has broken off and moves; none while attached or at rest.</summary>
    public RigidBody? Body => _rigid;

    /// <summary>The piece's cell in its voxel object's matrix.</summary>
    public Int3 internalPosition;

    /// <summary>The voxel object that owns the piece; set by the authoring step.</summary>
    public VoxelProduct? cachedParent;

    /// <summary>The piece has broken off.</summary>
    public bool hasFallen;

    private RandomSource? random;

    // The body the piece will take when it breaks off, made with the level: a strike breaks hundreds off in one
    // frame, and that frame should not have to make them.
    private RigidBody? spareBody;

    protected override void OnCreated()
    {
        random = Scene.Services.Require<RandomSource>();
        spareBody ??= new RigidBody();
    }

    // A piece of an object that never came to life has no source yet; it takes its scene's at first need.
    private RandomSource Random => random ??= Scene.Services.Require<RandomSource>();

    /// <summary>Authoring: stores the piece's cell and its voxel object.</summary>
    public void SetInternalPosition(Int3 pos, VoxelProduct parent)
    {
        internalPosition = pos;
        cachedParent = parent;
        hasFallen = false;
    }

    /// <summary>A ball's strike: breaks the piece off with an explosion push. False when it had broken off already.</summary>
    public bool ShotByPlayer(float explosionForce, Vec3 point, float explosionRadius, int v, ForceMode forceMode)
    {
        if (hasFallen)
            return false;
        // Struck pieces push each other apart from the start: where they go, and what they knock on their way (an
        // object on a rope swings from them), is part of how a level plays.
        _PrepareToDeactive(flying: false);
        if (Exists(_rigid))
            _rigid!.AddExplosionForce(explosionForce, point, explosionRadius, v, forceMode);
        cachedParent!.RemovePiece(internalPosition);
        return true;
    }

    /// <summary>The collapse: the piece has lost its link to the root cells and drops out with a small push.</summary>
    public void Fall()
    {
        // A piece whose object is already gone (it left the play area) has nothing left to drop.
        if (IsDestroyed)
            return;
        _PrepareToDeactive();
        var d = Random.OnUnitSphere;
        float force = Random.Range(13f, 18f);
        // Just beyond the piece along +z, so the cubes tumble towards the player and a little up.
        var centre = Transform.Position + new Vec3(d.X, d.Y, 1.5f);
        _rigid!.AddExplosionForce(force, centre, 3.2f, 1f, ForceMode.Impulse);
    }

    /// <summary>
    /// What breaking off means for the piece, struck or cut off. A <paramref name="flying"/> piece (the collapse's)
    /// passes through other flying pieces until it slows down, so thousands falling at once stay cheap.
    /// </summary>
    public void _PrepareToDeactive(bool flying = true)
    {
        // On the broken-off layer and rubble from the moment it joins the simulation, so its first pairs are already
        // made as its kind's: a layer changed after the body is made has every shape paired again before the step.
        GameObject.Layer = LayerOf(GameDefines.obsLayers[1]);
        _rigid = GetComponent<RigidBody>() ?? GameObject.AddComponent(TakeSpareBody(flying));
        _rigid.DebrisFlies = flying;
        _rigid.IsDebris = true;
        // To the grandparent (the level container for a direct child): the piece stops following the object's
        // motion and still goes with the level.
        var parent = Transform.Parent;
        if (parent != null)
            Transform.SetParent(parent.Parent, worldPositionStays: true);
        hasFallen = true;
    }

    private RigidBody TakeSpareBody(bool flying)
    {
        var body = spareBody ?? new RigidBody();
        spareBody = null;
        body.DebrisFlies = flying;
        body.IsDebris = true;
        return body;
    }

    /// <summary>The rest check: removes the body once the engine reports it asleep. True when no moving body is left.</summary>
    public bool ToStatic()
    {
        if (!Exists(_rigid))
        {
            _rigid = null;
            return true;
        }
        if (!_rigid!.IsSleeping)
            return false;
        // Its collider stays, static where it lies, as an obstacle on the broken-off layer.
        // At once rather than at the end of the frame: the deferred queue checks each entry against the others, which
        // a pile handing over two thousand bodies in one pass turns into tens of milliseconds.
        Scene.DestroyImmediate(_rigid);
        _rigid = null;
        return true;
    }

    /// <summary>Out of the play area: gone after a second or two, attached or not.</summary>
    public void CollideWithOutsideDetector()
    {
        if (IsDestroyed)
            return;
        Scene.Destroy(GameObject, Random.Range(1f, 2f));
    }

    /// <summary>A layer name missing from the table leaves the piece on the default layer rather than on none.</summary>
    internal static int LayerOf(string name) => Math.Max(Layers.Default, Layers.NameToLayer(name));
}
