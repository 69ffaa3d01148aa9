namespace Torvex.Tests.Platform;

/// <summary>
/// Tests that swap process-wide state (<c>SettingsStore.Current</c>, <c>Log.Verbose</c>, stderr) run here, alone,
/// after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}
