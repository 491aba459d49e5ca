/*
 * Gives code one place for the window names it passes to WindowManager.GetWindow, which looks them
 * up among its templates' node names by exact, case-sensitive match. A name without a template
 * logs an error and yields null, so a value here and its template's node name must change
 * together. WindowOpener takes its name from scene data instead, so such a change has to reach the
 * scenes too.
 */
namespace MindMint.Game;

/// <summary>Names under which windows are requested; each is also the template's and the copy's node name.</summary>
public static class WindowName
{
    public const string ChallengeTip = "ChallengeTipWindow";
    public const string Daily = "DailyWindow";
    public const string MiniGameAd = "MiniGameAdTipWindow";
    /// <summary>
    /// MiniGamePanel also searches "StaticCanvas" for an active child of this name, so that a
    /// second press finds the open window instead of stacking another.
    /// </summary>
    public const string MiniGameUnlock = "MiniGameUnlockWindow";
    public const string Set = "SetWindow";
    public const string Shop = "ShopWindow";
    public const string Skip = "SkipWindow";
    public const string AchieveComplete = "AchieveCompletePanel";
    public const string ClassicTip = "ClassicTipWindow";
    public const string GameTip = "GameTipWindow";
    public const string SpecialTip = "SpecialStageTipWindow";
    public const string DecBarWindow = "DecBarWindow";
    public const string GetBoxWindow = "GetBoxWindow";
    public const string GetRedWindow = "GetRedWindow";
    public const string OpenRedWindow = "OpenRedWindow";
    public const string GetRewardEffectWindow = "GetRewardEffectWindow";
    public const string ActivityWindow = "ActivityWindow";
    public const string LuckDrawWindow = "LuckDrawWindow";
    public const string WithdrawalWindow = "WithdrawalWindow";
    public const string RedBagWindow = "RedBagWindow";
    public const string NerUserRedBagWindow = "NerUserRedBagWindow";
    public const string FastMoneyWindow = "FastMoneyWindow";
    public const string GiftActivityWindow = "GiftActivityWindow";
    public const string AchievementPanel = "AchievementPanel";
    public const string CalendarPanel = "CalendarPanel";
    public const string ShareBounsTipWindow = "ShareBounsTipWindow";
    public const string ShareBounsPanel = "ShareBounsPanel";
    public const string ShareBounsNamePanel = "ShareBounsNamePanel";
}
