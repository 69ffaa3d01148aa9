namespace Torvex.Desktop.Tests;

/// <summary>Tests that build the game scene in this process share its singletons and static events: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSceneCollection
{
    public const string Name = "Game scene in process";
}
