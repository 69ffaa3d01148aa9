/*
 * Turns the hooks a component receives into text lines such as "a.enabled", so a test can compare
 * their order. Recorders given the same Log list interleave their lines in the order the hooks
 * ran.
 */
using Torvex.Platform;

namespace Torvex.Tests.Fakes;

/// <summary>Writes every hook it receives, prefixed by its label, into a shared log.</summary>
internal class HookRecorder : Component
{
    public List<string> Log = new();
    public string Label = "";
    /// <summary>
    /// When false, the repeating frame, after and physics lines are left out.
    /// </summary>
    public bool RecordFrames = true;

    private void Write(string what) => Log.Add($"{Label}.{what}");

    protected override void OnCreated() => Write("created");
    protected override void OnEnabled() => Write("enabled");
    protected override void OnFirstFrame() => Write("first");
    protected override void OnFrame() { if (RecordFrames) Write("frame"); }
    protected override void OnAfterFrame() { if (RecordFrames) Write("after"); }
    protected override void OnPhysicsStep() { if (RecordFrames) Write("physics"); }
    protected override void OnDisabled() => Write("disabled");
    protected override void OnDestroyed() => Write("destroyed");
}
