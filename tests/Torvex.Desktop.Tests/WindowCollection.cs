namespace Torvex.Desktop.Tests;

/// <summary>Window tests share one display and run one at a time, so input sent with xdotool reaches the right window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}
