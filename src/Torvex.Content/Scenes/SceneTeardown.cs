using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Sits on the scene's first object; when the scene is torn down it puts the game's process-wide state (instances,
/// static events) back as a fresh process has it, so the next scene, or the next test, starts clean.
/// </summary>
internal sealed class SceneTeardown : Component
{
    protected override void OnDestroyed() => GameStatics.Reset();
}
