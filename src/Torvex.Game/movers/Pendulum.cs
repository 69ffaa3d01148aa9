using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Gives a jointed body one sideways kick on its first frame; the authored joint and gravity make it swing from then on.
/// </summary>
public sealed class Pendulum : Component
{
    internal RigidBody? _rigid;

    /// <summary>Size of the start impulse along world x.</summary>
    public float velocityThreshold;

    protected override void OnCreated() => _rigid = GetComponent<RigidBody>();

    protected override void OnFirstFrame() => Test();

    /// <summary>Kicks the body with an impulse of <see cref="velocityThreshold"/> along world x.</summary>
    public void Test()
    {
        if (!Component.Exists(_rigid))
        {
            Log.Warning($"Pendulum on '{Name}' has no rigid body on its object to kick; the template must carry one.");
            return;
        }
        _rigid!.AddForce(new Vec3(velocityThreshold, 0f, 0f), ForceMode.Impulse);
    }
}
