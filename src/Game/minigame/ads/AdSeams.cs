/*
 * Fills in the partial methods through which the mini-game windows and games ask for ads, handing
 * each request to AdsManager.
 */
using MindMint.Game;

namespace MiniGame;

public sealed partial class MiniGame_ResultPanel
{
    partial void PlayInterstitial() => AdsManager.PlayInterstitial();
}

public sealed partial class MiniGame_AttentionGame
{
    partial void PlayBanner() => AdsManager.PlayBanner();
    partial void HideBanner() => AdsManager.HideBanner();
}

public sealed partial class MiniGme_ImageAttentionGame
{
    partial void PlayBanner() => AdsManager.PlayBanner();
    partial void HideBanner() => AdsManager.HideBanner();
}

// Armed first: with no video at all the answer comes at once.
public sealed partial class MiniGameUnlockWindow
{
    partial void WatchUnlockAd()
    {
        // OnViewAd stores the unlock only while this flag is set, and clears it after every
        // "ViewAd".
        ArmViewAd();
        AdsManager.PlayRewardVideoAd();
    }
}

public sealed partial class MiniGameAdTipWindow
{
    partial void WatchAd()
    {
        // Unarmed, a watched ad would neither run the callback nor close the tip.
        ArmViewAd();
        AdsManager.PlayRewardVideoAd();
    }
}
