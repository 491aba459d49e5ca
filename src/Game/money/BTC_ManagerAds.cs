/*
 * Runs AdsManager.Init when the ledger's OnCreate calls StartAds, before SetTarget.
 */
using MindMint.Game;

namespace BTC;

public sealed partial class BTC_Manager
{
    static partial void StartAds() => AdsManager.Init();
}
