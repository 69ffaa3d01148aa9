namespace _Torvex;

/// <summary>The three steps of a one-finger drag, in screen points (x, y, 0).</summary>
public interface IDragHandler
{
    void BeginDrag(Vec3 touchPos);
    void Draging(Vec3 touchPos);
    void EndDrag(Vec3 touchPos);
}
