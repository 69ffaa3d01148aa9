using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel;

/// <summary>What a ball's contact with a voxel piece does, for tests that strike without a ball.</summary>
internal static class Strikes
{
    /// <summary>The offset from the contact to the explosion centre that balls use.</summary>
    public static readonly Vec3 ExplosionPointOffset = new(0f, -0.3f, 0.5f);

    /// <summary>
    /// Every piece on <paramref name="layerMask"/> within <paramref name="checkRadius"/> of the contact is struck with
    /// an impulse from the explosion point, shifted sideways by a random point of the unit sphere. Returns how many
    /// broke off.
    /// </summary>
    public static int At(Scene scene, Vec3 contact, float checkRadius, float force, float radius, int layerMask)
    {
        var found = new List<Collider>();
        scene.OverlapSphere(contact, checkRadius, layerMask, found);
        var centre = contact + ExplosionPointOffset;
        var random = scene.Services.Require<RandomSource>();
        int broken = 0;
        foreach (var collider in found)
        {
            if (collider.GetComponent<VoxelPiece>() is not { } piece)
                continue;
            var r = random.InsideUnitSphere;
            if (piece.ShotByPlayer(force, centre + new Vec3(r.X, r.Y, 0f), radius, 1, ForceMode.Impulse))
                broken++;
        }
        return broken;
    }
}
