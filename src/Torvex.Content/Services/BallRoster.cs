using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The character roster of this game: the ball skins, with the chosen one kept in the settings store.</summary>
public sealed class BallRoster : ICharacterRoster
{
    /// <summary>Settings key of the chosen character's index.</summary>
    public const string CurrentCharacterKey = "CURRENT_CHARACTER";

    private readonly SettingsStore store;
    private readonly Template[] characters;

    public BallRoster(IEnumerable<Template> characters, SettingsStore? store = null)
    {
        this.characters = [.. characters];
        if (this.characters.Length == 0)
            throw new ArgumentException("A roster needs at least one character.", nameof(characters));
        this.store = store ?? SettingsStore.Current;
    }

    public event Action<int> CurrentChanged = delegate { };

    public IReadOnlyList<Template> Characters => characters;

    /// <summary>
    /// The chosen character. A stored index outside the roster (from a build with more skins) reads as the first;
    /// setting one outside it changes nothing.
    /// </summary>
    public int CurrentIndex
    {
        get
        {
            int stored = store.GetInt(CurrentCharacterKey, 0);
            return stored >= 0 && stored < characters.Length ? stored : 0;
        }
        set
        {
            if (value < 0 || value >= characters.Length || value == CurrentIndex)
                return;
            store.SetInt(CurrentCharacterKey, value);
            CurrentChanged(value);
        }
    }

    public Template Current => characters[CurrentIndex];
}
