using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Moves the game camera after every frame's updates: it rests behind the player between shots, follows a fired
/// ball, and backs off for a wide view after a hit. Every move is a critically damped follow on game time.
/// </summary>
public sealed class CameraController : Component
{
    // The shake settings and the stored poses are kept as inert settings: no shake motion is defined.
    public Vec3 originLocalPos;
    public float shakeDuration = 0.1f;
    public float shakeAmount = 0.2f;
    public float decreaseFactor = 0.3f;

    public CameraState state = CameraState.Playing;

    /// <summary>The node the camera rests behind, and whose z a followed ball must pass before the camera moves.</summary>
    public Transform? player;

    /// <summary>Offset from the followed ball to the camera's goal.</summary>
    public Vec3 distanceFollowingOffset = new(0f, 0.2f, -1.5f);

    /// <summary>Offset from the player to the camera's resting goal.</summary>
    public Vec3 distanceStayingOffset = new(0f, 0.2f, -1.5f);

    /// <summary>Euler angles in degrees the camera turns to in the wide view.</summary>
    public Vec3 rotateOffset = new(25f, 0f, 0f);

    /// <summary>The followed ball.</summary>
    public Transform? target;

    /// <summary>Euler angles of the camera's rotation on its first frame, the resting rotation.</summary>
    public Vec3 initialRotation;

    public Vec3 initialPosition;
    public bool isShaking;

    // One velocity memory per smoothed quantity, carried across modes: a mode change never jolts the camera.
    public Vec3 dummyVel;
    public Vec3 dummyVel2;

    /// <summary>Game time at which the wide view ends.</summary>
    public float wideViewTime;

    /// <summary>Length of the wide view in seconds of game time.</summary>
    public float wideViewRate = 1.5f;

    public Vec3 wideViewPosition;

    // The rest rotation is known from the first frame on; before it the camera still has it.
    private bool restRotationKnown;

    protected override void OnFirstFrame()
    {
        initialRotation = Transform.EulerAngles;
        restRotationKnown = true;
    }

    /// <summary>
    /// Puts the camera at once where it rests behind the player, with its first-frame rotation and no smoothing
    /// velocity left, and stops following: a new level starts from the rest pose, not from the last shot's.
    /// </summary>
    public void ToRest()
    {
        StopFollowTarget();
        dummyVel = Vec3.Zero;
        dummyVel2 = Vec3.Zero;
        if (player != null)
            Transform.Position = player.Position + distanceStayingOffset;
        if (restRotationKnown)
            Transform.EulerAngles = initialRotation;
    }

    public void FollowTarget(Transform target)
    {
        this.target = target;
        state = CameraState.Follow;
    }

    public void StopFollowTarget()
    {
        target = null;
        state = CameraState.Playing;
    }

    /// <summary>Backs the camera 10 units along its view for <see cref="wideViewRate"/> seconds; only while following.</summary>
    public void DoWideView()
    {
        if (state != CameraState.Follow)
            return;
        state = CameraState.VoxelView;
        wideViewPosition = Transform.Position - 10f * Transform.Forward;
        wideViewTime = Scene.Clock.Time + wideViewRate;
    }

    public void ShakeCamera() => StartSequence(Shake());

    private static IEnumerator<Wait> Shake()
    {
        yield break;
    }

    protected override void OnAfterFrame()
    {
        float dt = Scene.Clock.DeltaTime;
        switch (state)
        {
            case CameraState.Playing:
                if (player != null)
                    MoveTo(player.Position + distanceStayingOffset, 0.3f, dt);
                TurnTo(initialRotation, 1.0f, dt);
                break;

            case CameraState.Follow:
                if (target == null || !GameObject.Exists(target.GameObject))
                {
                    state = CameraState.Playing;
                    break;
                }
                // Until the ball is past the player the camera holds still, so the launch is seen from the rest pose.
                if (player != null && target.Position.Z + distanceFollowingOffset.Z > player.Position.Z)
                    MoveTo(target.Position + distanceFollowingOffset, 0.3f, dt);
                break;

            case CameraState.VoxelView:
                MoveTo(wideViewPosition, 0.5f, dt);
                TurnTo(rotateOffset, 1.0f, dt);
                if (wideViewTime < Scene.Clock.Time)
                    state = CameraState.Playing;
                break;
        }
    }

    private void MoveTo(Vec3 goal, float smoothTime, float dt) =>
        Transform.Position = MathX.SmoothDamp(Transform.Position, goal, ref dummyVel, smoothTime, dt);

    // Euler angles are smoothed per component as read back, in [0, 360), with no wrap-around handling.
    private void TurnTo(Vec3 goalAngles, float smoothTime, float dt) =>
        Transform.EulerAngles = MathX.SmoothDamp(Transform.EulerAngles, goalAngles, ref dummyVel2, smoothTime, dt);
}
