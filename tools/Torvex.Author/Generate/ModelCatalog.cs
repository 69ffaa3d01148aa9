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
        Sand = C(225, 195, 130), Green = C(90, 170, 80), Pink = C(235, 120, 150), Cream = C(240, 225, 190),
        Piglet = C(245, 170, 180), DarkPink = C(215, 110, 130), Ice = C(185, 220, 245), Bun = C(220, 150, 70),
        Patty = C(110, 65, 40), Gold = C(225, 165, 40), Engine = C(40, 120, 75), Sky = C(110, 175, 235);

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
        ["Duck"] = Duck,
        ["Pig"] = Pig,
        ["Penguin"] = Penguin,
        ["Train"] = Train,
        ["Bus"] = Bus,
        ["Sailboat"] = Sailboat,
        ["Barn"] = Barn,
        ["Igloo"] = Igloo,
        ["Cupcake"] = Cupcake,
        ["Burger"] = Burger,
        ["Apple"] = Apple,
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

    /// <summary>A yellow bath duck seen side on, head to the left, with an orange beak, a black eye and a raised tail.</summary>
    public static VoxelModel Duck()
    {
        var s = new VoxelSketch();
        s.Ellipsoid(9.5f, 4.5f, 4.5f, 7.5f, 4.6f, 4.5f, Yellow);
        s.Ellipsoid(16f, 8f, 4.5f, 2.2f, 2.6f, 2.6f, Yellow);
        s.Sphere(5.5f, 11.5f, 4.5f, 3.8f, Yellow);
        s.Box(0, 10, 3, 2, 11, 6, Orange);
        s.FrontPaint(4, 12, 4, 13, Black);
        s.FrontPaint(9, 4, 13, 6, Gold);
        return s.ToModel("Duck", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A pink pig side on, snout to the left, on four legs, with ears, an eye and a curly tail.</summary>
    public static VoxelModel Pig()
    {
        var s = new VoxelSketch();
        s.Ellipsoid(11f, 7f, 4.5f, 7f, 3.8f, 4f, Piglet);
        foreach (int x in new[] { 6, 14 })
            foreach (int z in new[] { 1, 6 })
                s.Box(x, 0, z, x + 1, 4, z + 1, Piglet);
        s.Sphere(5f, 8.5f, 4.5f, 3.4f, Piglet);
        s.Box(0, 7, 3, 1, 9, 6, DarkPink);
        s.Box(3, 11, 3, 4, 13, 4, DarkPink);
        s.Box(6, 11, 3, 7, 12, 4, DarkPink);
        s.FrontPaint(4, 10, 4, 10, Black);
        s.Box(18, 7, 4, 19, 7, 4, DarkPink);
        s.Box(19, 8, 4, 19, 9, 4, DarkPink);
        s.Set(18, 9, 4, DarkPink);
        // On legs its middle never meets the ground; it is held by the two front legs, as the car by its wheels.
        return s.ToModel("Pig", Cell, s.FrontFoot(2));
    }

    /// <summary>A penguin facing the player: black back, white belly and face, orange beak and feet, flippers at its sides.</summary>
    public static VoxelModel Penguin()
    {
        var s = new VoxelSketch();
        s.Ellipsoid(6f, 7f, 5f, 5f, 7.4f, 4f, Black);
        s.Sphere(6f, 15.5f, 5f, 3.6f, Black);
        for (int x = 0; x < 12; x++)
            for (int y = 0; y < 20; y++)
            {
                float bx = (x + 0.5f - 6f) / 3.3f, by = (y + 0.5f - 6.5f) / 5.6f;
                float fx = (x + 0.5f - 6f) / 2.6f, fy = (y + 0.5f - 15f) / 2.2f;
                if (bx * bx + by * by <= 1f || fx * fx + fy * fy <= 1f)
                    s.FrontPaint(x, y, x, y, White);
            }
        s.FrontPaint(4, 16, 4, 16, Black);
        s.FrontPaint(7, 16, 7, 16, Black);
        s.Box(5, 14, 0, 6, 14, 1, Orange);
        s.Box(0, 5, 4, 0, 10, 6, Black);
        s.Box(11, 5, 4, 11, 10, 6, Black);
        s.Box(3, 0, 1, 5, 0, 5, Orange);
        s.Box(6, 0, 1, 8, 0, 5, Orange);
        return s.ToModel("Penguin", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A green steam engine side on, chimney to the left: boiler, brass dome, red cab with a window, three wheels.</summary>
    public static VoxelModel Train()
    {
        var s = new VoxelSketch();
        s.Box(1, 2, 1, 19, 3, 7, DarkStone);
        s.Box(0, 1, 2, 0, 2, 6, Red);
        s.CylinderX(7f, 4.5f, 3.2f, 2, 13, Engine);
        s.CylinderX(7f, 4.5f, 2.6f, 1, 1, DarkStone);
        s.CylinderY(4.5f, 4.5f, 1.3f, 10, 13, Black);
        s.CylinderY(4.5f, 4.5f, 1.8f, 14, 14, Black);
        s.Sphere(9f, 10.5f, 4.5f, 1.7f, Gold);
        s.Box(14, 4, 1, 19, 13, 7, Red);
        s.Box(15, 9, 1, 18, 11, 1, Glass);
        s.Box(13, 14, 0, 20, 14, 8, Black);
        foreach (float x in new[] { 4.5f, 9.5f, 15.5f })
            foreach (int z in new[] { 0, 8 })
            {
                s.CylinderZ(x, 2.5f, 2.4f, z, z, Black);
                s.CylinderZ(x, 2.5f, 0.8f, z, z, Red);
            }
        return s.ToModel("Train", Cell, s.FootWhere(c => c.z <= 1 && c.x <= 11));
    }

    /// <summary>A yellow bus side on, with a row of windows, a black stripe, a door at the front and four wheels.</summary>
    public static VoxelModel Bus()
    {
        var s = new VoxelSketch();
        s.Box(0, 2, 0, 21, 10, 7, Yellow);
        s.ClearBox(1, 3, 1, 20, 9, 6);
        s.Box(0, 2, 0, 21, 2, 7, DarkStone);
        s.Box(0, 5, 0, 21, 5, 0, Black);
        foreach (int x in new[] { 5, 9, 13, 17 })
            s.Box(x, 7, 0, x + 2, 9, 0, Glass);
        s.Box(1, 3, 0, 3, 9, 0, Sky);
        s.Box(0, 6, 0, 0, 9, 7, Glass);
        s.Box(0, 3, 0, 0, 3, 0, White);
        s.Box(21, 3, 0, 21, 3, 0, Red);
        foreach (float x in new[] { 4.5f, 16.5f })
            foreach (var (z0, z1) in new[] { (0, 1), (6, 7) })
            {
                s.CylinderZ(x, 2.5f, 2.4f, z0, z1, Black);
                s.CylinderZ(x, 2.5f, 0.8f, z0, z0, Grey);
            }
        return s.ToModel("Bus", Cell, s.FrontFoot(1));
    }

    /// <summary>A sailing boat side on: a red hull with a white stripe, a mast, two white sails and a pennant.</summary>
    public static VoxelModel Sailboat()
    {
        var s = new VoxelSketch();
        s.Box(4, 0, 2, 15, 0, 5, DarkRed);
        s.Box(3, 1, 1, 17, 1, 6, Red);
        s.Box(2, 2, 1, 18, 2, 6, Red);
        s.Box(1, 3, 0, 19, 3, 7, White);
        s.Box(9, 4, 3, 9, 20, 4, Wood);
        for (int y = 5; y <= 19; y++)
        {
            int main = (int)((19 - y) * 0.55f);
            s.Box(10, y, 3, 10 + main, y, 3, White);
            int jib = (int)((19 - y) * 0.4f);
            if (y <= 17 && jib > 0)
                s.Box(8 - jib + 1, y, 3, 8, y, 3, Cream);
        }
        s.Box(10, 19, 4, 12, 20, 4, Red);
        return s.ToModel("Sailboat", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A red barn facing the player under a grey gambrel roof, with white trim, a crossed door and a loft window.</summary>
    public static VoxelModel Barn()
    {
        var s = new VoxelSketch();
        s.Box(0, 0, 0, 13, 8, 9, Red);
        s.ClearBox(1, 1, 1, 12, 8, 8);
        var rows = new[] { (0, 13), (0, 13), (1, 12), (2, 11), (4, 9), (5, 8) };
        for (int k = 0; k < rows.Length; k++)
        {
            var (x0, x1) = rows[k];
            int y = 9 + k;
            s.Box(x0, y, 0, x1, y, 9, DarkStone);
            if (k < rows.Length - 1)
            {
                s.ClearBox(x0 + 1, y, 1, x1 - 1, y, 8);
                var (n0, n1) = rows[k + 1];
                s.Box(Math.Max(x0 + 1, n0 + 1), y, 0, Math.Min(x1 - 1, n1 - 1), y, 0, Red);
                s.Box(Math.Max(x0 + 1, n0 + 1), y, 9, Math.Min(x1 - 1, n1 - 1), y, 9, Red);
            }
        }
        s.Box(0, 0, 0, 0, 8, 0, White);
        s.Box(13, 0, 0, 13, 8, 0, White);
        s.Box(0, 8, 0, 13, 8, 0, White);
        s.Box(4, 0, 0, 9, 5, 0, White);
        s.Box(5, 0, 0, 8, 4, 0, DarkRed);
        for (int k = 0; k < 4; k++)
        {
            s.Set(5 + k, k, 0, White);
            s.Set(8 - k, k, 0, White);
        }
        s.Box(6, 10, 0, 7, 11, 0, Black);
        return s.ToModel("Barn", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A snow-block dome with an entrance tunnel towards the player, its blocks picked out in pale blue.</summary>
    public static VoxelModel Igloo()
    {
        var s = new VoxelSketch();
        const float cx = 9.5f, cz = 12f, outer = 9.2f, inner = 7.3f;
        s.Sphere(cx, 0f, cz, outer, White, (x, y, z) => y >= 0);
        s.ClearWhere((x, y, z) => y > 0 && Sq(x + 0.5f - cx) + Sq(y + 0.5f) + Sq(z + 0.5f - cz) <= inner * inner);
        s.CylinderZ(cx, 0f, 4.4f, 0, 6, White);
        s.ClearWhere((x, y, z) => y > 0 && z <= 7 && Sq(x + 0.5f - cx) + Sq(y + 0.5f) <= 2.6f * 2.6f);
        s.Recolour((x, y, z) => y % 3 == 2 || (x + 2 * (y / 3)) % 5 == 0 && y > 0 ? Ice : null);
        // The floor and the inside of the wall in shade, so the doorway reads as a way in.
        bool Inside(int x, int y, int z) => !s.Has(x, y, z) && (Sq(x + 0.5f - cx) + Sq(y + 0.5f) + Sq(z + 0.5f - cz) <= inner * inner
            || z <= 7 && Sq(x + 0.5f - cx) + Sq(y + 0.5f) <= 2.6f * 2.6f);
        s.Recolour((x, y, z) => y >= 0 && (Inside(x, y + 1, z) || Inside(x - 1, y, z) || Inside(x + 1, y, z) || Inside(x, y, z + 1) || Inside(x, y, z - 1) || y > 0 && Inside(x, y - 1, z))
            ? C(90, 115, 150) : null);
        // Held by the tunnel's foot, where the balls that fly in at the doorway strike, not the floor deep under the dome.
        return s.ToModel("Igloo", Cell, s.FootWhere(c => MathF.Abs(c.x + 0.5f - cx) <= FootReach && c.z <= 5));
    }

    /// <summary>A cupcake in a striped paper cup, with a pink swirl of icing, sprinkles and a cherry on top.</summary>
    public static VoxelModel Cupcake()
    {
        var s = new VoxelSketch();
        s.ConeY(6.5f, 6.5f, 4.3f, 5.4f, 0, 6, _ => Sky);
        s.Recolour((x, y, z) => y <= 6 && x % 2 == 0 ? White : null);
        s.ConeY(6.5f, 6.5f, 6.2f, 6.2f, 7, 8, _ => Pink);
        s.ConeY(6.5f, 6.5f, 5f, 5f, 9, 10, _ => Pink);
        s.ConeY(6.5f, 6.5f, 3.8f, 3.8f, 11, 12, _ => Pink);
        s.ConeY(6.5f, 6.5f, 2.5f, 1.3f, 13, 14, _ => Pink);
        s.Recolour((x, y, z) => y is 8 or 12 && s.Has(x, y, z) ? C(250, 170, 195) : null);
        var sprinkles = new[] { Yellow, Blue, Green, White };
        int i = 0;
        foreach (var (x, y) in new[] { (2, 8), (5, 7), (9, 8), (11, 7), (3, 10), (7, 9), (10, 10), (5, 11), (8, 12), (6, 13) })
            s.FrontPaint(x, y, x, y, sprinkles[i++ % sprinkles.Length]);
        s.Sphere(6.5f, 16f, 6.5f, 1.7f, Red);
        s.Box(7, 17, 6, 7, 18, 6, Wood);
        return s.ToModel("Cupcake", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A burger: bun, patty, a slice of cheese with its corners hanging, lettuce, tomato and a sesame-topped bun.</summary>
    public static VoxelModel Burger()
    {
        var s = new VoxelSketch();
        s.CylinderY(6.5f, 6.5f, 5.6f, 0, 1, Bun);
        s.CylinderY(6.5f, 6.5f, 6f, 2, 3, Patty);
        s.Box(1, 4, 1, 12, 4, 12, Yellow);
        foreach (var (x, z) in new[] { (1, 1), (12, 1), (1, 12), (12, 12) })
            s.Set(x, 3, z, Yellow);
        s.CylinderY(6.5f, 6.5f, 6.4f, 5, 5, Green);
        s.Recolour((x, y, z) => y == 5 && (x + z) % 3 == 0 ? DarkLeaf : null);
        s.CylinderY(6.5f, 6.5f, 5.5f, 6, 6, Red);
        s.Ellipsoid(6.5f, 7f, 6.5f, 6f, 5.2f, 6f, Bun, (x, y, z) => y >= 7);
        foreach (var (x, y) in new[] { (3, 9), (6, 10), (9, 9), (4, 11), (8, 11), (11, 8), (2, 8), (6, 8) })
            s.FrontPaint(x, y, x, y, Cream);
        return s.ToModel("Burger", Cell, s.CentralFoot(FootReach));
    }

    /// <summary>A red apple with a shine, a brown stalk and a green leaf.</summary>
    public static VoxelModel Apple()
    {
        var s = new VoxelSketch();
        s.Sphere(6.5f, 6.5f, 6.5f, 6.3f, Red);
        s.ClearWhere((x, y, z) => y >= 12 && Sq(x + 0.5f - 6.5f) + Sq(z + 0.5f - 6.5f) <= 2.2f * 2.2f);
        s.FrontPaint(3, 8, 4, 9, C(245, 130, 120));
        s.FrontPaint(3, 10, 3, 10, C(245, 130, 120));
        s.Box(6, 10, 6, 6, 14, 6, Wood);
        s.Box(7, 13, 6, 9, 14, 6, Leaf);
        s.Set(10, 14, 6, Leaf);
        return s.ToModel("Apple", Cell, s.CentralFoot(FootReach));
    }

    private static float Sq(float v) => v * v;

    private static Rgba C(byte r, byte g, byte b) => Rgba.FromBytes(r, g, b);
}
