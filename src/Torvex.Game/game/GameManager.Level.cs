using System.Globalization;
using Torvex.Platform;

namespace _Torvex;

public sealed partial class GameManager
{
    /// <summary>Removes the previous level, then builds <paramref name="levelData"/> under a container of its own.</summary>
    private IEnumerator<Wait> CR_CreateLevel(LevelData levelData)
    {
        oldBox = newBox;
        yield return StartSequence(CR_RemoveOldLevel());

        var box = Scene.CreateObject("Level" + levelData.levelNumber.ToString(CultureInfo.InvariantCulture));
        newBox = box.Transform;

        // Without a match the player gets no target rather than the previous level's, which is gone by now.
        var voxelObject = Place(voxelGroup?.voxelProducts, levelData.voxelProductData.name,
            levelData.voxelProductData.position, levelData.voxelProductData.rotation, levelData.voxelProductData.scale);
        if (voxelObject == null)
            ReportUnknown(levelData, "voxel object", levelData.voxelProductData.name, voxelGroup?.voxelProducts,
                "it has nothing to knock down and no shot can be aimed");
        target = voxelObject?.Transform;

        playerController?.SetData(levelData.playerData.position, levelData.playerData.rotation, 3, target);
        // A slow-down from the last level's shots would go on into this one.
        slowEffect?.StopExecute();

        var adjustment = Place(adjustmentGroup?.adjustments, levelData.adjustmentData.name,
            levelData.adjustmentData.position, levelData.adjustmentData.rotation, levelData.adjustmentData.scale);
        if (adjustment == null && !string.IsNullOrWhiteSpace(levelData.adjustmentData.name))
            ReportUnknown(levelData, "adjustment", levelData.adjustmentData.name, adjustmentGroup?.adjustments, "it is built without one");
        if (voxelObject != null && adjustment != null)
            adjustment.GetComponent<Adjustment>()?.Linking(voxelObject);

        yield return Wait.NextFrame;

        foreach (var obstacle in levelData.obstacles)
        {
            if (Place(obstacleGroup?.obstacles, obstacle.id, obstacle.position, obstacle.rotation, obstacle.scale) == null)
                ReportUnknown(levelData, "obstacle", obstacle.id, obstacleGroup?.obstacles, "it is built without that obstacle");
        }
    }

    // A level file from another build or a hand edit can name templates this one lacks; the level is still built,
    // but whoever runs it should learn why it looks wrong.
    private void ReportUnknown(LevelData levelData, string what, string name, Template[]? registry, string consequence)
    {
        if (newBox == null || !GameObject.Exists(newBox.GameObject))
            return;
        var known = registry == null ? "" : string.Join(", ", registry.Select(t => t.Name));
        Log.Warning($"Level {currentLevel + 1} (levelNumber {levelData.levelNumber}): {what} \"{name}\" matches no template, so {consequence}. Known: {known}.");
    }

    private IEnumerator<Wait> CR_RemoveOldLevel()
    {
        yield return Wait.NextFrame;
        if (oldBox != null && GameObject.Exists(oldBox.GameObject))
            Scene.Destroy(oldBox.GameObject);
        yield return Wait.NextFrame;
    }

    /// <summary>Copies the registry's template of that name under the current container; null when none matches.</summary>
    private GameObject? Place(Template[]? registry, string name, Vec3 position, Quaternion rotation, Vec3 scale)
    {
        var template = TemplateNames.FindFirst(registry, name);
        if (template == null || newBox == null || !GameObject.Exists(newBox.GameObject))
            return null;
        var copy = Scene.Instantiate(template, position, rotation, newBox);
        copy.Transform.LocalScale = scale;
        return copy;
    }
}
