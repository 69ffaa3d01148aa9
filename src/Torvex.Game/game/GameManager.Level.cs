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
        target = voxelObject?.Transform;

        playerController?.SetData(levelData.playerData.position, levelData.playerData.rotation, 3, target);

        var adjustment = Place(adjustmentGroup?.adjustments, levelData.adjustmentData.name,
            levelData.adjustmentData.position, levelData.adjustmentData.rotation, levelData.adjustmentData.scale);
        if (voxelObject != null && adjustment != null)
            adjustment.GetComponent<Adjustment>()?.Linking(voxelObject);

        yield return Wait.NextFrame;

        foreach (var obstacle in levelData.obstacles)
            Place(obstacleGroup?.obstacles, obstacle.id, obstacle.position, obstacle.rotation, obstacle.scale);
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
