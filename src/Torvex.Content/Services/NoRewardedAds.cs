using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The desktop game shows no adverts: it says so, and the advert button stays hidden.</summary>
public sealed class NoRewardedAds : IRewardedAdService
{
    public bool CanShowRewardedAd => false;
    public bool OfferAdsForCoins => false;
    public int CoinsPerAd => 0;

    public void ShowRewardedAdForCoins()
    {
    }

    public event Action RewardedAdForCoinsCompleted
    {
        add { }
        remove { }
    }
}
