namespace _Torvex;

/// <summary>An object told that it left the play area. Stand-in until the boundary's own version lands.</summary>
public interface IOutsideCollision
{
    void CollideWithOutsideDetector();
}
