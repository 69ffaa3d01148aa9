namespace Torvex.Tests;

/// <summary>
/// Tests that build scenes share the game's singletons and static events, so they run here, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}
