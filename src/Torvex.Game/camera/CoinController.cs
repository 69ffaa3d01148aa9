using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// A collectable coin placed in a level: it spins about the world's vertical axis and, once collected, is removed
/// after its effect time. Collecting it again before then counts again; switching it off drops a pending removal.
/// </summary>
public sealed class CoinController : Component
{
    /// <summary>The coin's visible model.</summary>
    public GameObject? body;

    /// <summary>The effect shown with it.</summary>
    public GameObject? effect;

    /// <summary>Degrees per second of game time about the world's vertical axis.</summary>
    public float rotateSpeed;

    /// <summary>Seconds of game time from collection to removal.</summary>
    public float timeEffect;

    protected override void OnEnabled()
    {
        body?.SetActive(true);
        effect?.SetActive(true);
    }

    // Sequences outlive a component that is merely switched off, so the pending removal is dropped by hand.
    protected override void OnDisabled() => StopAllSequences();

    protected override void OnFrame() =>
        Transform.Rotation = Rotation.AngleAxis(rotateSpeed * Scene.Clock.DeltaTime, Vec3.UnitY) * Transform.Rotation;

    /// <summary>Starts the removal; it credits nothing.</summary>
    public void GetCoin() => StartSequence(CR_Effect());

    /// <summary>Waits the effect time, then removes the coin.</summary>
    public IEnumerator<Wait> CR_Effect()
    {
        yield return Wait.Seconds(timeEffect);
        Scene.Destroy(GameObject);
    }
}
