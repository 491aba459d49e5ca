/*
 * Checks how UserDataHandler loads, saves and announces the user record, counts login days and
 * picks the title reached. The handler is one static instance, so the constructor prepares what
 * surrounds it: a temporary resource folder with a seed file, a clock that returns _today, and a
 * listener that collects "UserDataReload" messages in _posted. A test sets the store or the clock,
 * calls Reload or SaveUserData, then compares the store, the messages and the log. Dispose puts
 * the static folder and clock back, because they outlive the test.
 */
using System.Text.Json.Nodes;
using MindMint.Engine.Testing;
using Notification;

namespace MindMint.Game.Tests.core;

public sealed class UserDataHandlerTests : IDisposable
{
    /// <summary>
    /// The uneven spacing and the final newline would be lost if the JSON were parsed and written
    /// again, so comparing the stored text with this one shows that it was copied verbatim.
    /// </summary>
    private const string Seed = "{ \"key\": 2,  \"classicStage\": 5, \"dailyCheckIndex\": 7, \"dailyCheck\": false, \"coins\": 40 }\n";

    private readonly Harness _h = new();
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "mindmint-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this and _clockBefore hold the values
    /// from before the constructor replaces them.
    /// </summary>
    private readonly string _folderBefore = TextResources.Folder;
    private readonly Func<DateTime> _clockBefore = WallClock.Source;
    /// <summary>
    /// The clock lambda reads this field at each call, so assigning it moves the date for the next
    /// Reload without setting the clock again.
    /// </summary>
    private DateTime _today = new(2026, 3, 14, 9, 30, 0);
    private readonly List<NotificationMessage> _posted = new();

    public UserDataHandlerTests()
    {
        TextResources.Folder = _resources;
        WallClock.Source = () => _today;
        WriteSeed(Seed);
        NotificationCenter.Default.Register("UserDataReload", this, m => _posted.Add(m));
        // The role list belongs to the shared handler; entries left by another test would change
        // which title is found, so it is emptied here and again in Dispose.
        UserDataHandler.instance.GetRoleIdentityDatas().Clear();
    }

    public void Dispose()
    {
        NotificationCenter.Default.RemoveRegister("UserDataReload", this);
        TextResources.Folder = _folderBefore;
        WallClock.Source = _clockBefore;
        UserDataHandler.instance.GetRoleIdentityDatas().Clear();
        // A folder that is already gone or still in use raises an IOException; swallowing it lets
        // the harness be disposed all the same.
        try { Directory.Delete(_resources, recursive: true); } catch (IOException) { }
        _h.Dispose();
    }

    private static UserDataHandler Handler => UserDataHandler.instance;

