using Torvex.Platform;

namespace _Torvex;

/// <summary>Reloads the running scene when its control is pressed.</summary>
public sealed class RestartButton : Component
{
    public void RestartScene() => Scene.Load(Scene.Name);
}
