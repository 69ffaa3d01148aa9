using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// The game's voxel models, each drawn from primitives in a few lines so it can be changed and generated again.
/// Front faces (doors, faces, windows) are at z = 0, towards the player.
/// </summary>
public static class ModelCatalog
{
    private const float Cell = 0.25f;

    // Root cells lie within this many cells of the middle of a model's foot (0.875 units). The ball's strike
    // reaches 1.3 to 1.9 units from where it meets the front face, and the middle of a deep foot lies a unit or
    // more behind that face, so a foot this size is cut in two good shots, three for a near miss.
    private const float FootReach = 3.5f;

    private static readonly Rgba White = C(240, 240, 235), Red = C(210, 60, 50), DarkRed = C(150, 40, 40),
        Brick = C(190, 100, 70), Stone = C(150, 150, 160), DarkStone = C(110, 110, 120), Wood = C(130, 85, 50),
        Leaf = C(70, 160, 70), DarkLeaf = C(45, 120, 55), Glass = C(120, 190, 230), Yellow = C(245, 205, 60),
        Black = C(40, 40, 45), Orange = C(240, 140, 40), Grey = C(170, 175, 185), Blue = C(60, 110, 200),
        Sand = C(225, 195, 130), Green = C(90, 170, 80), Pink = C(235, 120, 150), Cream = C(240, 225, 190);

    /// <summary>The models by name, in the order the game registers them.</summary>
    public static IReadOnlyDictionary<string, Func<VoxelModel>> All { get; } = new Dictionary<string, Func<VoxelModel>>
    {
        ["House"] = House,
        ["CastleTower"] = CastleTower,
        ["Tree"] = Tree,
        ["Rocket"] = Rocket,
        ["Robot"] = Robot,
        ["Car"] = Car,
        ["Mushroom"] = Mushroom,
        ["Snowman"] = Snowman,
        ["Lighthouse"] = Lighthouse,
        ["BridgeArch"] = BridgeArch,
        ["Cat"] = Cat,
        ["Cactus"] = Cactus,
        ["Pyramid"] = Pyramid,
        ["Heart"] = Heart,
    };