    private void WriteSeed(string text)
    {
        var file = Path.Combine(_resources, "Configs", "Json", "user.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Reads the count, the day of the month last recorded and the full date straight from the
    /// store, so tests see what was persisted and not just what the handler holds in memory.
    /// </summary>
    private (int Count, int Record, string Date) Login() =>
        (_h.Store.GetInt("LOGIN_DAY"), _h.Store.GetInt("LOGIN_DAY_RECORD"), _h.Store.GetString("LOGIN_DAY_DATE"));

    [Fact]
    public void The_first_reload_stores_the_seed_as_written_and_counts_one_day()
    {
        Handler.Reload();
        Assert.Equal(Seed, _h.Store.GetString("USER_INFO_D"));
        Assert.Equal((1, 14, "2026-03-14"), Login());
        Assert.Equal(1, Handler.loginDay);
        var data = Handler.GetUserData()!;
        // The seed has no voucher or isActiveRedBag, so the last two values, 0 and true, are what
        // the record gives for absent keys.
        Assert.Equal((2, 5, 7, false, 40, 0, true), (data.key, data.classicStage, data.dailyCheckIndex, data.dailyCheck, data.coins, data.voucher, data.isActiveRedBag));
        Assert.Same(UserDataHandler.instance, Handler);
    }

    [Fact]
    public void Login_days_count_calendar_days()
    {
        var seen = new List<int>();
        foreach (var day in new[]
                 {
                     new DateTime(2026, 3, 14, 8, 0, 0), new DateTime(2026, 3, 14, 23, 59, 0), // same day
                     new DateTime(2026, 3, 15, 0, 1, 0),                                      // next day
                     new DateTime(2026, 4, 15, 12, 0, 0),                                     // same day of the next month
                     new DateTime(2027, 4, 15, 12, 0, 0),                                     // and of the next year
                 })
        {
            _today = day;
            Handler.Reload();
            seen.Add(Handler.loginDay);
        }
        // From 15 March to 15 April 2026 the day of the month stays 15, and to 15 April 2027 the
        // month stays too; both still count, which a comparison of LOGIN_DAY_RECORD alone would
        // miss.
        Assert.Equal(new[] { 1, 1, 2, 3, 4 }, seen);
        Assert.Equal((4, 15, "2027-04-15"), Login());
    }

    [Fact]
    public void Login_days_count_distinct_dates_whatever_order_the_clock_shows_them_in()
    {
        var seen = new List<int>();
        foreach (var day in new[] { 14, 13, 14, 15, 13, 14, 12 })
        {
            _today = new DateTime(2026, 3, day, 9, 0, 0);
            Handler.Reload();
            seen.Add(Handler.loginDay);
        }
        // Only a date not met before adds one: 14 gives 1, 13 gives 2, 14 again stays at 2, 15
        // gives 3, the repeated 13 and 14 stay at 3, and 12 gives 4.
        Assert.Equal(new[] { 1, 2, 2, 3, 3, 3, 4 }, seen);
        // The dates are kept in ascending order, not in the order in which they were seen.
        Assert.Equal("2026-03-12,2026-03-13,2026-03-14,2026-03-15", _h.Store.GetString(UserDataHandler.LoginDatesKey));

        // A store that knows only its last counted date does not count that date again.
        _h.Store.SetInt("LOGIN_DAY", 9);
        _h.Store.SetString(UserDataHandler.LoginDatesKey, "");
        _h.Store.SetString("LOGIN_DAY_DATE", "2026-03-12");
        // _today is still 12 March from the loop's last pass, the same date as LOGIN_DAY_DATE, so
        // the 9 must stay.
        Handler.Reload();
        Assert.Equal(9, Handler.loginDay);
    }

    [Theory]
    [InlineData(14, 5, "2026-03-14")] // written before the full date was kept, on this day of the month: not counted again
    [InlineData(13, 6, "2026-03-14")] // on another day: counted
    public void A_store_written_before_the_full_date_keeps_working(int recordDay, int expected, string date)
    {
        _h.Store.SetInt("LOGIN_DAY", 5);
        _h.Store.SetInt("LOGIN_DAY_RECORD", recordDay);
        Handler.Reload();
        // The record day and the full date are brought up to 14 March in both cases, even when the
        // count stays at 5.
        Assert.Equal((expected, 14, date), Login());
    }

    [Theory]
    [InlineData(0, 6, false, 1)] // not checked today, index below 7
    [InlineData(0, 7, true, 1)]  // or a check pending
    [InlineData(14, 3, true, 0)] // checked today
    [InlineData(0, 9, false, 0)] // index done and no check pending
    public void A_reload_announces_the_record_when_the_daily_check_is_due(int checkDay, int index, bool check, int posts)
    {
        // The clock stands on the 14th, so 14 means checked today and 0 does not. Together the
        // rows say: post when the day differs and either the index is below 7 or dailyCheck is
        // true. The third row meets both of the latter and is still stopped by the day.
        _h.Store.SetInt("DAILY_CHECK_TIME_D", checkDay);
        _h.Store.SetString("USER_INFO_D", $"{{\"dailyCheckIndex\": {index}, \"dailyCheck\": {(check ? "true" : "false")}}}");
        Handler.Reload();
        Assert.Equal(posts, _posted.Count);
        // Assert.All passes on an empty list, so the rows that expect no post rest on the count
        // above.
        Assert.All(_posted, m => Assert.Equal(true, m.objectInfo));
    }

    [Fact]
    public void Saving_keeps_the_content_and_announces_it()
    {
        Handler.Reload();
        _posted.Clear();
        // Each type is saved with 99, yet coins stay at 40 and the stored object still equals the
        // seed: the number passed does not reach the record.
        foreach (var type in Enum.GetValues<UserDataHandler.SaveType>()) Handler.SaveUserData(type, 99);
        // Compares parsed JSON, because a save may change the spacing but not the content.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Seed), JsonNode.Parse(_h.Store.GetString("USER_INFO_D"))));
        Assert.Equal(8, _posted.Count);
        Assert.Equal(40, Handler.GetUserData()!.coins);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    [InlineData("")]
    public void Saving_stored_text_that_is_not_an_object_changes_nothing_with_one_warning(string stored)
    {
        _h.Store.SetString("USER_INFO_D", stored);
        _h.LogLines.Clear();
        Handler.SaveUserData(UserDataHandler.SaveType.Coins, 5);
        Assert.Equal(stored, _h.Store.GetString("USER_INFO_D"));
        Assert.Empty(_posted);
        // Assert.Single takes in log lines of all levels, so one more line of any kind would fail
        // too.
        Assert.Equal(LogLevel.Warning, Assert.Single(_h.LogLines.Lines).Level);
    }

    /// <summary>A seed that is missing or damaged, or a stored record that is not an object: an empty record, one
    /// error and no other complaint, even from the daily check; nothing is stored over what is there.</summary>
    [Theory]
    [InlineData("seed", null)]
    [InlineData("seed", "{ \"key\": 3,")]
    [InlineData("seed", "42")]
    [InlineData("stored", "[1, 2]")]
    [InlineData("stored", "{ \"key\": 3,")]
    public void An_unusable_record_gives_an_empty_one_and_one_error(string where, string? text)
    {
        // "stored" puts the text where Reload finds an existing record; otherwise the store stays
        // without one and the seed file is deleted for null or overwritten with the damaged text.
        if (where == "stored") _h.Store.SetString("USER_INFO_D", text!);
        else if (text == null) File.Delete(Path.Combine(_resources, "Configs", "Json", "user.json"));
        else WriteSeed(text);
        _h.LogLines.Clear();
        Handler.Reload();
        var data = Handler.GetUserData()!;
        Assert.Equal((0, 0, 0, false), (data.key, data.classicStage, data.coins, data.dailyCheck));
        if (where == "stored") Assert.Equal(text, _h.Store.GetString("USER_INFO_D"));
        else Assert.False(_h.Store.HasKey("USER_INFO_D"));
        Assert.Single(_h.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(_h.LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Empty(_posted);
        // The login is counted even though the record could not be used.
        Assert.Equal(1, Handler.loginDay);
    }

    [Fact]
    public void The_title_reached_is_the_last_whose_stage_is_done_and_none_before_the_first()
    {
        _h.Store.SetString("USER_INFO_D", "{\"classicStage\": 4}");
        Handler.Reload();
        Assert.Null(Handler.GetRoleIdentityData());
        // This is the handler's live list: what is added here is what GetRoleIdentityData
        // searches.
        var roles = Handler.GetRoleIdentityDatas();
        foreach (var (id, title, stage) in new[] { (1, "新手", 5), (2, "学徒", 10) })
            roles.Add(new RoleIdentityData(new JsonObject { ["id"] = id, ["identity"] = title, ["completeStage"] = stage }));
        // Stage 4 is short of the first title's 5, so there is none yet; stage 12 below passes
        // both 5 and 10, and the later entry wins.
        Assert.Null(Handler.GetRoleIdentityData());
        _h.Store.SetString("USER_INFO_D", "{\"classicStage\": 12}");
        Handler.Reload();
        Assert.Equal("学徒", Handler.GetRoleIdentityData()!.identity);
    }
}
