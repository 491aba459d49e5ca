using System.Globalization;

namespace MindMint.Game;

/// <summary>The texts with which the game answers the player's actions: the result ribbon, the score and a new best,
/// the turn in the rhythm game, the cash-out notice. Kept together so they move into the text table in one step.</summary>
public static class AnswerTexts
{
    /// <summary>The result ribbon for 0, 1, 2 and 3 stars.</summary>
    public static readonly string[] Ribbons = { "Keep practising", "Good start", "Great round!", "Well done!" };

    public static string Ribbon(int stars) => Ribbons[Math.Clamp(stars, 0, Ribbons.Length - 1)];

    public static string Score(int score) => "Score: " + score.ToString(CultureInfo.InvariantCulture);

    public const string NewBest = "New best!";

    public const string Watch = "Watch and listen…";
    public const string YourTurn = "Your turn!";
    public const string LastTune = "That was the last tune!";

    public const string FirstLook = "Remember these three pictures";
    public const string FirstLookTap = "Just look for now: the next row comes in a moment";

    /// <summary>A logic picture's colour by its key, so its meaning does not rest on seeing the colour.</summary>
    public static string Colour(string key) => key;

    public static string WheelWon(int prize) => $"You won {prize.ToString(CultureInfo.InvariantCulture)} $!";

    public static string SpinsLeft(int spins) => "Spins left today: " + spins.ToString(CultureInfo.InvariantCulture);

    public const string Unlocked = "Unlocked!";

    public const string NothingInCommon = "Nothing in common";

    /// <summary>What a logic pair shared: any of its number, colour and kind.</summary>
    public static string Alike(int? count, string? colourKey, string? kind)
    {
        var parts = new List<string>();
        if (count is { } n) parts.Add("number " + n.ToString(CultureInfo.InvariantCulture));
        if (colourKey != null) parts.Add("colour " + Colour(colourKey));
        if (kind != null) parts.Add("kind " + kind);
        return parts.Count == 0 ? "Alike: the very same picture" : "Alike: " + string.Join(", ", parts);
    }

    public static string CashOutTarget(int target) => $"Cash out from {target.ToString(CultureInfo.InvariantCulture)} $";

    public static string CashOutDistance(double toGo) => toGo <= 0
        ? "You have reached it!"
        : $"{toGo.ToString("0.##", CultureInfo.InvariantCulture)} $ to go";

    public const string PlayMoney = "Play money only: nothing is paid out";
}
