using Torvex.Platform;

namespace Torvex.Tests;

/// <summary>
/// Settings of the test's own (empty and in memory unless a store is given) in place of the process-wide store
/// the game's saved progress goes through, put back on disposal: for tests that run the game without a
/// <see cref="GameSession"/>, such as whole headless runs, and for small scenes of their own.
/// </summary>
public sealed class FreshSettings : IDisposable
{
    private readonly SettingsStore previous = SettingsStore.Current;

    public FreshSettings(SettingsStore? store = null) => SettingsStore.Current = Store = store ?? SettingsStore.InMemory();

    public SettingsStore Store { get; }

    /// <summary>Empty settings again, as a first run has them.</summary>
    public void Renew() => SettingsStore.Current = SettingsStore.InMemory();

    public void Dispose() => SettingsStore.Current = previous;
}
