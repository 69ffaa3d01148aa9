using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Checks a level file against the registries it will be played with: it must read, and every template name it
/// uses must exist. An adjustment name left blank means a level without one.
/// </summary>
public static class LevelFileCheck
{
    /// <summary>Every problem found, each a line naming the level; empty when the file is sound.</summary>
    public static List<string> Check(string text, VoxelGroup voxels, AdjustmentGroup adjustments, ObstacleGroup obstacles)
    {
        if (!LevelFile.TryRead(text, GameManager.levelJsonPath, out var levels, out var problem))
            return [problem];

        var problems = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var where = $"Level {i} (levelNumber {level.levelNumber})";
            Require(problems, where, "voxel object", level.voxelProductData.name, voxels.voxelProducts);
            if (!string.IsNullOrWhiteSpace(level.adjustmentData.name))
                Require(problems, where, "adjustment", level.adjustmentData.name, adjustments.adjustments);
            for (int k = 0; k < level.obstacles.Count; k++)
                Require(problems, where, $"obstacles[{k}]", level.obstacles[k].id, obstacles.obstacles);
        }
        return problems;
    }

    private static void Require(List<string> problems, string where, string what, string name, Template[] registry)
    {
        if (TemplateNames.FindFirst(registry, name) != null)
            return;
        var known = string.Join(", ", registry.Select(t => t.Name));
        problems.Add($"{where}: {what} \"{name}\" matches no registered template (registered: {known}).");
    }
}
