using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The player's coins, kept in the settings store and announced after every change.</summary>
public sealed class CoinWallet : ICoinWallet
{
    public const string CoinsKey = "COINS";

    private readonly SettingsStore? store;

    /// <param name="store">The store to keep the coins in; null follows <see cref="SettingsStore.Current"/>.</param>
    public CoinWallet(SettingsStore? store = null) => this.store = store;

    private SettingsStore Store => store ?? SettingsStore.Current;

    public event Action<int> CoinsUpdated = delegate { };

    /// <summary>A negative count can only come from a hand-edited file; it reads as none.</summary>
    public int Coins => Math.Max(0, Store.GetInt(CoinsKey, 0));

    /// <summary>Adds coins, saturating instead of wrapping past the largest count; a negative amount adds nothing.</summary>
    public void AddCoins(int amount)
    {
        if (amount <= 0)
            return;
        int next = (int)Math.Min(int.MaxValue, (long)Coins + amount);
        Store.SetInt(CoinsKey, next);
        CoinsUpdated(next);
    }

    /// <summary>Takes the coins if there are enough; false and nothing changed otherwise.</summary>
    public bool SpendCoins(int amount)
    {
        if (amount < 0 || amount > Coins)
            return false;
        if (amount == 0)
            return true;
        int next = Coins - amount;
        Store.SetInt(CoinsKey, next);
        CoinsUpdated(next);
        return true;
    }
}
