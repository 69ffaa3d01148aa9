using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Spins a voxel object at a constant rate about the vertical world line through the centre its box had on the
/// first frame; that centre stays put in the world even if something else moves the object.
/// </summary>
public sealed class VoxelRotatable : Component
{
    /// <summary>Degrees per second of game time; positive turns clockwise seen from above.</summary>
    public float speed = 128f;

    /// <summary>Centre of the voxel object's box in world space, taken on the first frame.</summary>
    internal Vec3 _center;

    private bool hasCenter;

    // Outside a scene (authoring) the component draws from a source of its own.
    private RandomSource? random;

    protected override void OnCreated() => random = Scene.Services.Require<RandomSource>();

    protected override void OnFirstFrame()
    {
        var product = GetComponent<VoxelProduct>();
        if (product == null)
        {
            Log.Warning($"VoxelRotatable on '{Name}' has no voxel object on its object to take a centre from; it does not turn.");
            return;
        }
        _center = product.Bounds.Center;
        hasCenter = true;
    }

    protected override void OnPhysicsStep()
    {
        if (hasCenter)
            Transform.RotateAround(_center, Vec3.UnitY, speed * Scene.Clock.PhysicsStepLength);
    }

    /// <summary><paramref name="value"/> or its negative, each half the time; never 0 for a value other than 0.</summary>
    public float RandomSign(float value)
    {
        random ??= new RandomSource(1);
        // Drawn from {-1, 0}; a 0 counts as +1.
        int draw = random.Range(-1, 1);
        return (draw < 0 ? -1f : 1f) * value;
    }
}
