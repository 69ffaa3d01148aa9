using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// What makes one ball skin: its colour and size, the strength and reach of the explosion it gives struck pieces,
/// and the radius around its first contact in which pieces are struck.
/// </summary>
public sealed record BallSkin(Rgba Colour, float Diameter, float ExplosionForce, float ExplosionRadius, float CheckRadius);
