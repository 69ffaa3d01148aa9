using Torvex.Platform;

namespace Torvex.Tests.Game.Movers;

/// <summary>
/// A bare scene for the moving elements, stepped one physics step per frame (frame time = step length), so step n
/// is frame n and curve times can be counted exactly.
/// </summary>
internal sealed class MoverScene : IDisposable
{
    public const float Step = 1f / 60f;

    public MoverScene(bool gravity = true) =>
        Scene = new Scene(physics: new PhysicsSettings { Gravity = gravity ? new Vec3(0f, -9.81f, 0f) : Vec3.Zero });

    public Scene Scene { get; }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
            Scene.Step(Step);
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    /// <summary>An empty object at a pose with the given components added in order.</summary>
    public GameObject Add(string name, Vec3 position, Quaternion? rotation = null, params Component[] components)
    {
        var o = new GameObject(name);
        o.Transform.SetLocalPositionAndRotation(position, rotation ?? Quaternion.Identity);
        foreach (var c in components)
            o.AddComponent(c);
        return Scene.Add(o);
    }

    public void Dispose() => Scene.Dispose();
}
