namespace Torvex.Platform;

/// <summary>The player's coins: stored, and announced whenever they change.</summary>
public interface ICoinWallet
{
    int Coins { get; }
    void AddCoins(int amount);
    bool SpendCoins(int amount);

    /// <summary>Raised with the new coin count after every change.</summary>
    event Action<int> CoinsUpdated;
}