    /// <summary>Walls with a door and windows under a red gabled roof and a chimney.</summary>
    public static VoxelModel House()
    {
        var s = new VoxelSketch();
        s.Box(0, 0, 0, 11, 6, 7, Cream);
        s.ClearBox(1, 1, 1, 10, 6, 6);
        s.Box(5, 0, 0, 6, 3, 0, Wood);
        s.Box(2, 3, 0, 3, 4, 0, Glass);
        s.Box(8, 3, 0, 9, 4, 0, Glass);
        s.Box(0, 3, 3, 0, 4, 4, Glass);
        s.Box(11, 3, 3, 11, 4, 4, Glass);
        for (int k = 0; k < 6; k++)
        {
            s.Box(k, 7 + k, 0, k, 7 + k, 7, Red);
            s.Box(11 - k, 7 + k, 0, 11 - k, 7 + k, 7, Red);
            s.Box(k + 1, 7 + k, 0, 10 - k, 7 + k, 0, Brick);
        }
        s.Box(8, 10, 3, 9, 13, 4, DarkRed);
        return s.ToModel("House", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A round stone tower with arrow slits, battlements and a flag.</summary>
    public static VoxelModel CastleTower()
    {
        var s = new VoxelSketch();
        s.ConeY(5.5f, 5.5f, 5.5f, 5.5f, 0, 15, y => y % 4 == 0 ? DarkStone : Stone);
        s.ConeY(5.5f, 5.5f, 4.3f, 4.3f, 1, 16, _ => Stone);
        for (int y = 1; y <= 16; y++)
            for (int x = 2; x <= 9; x++)
                for (int z = 2; z <= 9; z++)
                {
                    float dx = x + 0.5f - 5.5f, dz = z + 0.5f - 5.5f;
                    if (dx * dx + dz * dz <= 3.5f * 3.5f)
                        s.Clear(x, y, z);
                }
        s.CylinderY(5.5f, 5.5f, 6f, 16, 17, DarkStone);
        s.ClearBox(1, 17, 1, 10, 17, 10);
        s.CylinderY(5.5f, 5.5f, 6f, 17, 17, DarkStone);
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 12; z++)
                if ((x + z) % 3 == 0 || (x > 1 && x < 10 && z > 1 && z < 10))
                    s.Clear(x, 17, z);
        s.Box(5, 0, 0, 6, 3, 0, Wood);
        s.Box(5, 8, 0, 5, 10, 0, Black);
        s.Box(5, 16, 5, 5, 21, 5, Wood);
        s.Box(6, 19, 5, 8, 21, 5, Red);
        return s.ToModel("CastleTower", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A brown trunk under a round green crown with a few apples.</summary>
    public static VoxelModel Tree()
    {
        var s = new VoxelSketch();
        s.CylinderY(6.5f, 6.5f, 1.6f, 0, 7, Wood);
        s.Sphere(6.5f, 11.5f, 6.5f, 5.6f, Leaf, (x, y, z) => true);
        s.Sphere(6.5f, 11.5f, 6.5f, 4.4f, DarkLeaf);
        s.Set(3, 10, 2, Red);
        s.Set(8, 13, 1, Red);
        s.Set(10, 9, 3, Red);
        s.Set(5, 14, 1, Red);
        return s.ToModel("Tree", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A white rocket with a red nose, a porthole and four fins, standing on its fins.</summary>
    public static VoxelModel Rocket()
    {
        var s = new VoxelSketch();
        s.ConeY(4.5f, 4.5f, 2.6f, 2.6f, 1, 14, y => y is 4 or 12 ? Red : White);
        s.ConeY(4.5f, 4.5f, 2.6f, 0.4f, 15, 20, _ => Red);
        s.CylinderZ(4.5f, 10.5f, 1.3f, 1, 2, Glass);
        s.Box(0, 0, 4, 1, 4, 4, Red);
        s.Box(7, 0, 4, 8, 4, 4, Red);
        s.Box(4, 0, 0, 4, 4, 1, Red);
        s.Box(4, 0, 7, 4, 4, 8, Red);
        s.CylinderY(4.5f, 4.5f, 1.5f, 0, 0, Grey);
        return s.ToModel("Rocket", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A grey robot on two legs with arms, a chest light and a head with eyes and an antenna.</summary>
    public static VoxelModel Robot()
    {
        var s = new VoxelSketch();
        s.Box(2, 0, 1, 4, 5, 3, DarkStone);
        s.Box(7, 0, 1, 9, 5, 3, DarkStone);
        s.Box(1, 6, 0, 10, 13, 4, Grey);
        s.Box(4, 9, 0, 7, 11, 0, Blue);
        s.Box(0, 7, 1, 0, 13, 3, DarkStone);
        s.Box(11, 7, 1, 11, 13, 3, DarkStone);
        s.Box(0, 6, 1, 0, 6, 3, Orange);
        s.Box(11, 6, 1, 11, 6, 3, Orange);
        s.Box(3, 14, 0, 8, 18, 4, Grey);
        s.Box(4, 16, 0, 4, 16, 0, Red);
        s.Box(7, 16, 0, 7, 16, 0, Red);
        s.Box(4, 14, 0, 7, 14, 0, Black);
        s.Box(5, 19, 2, 6, 20, 2, DarkStone);
        s.Box(5, 21, 2, 6, 21, 2, Yellow);
        return s.ToModel("Robot", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A red car with a glass cabin and four black wheels it stands on.</summary>
    public static VoxelModel Car()
    {
        var s = new VoxelSketch();
        s.Box(0, 2, 0, 16, 5, 7, Red);
        s.Box(4, 6, 1, 12, 9, 6, Glass);
        s.Box(4, 10, 1, 12, 10, 6, Red);
        s.Box(0, 3, 0, 0, 4, 0, Yellow);
        s.Box(16, 3, 0, 16, 4, 0, Yellow);
        foreach (int x in new[] { 3, 13 })
            foreach (var (z0, z1) in new[] { (0, 1), (6, 7) })
                s.CylinderZ(x + 0.5f, 2.5f, 2.5f, z0, z1, Black);
        // On wheels its middle never meets the ground; it is held by the two front wheels, which two balls can cut.
        return s.ToModel("Car", Cell, s.FrontFoot(1));
    }

    /// <summary>A cream stem under a red cap with white spots.</summary>
    public static VoxelModel Mushroom()
    {
        var s = new VoxelSketch();
        s.CylinderY(6.5f, 6.5f, 2.2f, 0, 6, Cream);
        s.Sphere(6.5f, 7f, 6.5f, 6.6f, Red, (x, y, z) => y >= 7);
        s.Sphere(6.5f, 7f, 6.5f, 5.4f, Cream, (x, y, z) => y is 7);
        foreach (var (x, y, z) in new[] { (3, 9, 1), (8, 11, 1), (10, 8, 2), (6, 12, 3), (2, 9, 9), (11, 10, 9) })
            s.Paint(x, y, z, x + 1, y + 1, z + 1, White);
        return s.ToModel("Mushroom", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>Three snowballs with coal eyes and buttons, a carrot nose and a black hat.</summary>
    public static VoxelModel Snowman()
    {
        var s = new VoxelSketch();
        s.Sphere(5.5f, 4f, 5.5f, 4.6f, White, (x, y, z) => true);
        s.Sphere(5.5f, 10.5f, 5.5f, 3.5f, White);
        s.Sphere(5.5f, 15.5f, 5.5f, 2.6f, White);
        s.Set(5, 11, 2, Black);
        s.Set(5, 9, 2, Black);
        s.Set(4, 16, 3, Black);
        s.Set(6, 16, 3, Black);
        s.Box(5, 15, 1, 5, 15, 2, Orange);
        s.CylinderY(5.5f, 5.5f, 3f, 18, 18, Black);
        s.CylinderY(5.5f, 5.5f, 2f, 19, 21, Black);
        return s.ToModel("Snowman", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A tapering tower in red and white bands with a glass lamp room and a dark cap.</summary>
    public static VoxelModel Lighthouse()
    {
        var s = new VoxelSketch();
        s.CylinderY(5.5f, 5.5f, 5.5f, 0, 1, DarkStone);
        s.ConeY(5.5f, 5.5f, 4.2f, 2.8f, 2, 19, y => (y / 3) % 2 == 0 ? Red : White);
        s.ConeY(5.5f, 5.5f, 2.8f, 2.8f, 20, 20, _ => Black);
        s.ConeY(5.5f, 5.5f, 2.2f, 2.2f, 21, 23, _ => Yellow);
        s.ConeY(5.5f, 5.5f, 2.8f, 0.4f, 24, 26, _ => Black);
        return s.ToModel("Lighthouse", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A stone arch on two piers with a darker keystone; its span falls when both piers are cut.</summary>
    public static VoxelModel BridgeArch()
    {
        var s = new VoxelSketch();
        s.Box(0, 0, 0, 19, 11, 3, Stone);
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 12; y++)
            {
                float dx = x + 0.5f - 10f, dy = y + 0.5f;
                if (dx * dx + dy * dy <= 7f * 7f)
                    s.ClearBox(x, y, 0, x, y, 3);
            }
        s.Paint(9, 7, 0, 10, 8, 3, DarkStone);
        s.Box(0, 12, 0, 19, 12, 3, Brick);
        return s.ToModel("BridgeArch", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>An orange cat sitting up, with pointed ears, green eyes, a pink nose and its tail round its feet.</summary>
    public static VoxelModel Cat()
    {
        var s = new VoxelSketch();
        s.Sphere(6f, 4.5f, 5f, 4.6f, Orange, (x, y, z) => y <= 8);
        s.Sphere(6f, 11.5f, 4f, 3.6f, Orange);
        s.Box(3, 14, 3, 4, 16, 4, Orange);
        s.Box(8, 14, 3, 9, 16, 4, Orange);
        s.Set(4, 12, 0, Green);
        s.Set(7, 12, 0, Green);
        s.Set(5, 11, 0, Pink);
        s.Set(6, 11, 0, Pink);
        s.Box(3, 0, 0, 4, 1, 1, Cream);
        s.Box(7, 0, 0, 8, 1, 1, Cream);
        s.Box(10, 0, 7, 12, 1, 8, Orange);
        s.Box(11, 0, 2, 12, 1, 6, Orange);
        return s.ToModel("Cat", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A green cactus with two raised arms and a pink flower, in a clay pot.</summary>
    public static VoxelModel Cactus()
    {
        var s = new VoxelSketch();
        s.ConeY(6.5f, 3.5f, 3.2f, 3.8f, 0, 3, _ => Brick);
        s.CylinderY(6.5f, 3.5f, 2f, 4, 18, Green);
        s.Box(1, 9, 3, 4, 10, 4, Green);
        s.Box(1, 11, 3, 2, 14, 4, Green);
        s.Box(9, 7, 3, 12, 8, 4, Green);
        s.Box(11, 9, 3, 12, 12, 4, Green);
        s.Box(6, 19, 3, 7, 19, 4, Pink);
        return s.ToModel("Cactus", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A stepped sandstone pyramid with a dark doorway and a golden cap.</summary>
    public static VoxelModel Pyramid()
    {
        var s = new VoxelSketch();
        for (int k = 0; k < 8; k++)
            s.Box(k, k, k, 15 - k, k, 15 - k, k % 2 == 0 ? Sand : C(210, 175, 110));
        s.Box(7, 8, 7, 8, 8, 8, Yellow);
        s.Paint(7, 1, 1, 8, 2, 2, Black);
        var model = s.ToModel("Pyramid", Cell, s.CentralFoot(FootReach));
        return model;
    }

    /// <summary>A red heart one piece deep with a pink shine, held at its top for hanging from a rope.</summary>
    public static VoxelModel Heart()
    {
        var s = new VoxelSketch();
        for (int x = 0; x < 15; x++)
            for (int y = 0; y < 15; y++)
            {
                // The implicit heart curve, scaled into the grid: lobes up to v = 1.25, the point at v = -1.
                float u = (x + 0.5f - 7.5f) / 6.2f, v = (y + 0.5f - 6.5f) / 6.3f;
                float f = MathF.Pow(u * u + v * v - 1f, 3f) - u * u * v * v * v;
                if (f <= 0f)
                    s.Box(x, y, 0, x, y, 2, Red);
            }
        s.Paint(3, 10, 0, 4, 11, 0, Pink);
        return s.ToModel("Heart", Cell, VoxelRootRule.Top);
    }

    private static Rgba C(byte r, byte g, byte b) => Rgba.FromBytes(r, g, b);
}
