using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Notification;

namespace MindMint.Game;

/// <summary>
/// The player record, kept as a JSON object under "USER_INFO_D" and seeded from the packaged default record; counts the
/// days the player has started the game on and announces each reload as "UserDataReload".
/// </summary>
public sealed class UserDataHandler : Singleton<UserDataHandler>
{
    public enum SaveType { Key = 0, ChallengeStage = 1, ClassicStage = 2, DailyCheck = 3, DailyCheckIndex = 4, Coins = 5, Voucher = 6, Skip = 7 }

    public const string RecordKey = "USER_INFO_D";
    public const string DailyCheckKey = "DAILY_CHECK_TIME_D";
    public const string LoginRecordKey = "LOGIN_DAY_RECORD";
    public const string LoginDayKey = "LOGIN_DAY";
    /// <summary>The full date ("yyyy-MM-dd") of the last counted login day; stores written before it fall back to the day of the month.</summary>
    public const string LoginDateKey = "LOGIN_DAY_DATE";
    /// <summary>Every date counted as a login day ("yyyy-MM-dd", comma-separated), so a date comes once however the
    /// clock moves.</summary>
    public const string LoginDatesKey = "LOGIN_DAY_DATES";
    public const string DefaultRecord = "Configs/Json/user";

    private UserData? _userData;
    private readonly List<RoleIdentityData> _roleIdentityDatas = new();
    public int currentChallengeStage = 1;
    public int currentClassicStage = 1;
    public GameType gameType = GameType.Classic;
    public string? levelAttribution;
    public string? userId;
    public int loginDay;

    /// <summary>Loads (or seeds) the record and counts today as a login day if it is a new one.</summary>
    public void Reload()
    {
        JsonObject? record;
        if (Settings.HasKey(RecordKey))
        {
            record = ParseObject(Settings.GetString(RecordKey));
            if (record == null) Log.Error($"the stored player record \"{RecordKey}\" is not a JSON object; an empty record is used");
        }
        else
        {
            // The seed is stored as written; a damaged one is not stored, so a mended one is used on a later start.
            var text = TextResources.Load(DefaultRecord, out var problem);
            record = text == null ? null : ParseObject(text);
            if (text != null && record != null) Settings.SetString(RecordKey, text);
            else Log.Error($"the default player record \"{DefaultRecord}\" is {(text == null ? "missing: " + problem : "not a JSON object")}; an empty record is used");
        }
        _userData = new UserData(record ?? new JsonObject());

        // Without a usable stored record the daily check's save would find nothing to store; its error is already told.
        var today = WallClock.Now;
        if (record != null && Settings.GetInt(DailyCheckKey) != today.Day && (_userData.dailyCheckIndex < 7 || _userData.dailyCheck))
            SaveUserData(SaveType.DailyCheck, false);

        CountLoginDay(today);
        loginDay = Settings.GetInt(LoginDayKey);
    }

    private static void CountLoginDay(DateTime today)
    {
        var date = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var counted = new HashSet<string>(Settings.GetString(LoginDatesKey).Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        // A store from before the list was kept knows its last counted date only.
        if (counted.Count == 0 && Settings.GetString(LoginDateKey) is { Length: > 0 } last) counted.Add(last);
        var newDay = Settings.HasKey(LoginDateKey)
            ? !counted.Contains(date)
            : Settings.GetInt(LoginRecordKey) != today.Day;
        if (newDay)
        {
            Settings.SetInt(LoginDayKey, Settings.GetInt(LoginDayKey) + 1);
            Settings.SetInt(LoginRecordKey, today.Day);
        }
        if (newDay || !Settings.HasKey(LoginDateKey)) Settings.SetString(LoginDateKey, date);
        if (counted.Add(date) || !Settings.HasKey(LoginDatesKey)) Settings.SetString(LoginDatesKey, string.Join(",", counted.Order(StringComparer.Ordinal)));
    }

    /// <summary>Re-reads the stored record, stores it back in the writer's form and announces it. The type and value are
    /// not applied.</summary>
    public void SaveUserData(SaveType saveType, object? value)
    {
        var record = ParseObject(Settings.GetString(RecordKey));
        if (record == null)
        {
            Log.Warn($"the stored player record \"{RecordKey}\" is not a JSON object; nothing saved");
            return;
        }
        var json = record.ToJsonString(UserData.TextForm);
        Log.Info(json);
        _userData = new UserData(record);
        Settings.SetString(RecordKey, json);
        NotificationCenter.Default.Post("UserDataReload", true, null);
    }

    public UserData? GetUserData() => _userData;

    /// <summary>The highest title whose stage the player has completed, or null when none is.</summary>
    public RoleIdentityData? GetRoleIdentityData()
    {
        var index = -1;
        var stage = _userData?.classicStage ?? 0;
        foreach (var role in _roleIdentityDatas)
            if (role.completeStage <= stage) index++;
        return index < 0 ? null : _roleIdentityDatas[index];
    }

    public List<RoleIdentityData> GetRoleIdentityDatas() => _roleIdentityDatas;

    private static JsonObject? ParseObject(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }
}
