using Torvex.Platform;

namespace _Torvex;

/// <summary>The circle wipe: grows to cover the view while a level is rebuilt and shrinks away when it is ready.</summary>
public sealed class TransitionCircle : Component
{
    public Vec3 startScale = Vec3.Zero;
    public Vec3 endScale = new(20f, 20f, 1f);
    public Vec3 dummyVel = Vec3.Zero;
    public bool lockScreen;

    private const float SmoothTime = 0.15f;
    private const float Threshold = 0.01f;

    protected override void OnFirstFrame() => Transform.LocalScale = endScale;

    /// <summary>Covers the view.</summary>
    public void OffScreen()
    {
        if (GameObject.ActiveInHierarchy)
            StartSequence(CR_ChangeScale(endScale));
    }

    /// <summary>Uncovers the view.</summary>
    public void OnScreen()
    {
        if (GameObject.ActiveInHierarchy)
            StartSequence(CR_ChangeScale(startScale));
    }

    public IEnumerator<Wait> CR_ChangeScale(Vec3 targetScale)
    {
        // Changes never overlap: a new one waits for the running one to finish.
        while (lockScreen)
            yield return Wait.NextFrame;
        lockScreen = true;
        while (!Vector3Approximately(Transform.LocalScale, targetScale, Threshold))
        {
            Transform.LocalScale = MathX.SmoothDamp(Transform.LocalScale, targetScale, ref dummyVel, SmoothTime, Scene.Clock.DeltaTime);
            yield return Wait.NextFrame;
        }
        lockScreen = false;
    }

    public static bool FastApproximately(float a, float b, float threshold) => MathF.Abs(a - b) <= threshold;

    public static bool Vector3Approximately(Vec3 a, Vec3 b, float threshold) =>
        FastApproximately(a.X, b.X, threshold) && FastApproximately(a.Y, b.Y, threshold) && FastApproximately(a.Z, b.Z, threshold);
}
