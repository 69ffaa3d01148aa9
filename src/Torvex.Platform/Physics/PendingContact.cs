namespace Torvex.Platform;

/// <summary>
/// A contact that began during the step, recorded from the engine's arbiter and delivered after the step. Points
/// live in the world's point buffer; the normals there point from side 1 toward side 2.
/// </summary>
internal readonly record struct PendingContact(
    long Key,
    Collider Collider1, RigidBody? Body1, Vec3 Velocity1,
    Collider Collider2, RigidBody? Body2, Vec3 Velocity2,
    int FirstPoint, int PointCount);
