using Torvex.Platform;

namespace _Torvex;

/// <summary>What a fired ball does when its trigger volume meets a level coin: remove it, credit it, sound it.</summary>
public static class CoinPickup
{
    /// <summary>
    /// If <paramref name="touched"/>, the object of the collider the ball's trigger volume met, is a coin (tagged
    /// <see cref="GameDefines.LEVEL_COIN_TAG"/>, its <see cref="CoinController"/> on it or above it), starts its removal
    /// with <see cref="CoinController.GetCoin"/>, adds one coin to the wallet and plays the coin sound, each service
    /// only when the scene has it. True when it was a coin.
    /// </summary>
    public static bool TryCollect(GameObject? touched)
    {
        if (!GameObject.Exists(touched) || touched!.Tag != GameDefines.LEVEL_COIN_TAG || touched.Scene is not { } scene)
            return false;
        var coin = touched.GetComponentInParent<CoinController>();
        if (coin == null)
            return false;
        coin.GetCoin();
        scene.Services.Get<ICoinWallet>()?.AddCoins(1);
        scene.Services.Get<ISoundService>()?.Play(SoundName.Coin);
        return true;
    }
}
