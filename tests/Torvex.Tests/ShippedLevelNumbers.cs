using _Torvex;
using Torvex.Content;

namespace Torvex.Tests;

/// <summary>
/// The shipped levels' numbers as theory data, read from the level file itself, so a sweep shows each level as
/// its own case and one failing level does not hide the rest.
/// </summary>
public static class ShippedLevelNumbers
{
    /// <summary>How many levels the shipped file holds.</summary>
    public static int Count => All().Count;

    public static TheoryData<int> All()
    {
        // Read at discovery: a level file that fails to load fails the theory rather than yielding no cases.
        if (!ContentResources.Create().TryLoad(GameManager.levelJsonPath, out var text, out var error))
            throw new InvalidOperationException(error);
        if (!LevelFile.TryRead(text, GameManager.levelJsonPath, out var levels, out var problem))
            throw new InvalidOperationException(problem);
        // By place in the file, as the game counts them: a record's levelNumber only names its container.
        var numbers = new TheoryData<int>();
        for (int level = 1; level <= levels.Count; level++)
            numbers.Add(level);
        return numbers;
    }
}
