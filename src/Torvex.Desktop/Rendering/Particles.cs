using System.Numerics;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Chips and dust thrown up where pieces break off. Drawing only: they live in the renderer, run on real time and
/// their own random numbers, and nothing in the game sees them.
/// </summary>
internal sealed class Particles
{
    public const int Capacity = 240;

    public struct Particle
    {
        public Vector3 Position, Velocity;
        public Vector4 Color;
        public float Age, Life, Size, Grow;
        public bool Dust;
    }

    private readonly Particle[] items = new Particle[Capacity];
    private readonly Random random = new(7);
    private int count;

    public int Count => count;

    public ReadOnlySpan<Particle> Items => items.AsSpan(0, count);

    /// <summary>A piece at <paramref name="at"/> of size <paramref name="size"/> just broke: a chip or two, some dust.</summary>
    public void Burst(Vector3 at, float size, Vector4 color, bool dust)
    {
        for (int i = 0; i < 2; i++)
        {
            var d = new Vector3(Signed(), 0.6f + (float)random.NextDouble(), Signed());
            Add(new Particle
            {
                Position = at, Velocity = d * (3f + 3f * (float)random.NextDouble()), Color = color,
                Life = 0.5f + 0.4f * (float)random.NextDouble(), Size = size * 0.32f,
            });
        }
        if (dust)
        {
            Add(new Particle
            {
                Position = at, Velocity = new Vector3(Signed(), 0.8f, Signed()) * 0.8f,
                Color = new Vector4(0.86f, 0.82f, 0.74f, 0.55f), Life = 0.8f, Size = size * 1.2f, Grow = size * 3f, Dust = true,
            });
        }
    }

    public void Step(float dt)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var p = items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
                continue;
            if (!p.Dust)
                p.Velocity.Y -= 14f * dt;
            p.Position += p.Velocity * dt;
            if (p.Position.Y < p.Size * 0.5f)
            {
                p.Position.Y = p.Size * 0.5f;
                p.Velocity *= new Vector3(0.5f, -0.3f, 0.5f);
            }
            items[kept++] = p;
        }
        count = kept;
    }

    public void Clear() => count = 0;

    private void Add(in Particle p)
    {
        if (count < Capacity)
            items[count++] = p;
    }

    private float Signed() => (float)random.NextDouble() * 2f - 1f;
}
