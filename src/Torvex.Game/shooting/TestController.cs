using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// A development scene's touch handler, shaped like the player's but with empty drag steps: it fires nothing and
/// only cleans the aim line when a drag ends.
/// </summary>
public sealed class TestController : Component, IDragHandler
{
    public AimLine? aimLine;
    public CameraController? camController;
    public Camera? cam;
    public bool isDraging;
    public Vec3 startTouchPos;
    public Vec3 endTouchPos;
    public bool isTurn;
    public float distance = 10f;

    protected override void OnCreated() => camController = GetComponentInChildren<CameraController>();

    protected override void OnFrame()
    {
        FirstTouchDrag.Read(Scene.Input, ref isDraging, this);
    }

    public void BeginDrag(Vec3 touchPos)
    {
    }

    public void Draging(Vec3 touchPos)
    {
    }

    public void EndDrag(Vec3 touchPos)
    {
        endTouchPos = touchPos;
        aimLine?.Clean();
    }
}
