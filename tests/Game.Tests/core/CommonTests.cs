/*
 * Checks the helper functions and shared tables of Common, and the form of the ids in
 * CommonConfigs. Date tests work out their input from the machine's time zone and pin the culture
 * where text is formatted, so the expected strings do not depend on where they run. Tests that
 * look at log lines capture them through the OwnContext that Dispose ends.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace MindMint.Game.Tests.core;

public sealed class CommonTests : IDisposable
{
    private readonly OwnContext _own = new();

    public void Dispose() => _own.Dispose();

    /// <summary>
    /// Several rows sit on either side of a carry, such as 119 and 120 or 35999 and 36000. 90061 is
    /// one day, one hour, one minute and one second: the day form gives 01:01:01:01, the hour form
    /// counts 25 hours, and the minute form counts 1440 + 60 + 1 = 1501 minutes.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00", "00:00:00", "00:00:00:00")]
    [InlineData(9, "00:09", "00:00:09", "00:00:00:09")]
    [InlineData(65, "01:05", "00:01:05", "00:00:01:05")]
    [InlineData(119, "01:59", "00:01:59", "00:00:01:59")]
    [InlineData(120, "02:00", "00:02:00", "00:00:02:00")]
    [InlineData(599, "09:59", "00:09:59", "00:00:09:59")]
    [InlineData(600, "10:00", "00:10:00", "00:00:10:00")]
    [InlineData(3600, "60:00", "01:00:00", "00:01:00:00")]
    [InlineData(6000, "100:00", "01:40:00", "00:01:40:00")]
    [InlineData(35999, "599:59", "09:59:59", "00:09:59:59")]
    [InlineData(36000, "600:00", "10:00:00", "00:10:00:00")]
    [InlineData(90061, "1501:01", "25:01:01", "01:01:01:01")]
    [InlineData(863999, "14399:59", "239:59:59", "09:23:59:59")]
    [InlineData(864000, "14400:00", "240:00:00", "10:00:00:00")]
    public void Durations_are_zero_filled_and_the_leading_field_never_wraps(int t, string twoTime, string time, string dayTime)
    {
        Assert.Equal(twoTime, Common.FormatTwoTime(t));
        Assert.Equal(time, Common.FormatTime(t));
        Assert.Equal(dayTime, Common.FormatDayTime(t));
    }

    // Seconds after 1970-01-01 that land on the given local wall-clock moment, using the zone's 1970 offset.
    private static int SecondsFor(DateTime local)
    {
        // In a zone that was 8 hours ahead in 1970, 08:00 on 1 January 1970 gives 0. A 2021 date
        // uses that same offset, so summer time plays no part. The result has to fit an int, which
        // holds up to January 2038.
        var offset = TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        return (int)((local - new DateTime(1970, 1, 1)) - offset).TotalSeconds;
    }

    /// <summary>
    /// The culture is restored even when the action throws, so later code on this thread does not
    /// inherit it.
    /// </summary>
    private static T InCulture<T>(CultureInfo culture, Func<T> action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try { return action(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The text has no mark for morning or afternoon, so 15:06:07 and 03:06:07 read alike, and
    /// midnight shows as 12:00:00.
    /// </summary>
    [Theory]
    [InlineData(2021, 3, 4, 15, 6, 7, "2021-03-04 03:06:07")]
    [InlineData(2021, 3, 4, 3, 6, 7, "2021-03-04 03:06:07")]
    [InlineData(1999, 12, 31, 0, 0, 0, "1999-12-31 12:00:00")]
    public void GetDateTime_shows_local_time_on_a_twelve_hour_clock(int y, int mo, int d, int h, int mi, int s, string expected)
    {
        int t = SecondsFor(new DateTime(y, mo, d, h, mi, s));
        Assert.Equal(expected, InCulture(CultureInfo.InvariantCulture, () => Common.GetDateTime(t)));
    }

    [Fact]
    public void FormatDay_gives_the_local_date_and_logs_it()
    {
        // This is the last second of 4 March, so one second more has to give the next date.
        int t = SecondsFor(new DateTime(2021, 3, 4, 23, 59, 59));
        using var log = _own.Capture();

        Assert.Equal("2021-03-04", InCulture(CultureInfo.InvariantCulture, () => Common.FormatDay(t)));
        Assert.Equal("2021-03-05", InCulture(CultureInfo.InvariantCulture, () => Common.FormatDay(t + 1)));
        Assert.True(log.Has(LogLevel.Info, "2021-03-04"));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(23, 59, 59)]
    public void GetTimeStamp_of_a_date_drops_the_time_of_day(int h, int m, int s)
    {
        // One whole day is 86400 seconds, whatever the time of day. The UTC and the local value
        // give the same number, so the date is taken as written, with no zone conversion.
        Assert.Equal(86400L, Common.GetTimeStamp(new DateTime(1970, 1, 2, h, m, s, 999, DateTimeKind.Utc)));
        Assert.Equal(86400L, Common.GetTimeStamp(new DateTime(1970, 1, 2, h, m, s, DateTimeKind.Local)));
    }

    [Fact]
    public void GetTimeStamp_now_counts_local_wall_clock_seconds()
    {
        // The clock moves between the readings, so the stamp must lie between the earlier one
        // rounded down and the later one rounded up. Both use DateTime.Now, so a stamp in UTC
        // would fail wherever the zone is not at zero offset.
        long before = (long)Math.Floor((DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds);
        long stamp = Common.GetTimeStamp();
        long after = (long)Math.Ceiling((DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds);
        Assert.InRange(stamp, before, after);
    }

    [Fact]
    public void Mini_game_names_are_the_shared_table_in_order()
    {
        var names = Common.GetMiniGameNames();
        // Each call returns the same object, so a caller that changed it would change it for the
        // others too.
        Assert.Same(names, Common.GetMiniGameNames());
        Assert.Equal(new[]
        {
            "AttentionGame", "MemoryGame", "NumberGame", "LogicGame",
            "GradientMemoryGame", "ImageAttentionGame", "RhythmGame",
        }, names);
    }

    [Fact]
    public void Random_picks_come_from_the_whole_table()
    {
        string[] praise = { "表现卓越", "不可思议", "反应迅速", "非常出色", "干得漂亮", "继续保持", "令人难忘", "令人钦佩", "速度真快", "太出色了" };
        string[] prizes = { "iPone 12", "华为Mate 30 Pro 5G", "美的电饭煲4L", "话费充值200元", "京东100元购物卡" };
        Assert.Equal(praise, Common.praiseString);
        Assert.Equal(prizes, Common.reward);

        // The seed makes the draws repeatable. With even picks from ten entries, the chance that a
        // given one is missing after 400 draws is 0.9 to the power 400, far below one in a
        // billion, so a gap means an entry that cannot be reached.
        GameRandom.Seed(1234);
        var drawnPraise = Enumerable.Range(0, 400).Select(_ => Common.GetPriseString()).ToHashSet();
        var drawnPrizes = Enumerable.Range(0, 400).Select(_ => Common.GetReward()).ToHashSet();
        Assert.Equal(praise.ToHashSet(), drawnPraise);
        Assert.Equal(prizes.ToHashSet(), drawnPrizes);
    }

    [Theory]
    [InlineData(10018, "提现上限")]
    [InlineData(10010, "微信付款错误")]
    [InlineData(10026, "验证数值错误")]
    [InlineData(10027, "每个金额每天只能签到一次。")]
    [InlineData(10028, "间隔时间不够")]
    public void Known_error_codes_give_their_message_and_log_the_code(int code, string expected)
    {
        using var log = _own.Capture();
        Assert.Equal(expected, Common.GetErrorCodeMsg(code));
        Assert.True(log.Has(LogLevel.Info, code.ToString(CultureInfo.InvariantCulture)));
        // A known code is logged for information only; a warning is kept for codes that have no
        // message.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Unknown_error_code_gives_empty_text_and_one_warning_naming_it()
    {
        // The capture has to begin before the call, since it is the call that writes the warning.
        using var log = _own.Capture();
        Assert.Equal("", Common.GetErrorCodeMsg(12345));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("12345", warning.Text);
    }

    [Fact]
    public void Center_is_half_the_canvas()
    {
        // Half of a canvas 1080 wide and 1920 high.
        Assert.Equal(new Vector2(540, 960), Common.centerPos);
    }

    [Fact]
    public void Configs_have_the_deployed_forms()
    {
        // Only the form is checked, sixteen digits, a slash and ten digits, so an id can be
        // exchanged without a change here.
        var adUnit = new Regex(@"^ca-app-pub-\d{16}/\d{10}$");
        Assert.Matches(adUnit, CommonConfigs.Admob_Android_RewardViedio);
        Assert.Matches(adUnit, CommonConfigs.Admob_Android_Interstitial);
        Assert.Matches(adUnit, CommonConfigs.Admob_Android_Banner);
        Assert.Equal("", CommonConfigs.Admob_IOS_RewardViedio);
        Assert.Equal("", CommonConfigs.Admob_IOS_Interstitial);
        Assert.Matches(@"^[^@\s]+@mindmint\.[a-z]+$", CommonConfigs.EmailPath);
        Assert.Matches(@"^\d{7}$", CommonConfigs.VideoAdsAppId);
        Assert.Equal("rewardedVideo", CommonConfigs.VideoAdsRewardId);
        Assert.Equal("video", CommonConfigs.VideoAdsInterstitialId);
    }
}
