namespace Torvex.Platform;

/// <summary>
/// One point of a contact: <see cref="Point"/> lies on the other collider's surface, <see cref="Normal"/> points from
/// the other side toward this side, <see cref="Separation"/> is negative while the two overlap.
/// </summary>
public readonly record struct ContactPoint(Vec3 Point, Vec3 Normal, float Separation = 0f);
