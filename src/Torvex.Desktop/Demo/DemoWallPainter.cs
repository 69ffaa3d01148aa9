using Torvex.Platform;

namespace Torvex.Desktop.Demo;

/// <summary>Colours the demo wall as a target of warm rings, with a little noise per cube so it reads as voxels.</summary>
public sealed class DemoWallPainter : Component
{
    private static readonly Rgba[][] Schemes =
    [
        [new(0.86f, 0.2f, 0.18f), new(0.97f, 0.93f, 0.84f), new(1f, 0.78f, 0.18f), new(0.78f, 0.45f, 0.26f)],
        [new(0.95f, 0.55f, 0.15f), new(0.99f, 0.88f, 0.6f), new(0.82f, 0.15f, 0.3f), new(0.55f, 0.32f, 0.22f)],
        [new(0.98f, 0.82f, 0.3f), new(0.9f, 0.3f, 0.2f), new(1f, 0.97f, 0.9f), new(0.7f, 0.52f, 0.35f)],
    ];

    public int Scheme { get; private set; }

    public void Paint(int scheme)
    {
        Scheme = scheme % Schemes.Length;
        var colors = Schemes[Scheme];
        // Seeded per paint, so the same scheme always looks the same.
        var noise = new RandomSource(17 + Scheme);
        float cx = (DemoScene.WallColumns - 1) * 0.5f;
        float cy = DemoScene.WallRows * 0.56f;
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            var p = r.Transform.LocalPosition;
            float i = p.X / DemoScene.Cell + cx;
            float j = p.Y / DemoScene.Cell - 0.5f;
            float d = MathF.Sqrt((i - cx) * (i - cx) + (j - cy) * (j - cy));
            int ring = (int)(d / 3.2f);
            var c = ring == 0 ? colors[2] : ring > 5 ? colors[3] : ring % 2 == 1 ? colors[0] : colors[1];
            float shade = noise.Range(0.9f, 1.05f);
            r.Color = new Rgba(MathF.Min(1f, c.r * shade), MathF.Min(1f, c.g * shade), MathF.Min(1f, c.b * shade));
        }
    }
}
