namespace Torvex.Platform;

/// <summary>A contact point as the engine gave it: a point on each side and the normal from side 1 to side 2.</summary>
internal readonly record struct RecordedPoint(Vec3 OnSide1, Vec3 OnSide2, Vec3 Normal, float Separation);
