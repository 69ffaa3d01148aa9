namespace Torvex.Platform;

/// <summary>Rewarded adverts. A desktop build has none: it says it cannot show one.</summary>
public interface IRewardedAdService
{
    bool CanShowRewardedAd { get; }

    /// <summary>The switch for offering adverts in exchange for coins.</summary>
    bool OfferAdsForCoins { get; }
    int CoinsPerAd { get; }
    void ShowRewardedAdForCoins();

    /// <summary>Raised when an advert for coins was watched to the end.</summary>
    event Action RewardedAdForCoinsCompleted;
}
