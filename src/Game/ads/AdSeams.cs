/*
 * Fills in partial methods of the manager, result panel and attention game, passing each call for
 * ads straight on to AdsManager.
 */
using MindMint.Game;

namespace BTC
{
    public sealed partial class BTC_Manager
    {
        static partial void StartAds() => AdsManager.Init();
    }
}

namespace MiniGame
{
    public sealed partial class MiniGame_ResultPanel
    {
        partial void PlayInterstitial() => AdsManager.PlayInterstitial();
    }

    public sealed partial class MiniGame_AttentionGame
    {
        partial void PlayBanner() => AdsManager.PlayBanner();
        partial void HideBanner() => AdsManager.HideBanner();
    }
}
