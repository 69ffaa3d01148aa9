using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Stand-in for a voxel object's piece until the voxel branch lands: knocked loose once, it leaves the object and
/// takes the explosion on a rigid body of its own.
/// </summary>
public sealed class VoxelPiece : Component
{
    public bool isFallen;

    /// <summary>True when this call knocked the piece loose (and pushed it); false when it had fallen already.</summary>
    public bool ShotByPlayer(float explosionForce, Vec3 point, float explosionRadius, int v, ForceMode forceMode)
    {
        if (isFallen)
            return false;
        isFallen = true;
        var body = GetComponent<RigidBody>() ?? GameObject.AddComponent(new RigidBody());
        body.AddExplosionForce(explosionForce, point, explosionRadius, v, forceMode);
        return true;
    }
}
