using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The voxel objects levels can name, one per model file under Content/Models. Each model is read and turned into
/// a template once per set of resources; a model that cannot be used is left out with a message saying why, and
/// a level that names it is refused with that reason.
/// </summary>
public static class VoxelObjectTemplates
{
    /// <summary>The folder of the model files among the text resources.</summary>
    public const string ModelFolder = "Models";

    /// <summary>
    /// A solid 4,096-piece block for the LevelEditor and the benchmarks. No level uses it: its collapse costs
    /// frames a player would feel, so levels take its hollow shell, "Crate", instead.
    /// </summary>
    public const string StressModel = "LargeCube";

    /// <summary>The shipped models, in registry order: the first template whose name matches is used.</summary>
    public static IReadOnlyList<string> ModelNames { get; } =
    [
        "Block", "Tower", "Shell", "LargeCube", "Crate",
        "House", "CastleTower", "Tree", "Rocket", "Robot", "Car", "Mushroom", "Snowman", "Lighthouse", "BridgeArch", "Cat", "Cactus", "Pyramid", "Heart",
        "Duck", "Pig", "Penguin", "Train", "Bus", "Sailboat", "Barn", "Igloo", "Cupcake", "Burger", "Apple",
    ];

    // One entry per model, made once however many threads ask; different models are made side by side.
    private static readonly ConditionalWeakTable<TextResources, ConcurrentDictionary<string, Lazy<Loaded>>> cache = new();

    /// <summary>
    /// The shipped models and then, sorted by name, those a maker put in a content folder's Models folder: their
    /// file names without ".json".
    /// </summary>
    public static List<string> AllNames(TextResources resources) =>
        [.. ModelNames, .. resources.NamesIn(ModelFolder).Where(n => !ModelNames.Contains(n))];

    /// <summary>The templates of <see cref="AllNames"/> that could be made, in order; a line per model that could not.</summary>
    public static List<Template> Load(TextResources resources, List<string> problems) => Load(resources, problems, null);

    /// <summary>As <see cref="Load(TextResources, List{string})"/>; <paramref name="leftOut"/> also gets, by name, why each model left out could not be used.</summary>
    public static List<Template> Load(TextResources resources, List<string> problems, IDictionary<string, string>? leftOut)
    {
        var names = AllNames(resources);
        var templates = new List<Template>(names.Count);
        foreach (var name in names)
        {
            if (TryLoad(resources, name, out var template, out var error))
            {
                templates.Add(template);
                continue;
            }
            problems.Add(error);
            leftOut?.TryAdd(name, Reason(resources, name));
        }
        return templates;
    }

    /// <summary>Why model <paramref name="name"/> could not be used, without the "is left out" preamble.</summary>
    private static string Reason(TextResources resources, string name)
    {
        TryLoad(resources, name, out _, out var error);
        var preamble = $"Voxel model \"{name}\" is left out: ";
        return error.StartsWith(preamble, StringComparison.Ordinal) ? error[preamble.Length..] : error;
    }

    /// <summary>The template of model <paramref name="name"/> (resource "Models/NAME"), read and built once per resources.</summary>
    public static bool TryLoad(TextResources resources, string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Template? template, out string error)
    {
        var models = cache.GetValue(resources, static _ => new ConcurrentDictionary<string, Lazy<Loaded>>());
        var loaded = models.GetOrAdd(name, static (n, r) => new Lazy<Loaded>(() => Read(r, n)), resources).Value;
        template = loaded.Template;
        error = loaded.Error;
        return template != null;
    }

    /// <summary>Makes every shipped model on the thread pool, so that a later <see cref="Load"/> finds them made.</summary>
    public static Task Prefetch(TextResources resources) =>
        Task.Run(() => Parallel.ForEach(ModelNames, name => TryLoad(resources, name, out _, out _)));

    private static Loaded Read(TextResources resources, string name)
    {
        var resource = ModelFolder + "/" + name;
        if (!resources.TryLoad(resource, out var text, out var loadError))
            return new Loaded(null, $"Voxel model \"{name}\" is left out: {loadError}");
        // Messages name the file actually read: a content folder's copy or the one built in.
        var file = resources.Origin(resource);
        if (!VoxelModelFile.TryRead(text, file, out var model, out var readError))
            return new Loaded(null, $"Voxel model \"{name}\" is left out: {readError}");
        if (model.Name != name)
            return new Loaded(null, $"Voxel model \"{name}\" is left out: {file} names itself \"{model.Name}\"; a model's name is its file's name.");
        return new Loaded(VoxelTemplates.FromModel(model), "");
    }

    private readonly record struct Loaded(Template? Template, string Error);
}
