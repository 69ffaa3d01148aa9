using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Checks a level file against the registries it will be played with: it must read, and every template name it
/// uses must exist. A level whose voxel object is missing is one the game refuses; an unknown adjustment or obstacle
/// the game skips with a warning, and it is listed here all the same. An adjustment name left blank means a level
/// without one.
/// </summary>
public static class LevelFileCheck
{
    /// <summary>Every problem found, each a line naming the level (from 1), its line and the member; empty when the file is sound.</summary>
    public static List<string> Check(string text, VoxelGroup voxels, AdjustmentGroup adjustments, ObstacleGroup obstacles) =>
        [.. Problems(text, voxels, adjustments, obstacles).Select(p => p.ToString())];

    /// <summary>Every problem found, by level and then by line, for a tool that wants the places apart from the words.</summary>
    public static List<LevelProblem> Problems(string text, VoxelGroup voxels, AdjustmentGroup adjustments, ObstacleGroup obstacles)
    {
        var reading = LevelFile.Read(text);
        LevelFile.RequireVoxelObjects(reading, voxels.voxelProducts, voxels.leftOut);
        for (int i = 0; i < reading.Places.Count; i++)
        {
            if (reading.Places[i] is not { } level)
                continue;
            void Require(string member, string what, string name, Template[] registry, string consequence)
            {
                if (TemplateNames.FindFirst(registry, name) != null)
                    return;
                var known = string.Join(", ", registry.Select(t => t.Name));
                reading.Problems.Add(new LevelProblem(i + 1, reading.Lines[i], member,
                    $"{what} \"{name}\" matches no template, so {consequence}. Known: {known}."));
            }
            if (!string.IsNullOrWhiteSpace(level.adjustmentData.name))
                Require("adjustmentData.name", "adjustment", level.adjustmentData.name, adjustments.adjustments, "the level is built without one");
            for (int k = 0; k < level.obstacles.Count; k++)
                Require($"obstacles[{k}].id", "obstacle", level.obstacles[k].id, obstacles.obstacles, "the level is built without it");
        }
        return [.. reading.Problems.OrderBy(p => p.Level)];
    }
}
