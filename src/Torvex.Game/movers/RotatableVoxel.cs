using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Spins a voxel object at a constant rate about a world-space axis through the centre of its box, a centre that
/// travels with the object when something else moves it. Pieces still attached turn with it.
/// </summary>
public sealed class RotatableVoxel : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public float speed = 128f;

    /// <summary>World-space direction of the turning axis; normalised on the first frame.</summary>
    public Vec3 axis = new(1f, 0f, 1f);

    /// <summary>Centre of the voxel object's box in the object's local space.</summary>
    internal Vec3 _center;

    /// <summary>World position of the object on its first frame.</summary>
    internal Vec3 _initialPos;

    private bool hasCenter;

    // Outside a scene (authoring) the component draws from a source of its own.
    private RandomSource? random;

    protected override void OnCreated() => random = Scene.Services.Require<RandomSource>();

    protected override void OnFirstFrame()
    {
        var product = GetComponent<VoxelProduct>();
        if (product == null)
        {
            Log.Warning($"RotatableVoxel on '{Name}' has no voxel object on its object to take a centre from; it does not turn.");
            return;
        }
        _center = Transform.InverseTransformPoint(product.Bounds.Center);
        _initialPos = Transform.Position;
        axis = MathX.SafeNormalize(axis);
        hasCenter = true;
    }

    protected override void OnPhysicsStep()
    {
        if (hasCenter)
            Transform.RotateAround(Transform.TransformPoint(_center), axis, speed * Scene.Clock.PhysicsStepLength);
    }

    /// <summary>Authoring: a new random axis, each component between 0 and 1, so it points into the octant where all are 0 or more.</summary>
    public void GenerateRandomAxis()
    {
        random ??= new RandomSource(1);
        axis = MathX.SafeNormalize(new Vec3(random.Range(0f, 1f), random.Range(0f, 1f), random.Range(0f, 1f)));
    }
}
