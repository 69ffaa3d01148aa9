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
            foreach (var (member, reason) in UnknownNames(level, voxels, adjustments, obstacles))
                problems.Add($"{where}: {What(member)} {reason}");
        }
        return problems;
    }

    /// <summary>
    /// Every problem of the file, placed by level (counted from 1), line and member: what the game's reading refuses
    /// and, in each level that reads, every template name the registries lack.
    /// </summary>
    public static List<LevelProblem> Problems(string text, VoxelGroup voxels, AdjustmentGroup adjustments, ObstacleGroup obstacles) =>
        LevelFile.FindProblems(text, level => UnknownNames(level, voxels, adjustments, obstacles));

    private static IEnumerable<(string Member, string Reason)> UnknownNames(LevelData level, VoxelGroup voxels, AdjustmentGroup adjustments, ObstacleGroup obstacles)
    {
        // A null name is the reader's problem, reported there; here only names that are given are looked up.
        if (level.voxelProductData.name is { } voxelName && Unknown(voxelName, voxels.voxelProducts) is { } voxel)
            yield return ("voxelProductData.name", voxel);
        if (!string.IsNullOrWhiteSpace(level.adjustmentData.name) && Unknown(level.adjustmentData.name, adjustments.adjustments) is { } adjustment)
            yield return ("adjustmentData.name", adjustment);
        for (int k = 0; k < (level.obstacles?.Count ?? 0); k++)
            if (level.obstacles![k]?.id is { } id && Unknown(id, obstacles.obstacles) is { } obstacle)
                yield return ($"obstacles[{k}].id", obstacle);
    }

    private static string What(string member) => member switch
    {
        "voxelProductData.name" => "voxel object",
        "adjustmentData.name" => "adjustment",
        _ => member[..member.IndexOf('.')],
    };

    private static string? Unknown(string name, Template[] registry)
    {
        if (TemplateNames.FindFirst(registry, name) != null)
            return null;
        var known = string.Join(", ", registry.Select(t => t.Name));
        return $"\"{name}\" matches no registered template (registered: {known}).";
    }
}
