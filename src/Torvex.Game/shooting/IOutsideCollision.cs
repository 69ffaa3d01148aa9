namespace _Torvex;

/// <summary>Something that wants to know when it has left the play area (see <see cref="OutsideDetector"/>).</summary>
public interface IOutsideCollision
{
    void CollideWithOutsideDetector();
}
