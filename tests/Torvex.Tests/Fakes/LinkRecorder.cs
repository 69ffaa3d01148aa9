using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Fakes;

/// <summary>An adjustment that only remembers what it was linked to.</summary>
internal sealed class LinkRecorder : Adjustment
{
    public List<GameObject> Linked { get; } = new();

    public override void Linking(GameObject gameObject) => Linked.Add(gameObject);

    public override void AutoLink() => throw new InvalidOperationException("Level building never auto-links.");
}
