using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The character roster of this game: the ball skins, with the chosen one and the ones bought kept in the settings
/// store. Skins cost coins, the first is free.
/// </summary>
public sealed class BallRoster : ICharacterRoster
{
    /// <summary>Settings key of the chosen character's index.</summary>
    public const string CurrentCharacterKey = "CURRENT_CHARACTER";

    /// <summary>Settings key of the skins bought, one bit per roster index; the first skin is always owned.</summary>
    public const string OwnedKey = "OWNED_BALLS";

    /// <summary>Coins each skin costs, in roster order; a skin past the table costs as much as the last.</summary>
    public static readonly int[] Prices = [0, 60, 120, 200];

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

    public int PriceOf(int index) => index <= 0 ? 0 : Prices[Math.Min(index, Prices.Length - 1)];

    /// <summary>
    /// Whether the skin is the player's: the free one, one bought, or the one in use (a file from before skins were
    /// sold may have any chosen, and the player keeps it).
    /// </summary>
    public bool Owns(int index)
    {
        if (index < 0 || index >= characters.Length)
            return false;
        if (PriceOf(index) == 0 || index == store.GetInt(CurrentCharacterKey, 0))
            return true;
        return index < 31 && (store.GetInt(OwnedKey, 0) & (1 << index)) != 0;
    }

    /// <summary>Buys the skin with the wallet's coins; false, with nothing spent, when it cannot be bought.</summary>
    public bool Buy(int index, ICoinWallet wallet)
    {
        if (index < 0 || index >= characters.Length || index >= 31)
            return false;
        if (Owns(index))
            return true;
        if (!wallet.SpendCoins(PriceOf(index)))
            return false;
        store.SetInt(OwnedKey, store.GetInt(OwnedKey, 0) | (1 << index));
        return true;
    }
}
