using System.Globalization;
using System.Numerics;

namespace MindMint.Game;

/// <summary>Shared read-only tables, the screen centre and time/date formatting.</summary>
public static class Common
{
    public static readonly Vector2 centerPos = new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    internal static readonly string[] praiseString =
    {
        "表现卓越", "不可思议", "反应迅速", "非常出色", "干得漂亮",
        "继续保持", "令人难忘", "令人钦佩", "速度真快", "太出色了",
    };

    /// <summary>The games' identifiers in the catalogue's order.</summary>
    internal static readonly string[] miniGameName = GameCatalogue.Default.Ids;

    internal static readonly Dictionary<int, string> errorCodeMsg = new()
    {
        { 10018, "提现上限" },
        { 10010, "微信付款错误" },
        { 10026, "验证数值错误" },
        { 10027, "每个金额每天只能签到一次。" },
        { 10028, "间隔时间不够" },
    };

    internal static readonly string[] reward =
    {
        "iPone 12", "华为Mate 30 Pro 5G", "美的电饭煲4L", "话费充值200元", "京东100元购物卡",
    };

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    // Two digits at least: "0" in front of a single-digit field. `wide` says whether it already has two.
    private static string Field(int value, bool wide) =>
        wide ? value.ToString(CultureInfo.InvariantCulture) : "0" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds, "mm:ss"; minutes never wrap into hours.</summary>
    public static string FormatTwoTime(int totalSeconds)
    {
        int t = totalSeconds;
        int minutes = t / 60;
        int seconds = t - 60 * minutes;
        return string.Format("{0}:{1}", Field(minutes, t >= 600), Field(seconds, seconds >= 10));
    }

    /// <summary>Hours, minutes and seconds, "hh:mm:ss"; hours grow without bound.</summary>
    public static string FormatTime(int totalSeconds)
    {
        int t = totalSeconds;
        int hours = t / 3600;
        int rest = t - 3600 * hours;
        int minutes = rest / 60;
        int seconds = t - 3600 * hours - 60 * minutes;
        return string.Format("{0}:{1}:{2}",
            Field(hours, t >= 36000), Field(minutes, rest >= 600), Field(seconds, seconds >= 10));
    }

    /// <summary>Days, hours, minutes and seconds, "dd:hh:mm:ss"; days grow without bound.</summary>
    public static string FormatDayTime(int totalSeconds)
    {
        int t = totalSeconds;
        int days = t / 86400;
        int hours = t / 3600 - 24 * days;
        int rest = t - 3600 * hours - 86400 * days;
        int minutes = rest / 60;
        int seconds = t - 3600 * hours - 60 * minutes - 86400 * days;
        return string.Format("{0}:{1}:{2}:{3}",
            Field(days, t >= 864000), Field(hours, hours >= 10), Field(minutes, rest >= 600), Field(seconds, seconds >= 10));
    }

    // 1970-01-01 in local time (with the zone's offset of that date), plus t seconds; no later offset change applied.
    private static DateTime LocalFromSeconds(int t)
    {
        var start = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);
        return start.AddTicks(t * 10_000_000L);
    }

    /// <summary>Local calendar date of t seconds after 1970-01-01, "yyyy-MM-dd" in the current culture.</summary>
    public static string FormatDay(int totalSeconds)
    {
        string text = LocalFromSeconds(totalSeconds).ToString("yyyy-MM-dd", CultureInfo.CurrentCulture);
        Log.Info(text);
        return text;
    }

    /// <summary>Local date and time of t seconds after 1970-01-01, "yyyy-MM-dd hh:mm:ss" (12-hour clock, no AM/PM).</summary>
    public static string GetDateTime(int timeStamp) =>
        LocalFromSeconds(timeStamp).ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.CurrentCulture);

    /// <summary>Seconds of local wall-clock time since 1970-01-01 00:00, rounded half to even.</summary>
    public static long GetTimeStamp() =>
        (long)Math.Round((DateTime.Now - Epoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>Seconds from 1970-01-01 00:00 to midnight of the given date; the time of day is dropped.</summary>
    public static long GetTimeStamp(DateTime dateTime)
    {
        var midnight = new DateTime(dateTime.Year, dateTime.Month, dateTime.Day, 0, 0, 0, DateTimeKind.Unspecified);
        return (long)(midnight - Epoch).TotalSeconds;
    }

    public static string GetPriseString() => praiseString[GameRandom.Range(0, praiseString.Length)];

    public static string GetReward() => reward[GameRandom.Range(0, reward.Length)];

    /// <summary>The shared table itself, not a copy.</summary>
    public static string[] GetMiniGameNames() => miniGameName;

    /// <summary>The message for a known error code; an unknown code gives "" and a warning.</summary>
    public static string GetErrorCodeMsg(int errorCode)
    {
        Log.Info(errorCode.ToString(CultureInfo.InvariantCulture));
        if (errorCodeMsg.TryGetValue(errorCode, out var msg)) return msg;
        Log.Warn($"Unknown error code {errorCode}: no message for it");
        return "";
    }
}
