using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The level editing scene: one voxel object chosen by name in front of the player, who serves itself balls to try
/// shots at it. No level file is read and nothing is built by the game manager, which goes straight to play.
/// </summary>
public static class LevelEditorScene
{
    public const string DefaultModel = "House";

    /// <summary>Where the object stands: straight ahead at the depth the levels use.</summary>
    public static readonly Vec3 ModelPosition = new(0f, 0f, 12f);

    public static readonly Vec3 PlayerPosition = new(0f, 1.6f, 0f);

    /// <summary>
    /// The voxel objects the scene can show: the model files, a maker's own (in a content folder's Models folder)
    /// included, then the moving voxel objects.
    /// </summary>
    public static IReadOnlyList<string> ModelNames(TextResources resources) =>
        [.. VoxelObjectTemplates.AllNames(resources), .. MovingVoxelTemplates.Names];

    /// <summary>Whether <paramref name="modelName"/> names a voxel object the scene knows, usable or not.</summary>
    public static bool IsKnown(TextResources resources, string modelName) => ModelNames(resources).Contains(modelName.Trim());

    /// <summary>The template of <paramref name="modelName"/>, or why there is none: not a known name, or a model that cannot be used.</summary>
    public static bool TryFindModel(TextResources resources, string modelName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Template? template, out string error)
    {
        var name = modelName.Trim();
        if (VoxelObjectTemplates.AllNames(resources).Contains(name))
            return VoxelObjectTemplates.TryLoad(resources, name, out template, out error);
        var leftOut = new Dictionary<string, string>();
        template = MovingVoxelTemplates.Load(resources, [], leftOut).FirstOrDefault(t => t.Name == name);
        error = template != null ? ""
            : leftOut.TryGetValue(name, out var why) ? $"Voxel object \"{name}\" is left out: {why}"
            : $"There is no voxel model named \"{modelName}\"; the editor knows {string.Join(", ", ModelNames(resources))}.";
        return template != null;
    }

    /// <summary>Builds the scene around model <paramref name="modelName"/>; an unknown or unusable model throws, saying which exist.</summary>
    public static void Build(Scene scene, string modelName)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(modelName);
        if (!TryFindModel(ContentResources.Of(scene), modelName, out var template, out var error))
            throw new ArgumentException(error, nameof(modelName));

        GameScene.AddWorld(scene);
        var manager = new GameObject("GameManager");
        manager.AddComponent(new GameManager { playerPrefab = PlayerTemplate.Player, targetFrameRate = 60 });
        manager.AddComponent(new SlowMotion());
        scene.Add(manager);

        scene.Instantiate(template, ModelPosition, Quaternion.Identity);
        scene.Instantiate(PlayerTemplate.Player, PlayerPosition, Quaternion.Identity);
    }
}
