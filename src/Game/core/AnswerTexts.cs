
namespace MindMint.Game;

/// <summary>The texts with which the game answers the player's actions (the result's ribbon, score and new best, the
/// rhythm game's turn, Picture Hunt's first look, the logic game's reasons, the wheel, the unlock, cash out), said
/// from the text table in the player's language.</summary>
public static class AnswerTexts
{
    public static string Ribbon(int stars) => Wording.Get("result.ribbon." + Math.Clamp(stars, 0, 3));

    public static string Score(int score) => Wording.Format("result.score", score);

    public static string Watch => Wording.Get("rhythm.watch");
    public static string YourTurn => Wording.Get("rhythm.yourturn");
    public static string LastTune => Wording.Get("rhythm.lasttune");

    public static string FirstLook => Wording.Get("hunt.firstlook");
    public static string FirstLookTap => Wording.Get("hunt.firstlooktap");

    /// <summary>A logic picture's colour in words, by its key ("red", "blue"…), so its meaning does not rest on seeing
    /// the colour; a key the table lacks shows as itself.</summary>
    public static string Colour(string key) => Quiet("colour." + key, key);

    // A text that may be missing from the table (a picture entry of another set): the fallback, without a warning.
    private static string Quiet(string key, string fallback) => Wording.Book?.Find(key, Wording.Current) ?? fallback;

    public static string NothingInCommon => Wording.Get("logic.nothingincommon");

    /// <summary>What a logic pair shared: any of its number, colour and kind (the kind by its key: "apple", "fish"…).</summary>
    public static string Alike(int? count, string? colourKey, string? kind)
    {
        var parts = new List<string>();
        if (count is { } n) parts.Add(Wording.Format("logic.same.number", n));
        if (colourKey != null) parts.Add(Wording.Format("logic.same.colour", Colour(colourKey)));
        if (kind != null)
            parts.Add(Wording.Format("logic.same.kind", Quiet("kind." + kind, kind)));
        return parts.Count == 0 ? Wording.Get("logic.same.picture") : Wording.Format("logic.shared", string.Join(Wording.Get("logic.separator"), parts));
    }

    public static string WheelWon(int prize) => Wording.Format("wheel.won", prize);

    public static string SpinsLeft(int spins) => Wording.Format("wheel.spinsleft", spins);

    public static string CashOutTarget(int target) => Wording.Format("cashout.target", target);

    public static string CashOutDistance(double toGo) => toGo <= 0
        ? Wording.Get("cashout.reached")
        : Wording.Format("cashout.togo", Math.Round(toGo, 2));

    public static string PlayMoney => Wording.Get("cashout.playmoney");
}
