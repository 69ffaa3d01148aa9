using Torvex.Platform;

namespace Torvex.Tests.Fakes;

/// <summary>A coin wallet in memory that announces every change, as the real one does.</summary>
internal sealed class FakeWallet : ICoinWallet
{
    public int Coins { get; private set; }

    public List<int> Announced { get; } = new();

    public event Action<int> CoinsUpdated = delegate { };

    public void AddCoins(int amount)
    {
        Coins += amount;
        Announced.Add(Coins);
        CoinsUpdated(Coins);
    }

    public bool SpendCoins(int amount)
    {
        if (amount > Coins)
            return false;
        AddCoins(-amount);
        return true;
    }
}
