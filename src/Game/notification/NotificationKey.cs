/*
 * Names under which callbacks are registered, posted and removed in NotificationCenter, which
 * looks them up by string value. Each constant's value repeats its own identifier, so a logged or
 * debugged message name leads straight back to the constant. The values must stay distinct: a
 * target registered under two constants with one value would keep only the later callback, and a
 * post of either would run it.
 */
namespace Notification;

/// <summary>Message names. Only AdLimit, ViewRewardAd, UserDataReload, UpdateMoneyText and ViewAd are in use.</summary>
public class NotificationKey
{
    public const string ChangeLanguage = "ChangeLanguage";
    public const string ViewAd = "ViewAd";
    public const string UserDataReload = "UserDataReload";
    public const string ChallengerDataReload = "ChallengerDataReload";
    public const string LoadingGame = "LoadingGame";
    public const string ViewFullScreenAd = "ViewFullScreenAd";
    public const string AchievementDataReload = "AchievementDataReload";
    public const string WXInfoReload = "WXInfoReload";
    public const string WithdrawalConfigsDataReload = "WithdrawalConfigsDataReload";
    public const string WithdrawalDataReload = "WithdrawalDataReload";
    public const string WithdrawalUpstage = "WithdrawalUpstage";
    public const string WithdrawalUpstageBatch = "WithdrawalUpstageBatch";
    public const string WithdrawalResult = "WithdrawalResult";
    public const string RedRainBag = "RedRainBag";
    public const string BrainRedBag = "BrainRedBag";
    public const string Fenhong = "Fenhong";
    public const string UpstageToZero = "UpstageToZero";
    public const string InitSuccess = "InitSuccess";
    public const string AdLimit = "AdLimit";
    public const string ViewRewardAd = "ViewRewardAd";
    public const string UpdateMoneyText = "UpdateMoneyText";
}
