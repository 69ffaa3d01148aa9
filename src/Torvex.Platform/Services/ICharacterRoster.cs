namespace Torvex.Platform;

/// <summary>The ball skins the player can choose from, and the current choice (persisted).</summary>
public interface ICharacterRoster
{
    IReadOnlyList<Template> Characters { get; }
    int CurrentIndex { get; set; }
    Template Current { get; }

    /// <summary>Raised with the new index when the choice changes.</summary>
    event Action<int> CurrentChanged;
}
