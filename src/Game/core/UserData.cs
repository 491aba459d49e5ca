/*
 * Turns stored JSON into typed values: each constructor copies the members once, and integers go
 * through UserData.Number. UserDataHandler builds a new UserData on every reload and completed
 * save, so an instance kept from before still shows the old values.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MindMint.Game;

public enum GameType { Classic = 0, Challenge = 1, Daily = 2 }

/// <summary>The player record, read from its JSON object; a member that is missing (or of another kind) reads as 0 or false.</summary>
public sealed class UserData
{
    /// <summary>
    /// Not read from the JSON: it is null until assigned, and a UserData rebuilt by the handler
    /// starts at null again.
    /// </summary>
    private string? _userId;
    private readonly int _key;
    private readonly int _classicStage;
    private readonly int _challengeStage;
    private readonly int _dailyCheckIndex;
    private readonly bool _dailyCheck;
    private readonly int _skip;
    private readonly int _voucher;
    private readonly int _coins;

    public UserData(JsonObject json)
    {
        _key = Number(json, "key");
        _classicStage = Number(json, "classicStage");
        _challengeStage = Number(json, "challengeStage");
        _dailyCheckIndex = Number(json, "dailyCheckIndex");
        _dailyCheck = json["dailyCheck"] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
        _skip = Number(json, "skip");
        _voucher = Number(json, "voucher");
        _coins = Number(json, "coins");
    }

    public string? userId { get => _userId; set => _userId = value; }
    public int key => _key;
    public int classicStage => _classicStage;
    public int challengeStage => _challengeStage;
    public int dailyCheckIndex => _dailyCheckIndex;
    public bool dailyCheck => _dailyCheck;
    public int voucher => _voucher;
    public int skip => _skip;
    public int coins => _coins;
    public bool isActiveRedBag => true;

    /// <summary>The JSON writer's form of the record: letters of every script as they are.</summary>
    internal static readonly JsonSerializerOptions TextForm = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A fraction, a quoted number or a value beyond int also gives 0: 2.5, "5" and 3000000000 look
    /// the same as a stored 0.
    /// </summary>
    internal static int Number(JsonObject json, string member) =>
        json[member] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
}

/// <summary>A player title and the stage that earns it.</summary>
public sealed class RoleIdentityData
{
    private readonly int _id;
    private readonly string _identity;
    /// <summary>
    /// UserDataHandler.GetRoleIdentityData counts the titles at or below classicStage and uses that
    /// count as a position, so its list must ascend by this value: stages 5, 10, 20 with
    /// classicStage 12 give index 1.
    /// </summary>
    private readonly int _completeStage;

    public RoleIdentityData(JsonObject json)
    {
        _id = UserData.Number(json, "id");
        _identity = (json["identity"]?.ToJsonString(UserData.TextForm) ?? "").Trim('"');
        _completeStage = UserData.Number(json, "completeStage");
    }

    public int id => _id;
    public string identity => _identity;
    public int completeStage => _completeStage;
}
