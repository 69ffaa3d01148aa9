using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Separating-axis test of a triangle against an axis-aligned box: the three box axes, the nine edge-by-axis
/// cross products and the triangle's plane. Touching on an axis does not separate; the plane test decides a
/// triangle lying exactly in a box face by the sign of its stored normal.
/// </summary>
public static class TriAABBOverlap
{
    public static bool Check(Box bounds, Triangle triangle)
    {
        Vec3 c = bounds.Center;
        Vec3 h = bounds.Extents;
        float hx = h.X, hy = h.Y, hz = h.Z;

        Vec3 u0 = triangle.vertA - c;
        Vec3 u1 = triangle.vertB - c;
        Vec3 u2 = triangle.vertC - c;

        FindMinMax(u0.X, u1.X, u2.X, out float min, out float max);
        if (min > hx || max < -hx)
            return false;
        FindMinMax(u0.Y, u1.Y, u2.Y, out min, out max);
        if (min > hy || max < -hy)
            return false;
        FindMinMax(u0.Z, u1.Z, u2.Z, out min, out max);
        if (min > hz || max < -hz)
            return false;

        Vec3 e0 = u1 - u0;
        Vec3 e1 = u2 - u1;
        Vec3 e2 = u0 - u2;

        // Each edge axis projects only two distinct values: the third corner lands on one of them.
        if (Separated(e0.Z * u0.Y - e0.Y * u0.Z, e0.Z * u2.Y - e0.Y * u2.Z, hy * Abs(e0.Z) + hz * Abs(e0.Y)))
            return false;
        if (Separated(e0.X * u0.Z - e0.Z * u0.X, e0.X * u2.Z - e0.Z * u2.X, hx * Abs(e0.Z) + hz * Abs(e0.X)))
            return false;
        if (Separated(e0.Y * u1.X - e0.X * u1.Y, e0.Y * u2.X - e0.X * u2.Y, hx * Abs(e0.Y) + hy * Abs(e0.X)))
            return false;

        if (Separated(e1.Z * u0.Y - e1.Y * u0.Z, e1.Z * u2.Y - e1.Y * u2.Z, hy * Abs(e1.Z) + hz * Abs(e1.Y)))
            return false;
        if (Separated(e1.X * u0.Z - e1.Z * u0.X, e1.X * u2.Z - e1.Z * u2.X, hx * Abs(e1.Z) + hz * Abs(e1.X)))
            return false;
        if (Separated(e1.Y * u0.X - e1.X * u0.Y, e1.Y * u1.X - e1.X * u1.Y, hx * Abs(e1.Y) + hy * Abs(e1.X)))
            return false;

        if (Separated(e2.Z * u0.Y - e2.Y * u0.Z, e2.Z * u1.Y - e2.Y * u1.Z, hy * Abs(e2.Z) + hz * Abs(e2.Y)))
            return false;
        if (Separated(e2.X * u0.Z - e2.Z * u0.X, e2.X * u1.Z - e2.Z * u1.X, hx * Abs(e2.Z) + hz * Abs(e2.X)))
            return false;
        if (Separated(e2.Y * u1.X - e2.X * u1.Y, e2.Y * u2.X - e2.X * u2.Y, hx * Abs(e2.Y) + hy * Abs(e2.X)))
            return false;

        // The stored normal, on purpose: its sign decides which of two stacked cells owns a face lying between them.
        return PlaneBoxOverlap(triangle.normal, u0, h);
    }

    /// <summary>Whether the plane through <paramref name="vert"/> (relative to the box centre) meets the box.</summary>
    public static bool PlaneBoxOverlap(Vec3 normal, Vec3 vert, Vec3 maxbox)
    {
        Vec3 vmin = default, vmax = default;
        for (int k = 0; k < 3; k++)
        {
            float v = vert[k];
            if (normal[k] > 0f)
            {
                vmin[k] = -maxbox[k] - v;
                vmax[k] = maxbox[k] - v;
            }
            else
            {
                vmin[k] = maxbox[k] - v;
                vmax[k] = -maxbox[k] - v;
            }
        }

        // At or above zero, not strictly above: a zero normal never overlaps, and a plane through the
        // nearest corner is outside.
        if (Vec3.Dot(normal, vmin) >= 0f)
            return false;
        return Vec3.Dot(normal, vmax) >= 0f;
    }

    public static void FindMinMax(float x0, float x1, float x2, out float min, out float max)
    {
        min = max = x0;
        if (x1 < min)
            min = x1;
        if (x1 > max)
            max = x1;
        if (x2 < min)
            min = x2;
        if (x2 > max)
            max = x2;
    }

    /// <summary>
    /// True when p = ea1·v1a2 − ea2·v1a1 and q = ea1·v2a2 − ea2·v2a1 both lie outside [−rad, rad] on the same side.
    /// </summary>
    public static bool Project(float ea1, float ea2, float v1a1, float v1a2, float v2a1, float v2a2, float rad) =>
        Separated(ea1 * v1a2 - ea2 * v1a1, ea1 * v2a2 - ea2 * v2a1, rad);

    /// <summary>The same test with the edge and corners as vectors and the two axes by number (0 = x, 1 = y, 2 = z).</summary>
    public static bool Project(Vec3 vert1, Vec3 vert2, Vec3 edge, int axis1, int axis2, float rad) =>
        Project(edge[axis1], edge[axis2], vert1[axis1], vert1[axis2], vert2[axis1], vert2[axis2], rad);

    public static float Abs(float val) => val < 0f ? -val : val;

    private static bool Separated(float p, float q, float r) => MathF.Min(p, q) > r || MathF.Max(p, q) < -r;
}
