using System.Runtime.CompilerServices;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Voxel objects that move, made from the shipped models: two that hang from a rope (a body and, at the middle of
/// their top face, the joint a rope links to; rooted at their top layer), one that tumbles about a tilted axis, one
/// on a turntable and one that bounces about inside a gallery frame.
/// </summary>
public static class MovingVoxelTemplates
{
    public const string HangingBlock = "HangingBlock";
    public const string HangingShell = "HangingShell";
    public const string SpinningShell = "SpinningShell";
    public const string TurntableTower = "TurntableTower";
    public const string PingPongBlock = "PingPongBlock";

    /// <summary>Mass of a hanging voxel object: no heavier than a rope link, so the chain does not stretch.</summary>
    public const float HangingMass = 1f;

    // Air drag on a hanging object, per second: a struck object swings out and comes back to hang still within
    // a couple of seconds, rather than swinging on for the rest of the level and spoiling every later aim.
    public const float HangingDrag = 1.5f;
    public const float HangingAngularDrag = 3f;

    /// <summary>Mass of the ping-pong voxel object; only the bodies it meets feel it.</summary>
    public const float PingPongMass = 2f;

    private static readonly Recipe[] Recipes =
    [
        new(HangingBlock, "Block", Hanging, DressHanging),
        new(HangingShell, "Shell", Hanging, DressHanging),
        new(SpinningShell, "Shell", m => m, o => o.AddComponent(new RotatableVoxel { speed = 40f, axis = new Vec3(1f, 0f, 1f) })),
        new(TurntableTower, "Tower", m => m, o => o.AddComponent(new VoxelRotatable { speed = 35f })),
        new(PingPongBlock, "Block", Centred, DressPingPong),
    ];

    private static readonly ConditionalWeakTable<TextResources, Made> cache = new();

    /// <summary>The names of the moving voxel objects, made or not, in registry order.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Recipes.Select(r => r.Name)];

    /// <summary>The templates whose models could be read, in order; a line in <paramref name="problems"/> for each that could not.</summary>
    public static List<Template> Load(TextResources resources, List<string> problems) => Load(resources, problems, null);

    /// <summary>As <see cref="Load(TextResources, List{string})"/>; <paramref name="leftOut"/> also gets, by name, why each object left out could not be made.</summary>
    public static List<Template> Load(TextResources resources, List<string> problems, IDictionary<string, string>? leftOut)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(resources, out var made))
            {
                made = Make(resources);
                cache.Add(resources, made);
            }
            problems.AddRange(made.Problems);
            foreach (var (name, why) in made.LeftOut)
                leftOut?.TryAdd(name, why);
            return [.. made.Templates];
        }
    }

    private static Made Make(TextResources resources)
    {
        var made = new Made([], [], []);
        var problems = made.Problems;
        var models = new Dictionary<string, VoxelModel?>();
        var errors = new Dictionary<string, string>();
        foreach (var recipe in Recipes)
        {
            if (!models.TryGetValue(recipe.Model, out var model))
            {
                int before = problems.Count;
                models[recipe.Model] = model = Read(resources, recipe.Model, problems);
                errors[recipe.Model] = problems.Count > before ? problems[^1] : "";
            }
            if (model == null)
            {
                problems.Add($"Voxel object \"{recipe.Name}\" is left out: its model \"{recipe.Model}\" could not be read.");
                made.LeftOut[recipe.Name] = $"its model \"{recipe.Model}\" could not be used: {errors[recipe.Model]}";
                continue;
            }
            var shaped = recipe.Reshape(model) with { Name = recipe.Name };
            var plain = VoxelTemplates.FromModel(shaped);
            var dress = recipe.Dress;
            made.Templates.Add(new Template(recipe.Name, () =>
            {
                var root = plain.Build();
                dress(root);
                return root;
            }));
        }
        return made;
    }

    private static VoxelModel? Read(TextResources resources, string name, List<string> problems)
    {
        var resource = VoxelObjectTemplates.ModelFolder + "/" + name;
        if (!resources.TryLoad(resource, out var text, out var loadError))
        {
            problems.Add($"Voxel model \"{name}\" for the moving voxel objects: {loadError}");
            return null;
        }
        if (!VoxelModelFile.TryRead(text, resources.Origin(resource), out var model, out var readError))
        {
            problems.Add(readError);
            return null;
        }
        return model;
    }

    /// <summary>
    /// The origin at the middle of the top face, where the joint holds it, and the middle of the top layer as its
    /// roots: where it hangs from, and a patch two good strikes can cut, where a whole top layer would take many.
    /// </summary>
    private static VoxelModel Hanging(VoxelModel model)
    {
        float top = (model.Cells.Max(c => c.Cell.y) + 1) * model.CellSize;
        var layer = VoxelRootRule.TopLayer(model.Cells);
        var middle = layer.Where(c => MathF.Abs(c.x + 0.5f - model.Size.x / 2f) < HangingRootReach
            && MathF.Abs(c.z + 0.5f - model.Size.z / 2f) < HangingRootReach).ToList();
        return model with
        {
            Pivot = new Vec3(model.Size.x * model.CellSize / 2f, top, model.Size.z * model.CellSize / 2f),
            Roots = middle.Count > 0 ? middle : layer,
        };
    }

    /// <summary>Root cells of a hanging object lie less than this many cells from the middle of its top, along x and z.</summary>
    public const float HangingRootReach = 2f;

    /// <summary>The origin at the centre of the box, so a level places it by its middle.</summary>
    private static VoxelModel Centred(VoxelModel model) =>
        model with { Pivot = new Vec3(model.Size.x, model.Size.y, model.Size.z) * (model.CellSize / 2f) };

    private static void DressHanging(GameObject root)
    {
        root.AddComponent(new RigidBody { Mass = HangingMass, Drag = HangingDrag, AngularDrag = HangingAngularDrag });
        // Holds it to the world where it is placed until a rope links it.
        root.AddComponent(new BallJoint());
    }

    private static void DressPingPong(GameObject root)
    {
        // Weightless and without drag, so only contacts change its way; angular drag calms the tumble walls give it.
        root.AddComponent(new RigidBody { Mass = PingPongMass, UseGravity = false, Drag = 0f, AngularDrag = 3f });
        root.AddComponent(new PingPongVoxel { speed = 2.5f, initialVelocity = Vec3.Normalize(new Vec3(-0.7f, -1f, 0f)) });
    }

    private sealed record Made(List<Template> Templates, List<string> Problems, Dictionary<string, string> LeftOut);

    private sealed record Recipe(string Name, string Model, Func<VoxelModel, VoxelModel> Reshape, Action<GameObject> Dress);
}
