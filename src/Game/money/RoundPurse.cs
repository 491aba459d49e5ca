using System.Runtime.CompilerServices;
using MindMint.Game;
using MiniGame;

namespace BTC;

/// <summary>
/// The money of one game copy: the red bags its rounds earned, what of that was paid into the balance and when, and
/// what each round logged. Every round of the copy draws on the same purse, so a replay neither loses cash nor pays it
/// twice. The copy's red-bag counter, its round frame and its result panel all reach it through <see cref="Of"/>.
/// </summary>
public sealed class RoundPurse
{
    private static readonly ConditionalWeakTable<Node, RoundPurse> ByCopy = new();

    private readonly List<Payment> _payments = new();

    /// <summary>One payment into the balance: whole dollars, at the copy's game time.</summary>
    public readonly record struct Payment(int Amount, double At);

    /// <summary>The purse of the game copy whose root is <paramref name="copy"/>.</summary>
    public static RoundPurse Of(Node copy) => ByCopy.GetValue(copy, _ => new RoundPurse());

    /// <summary>Red bags over every round of the copy; it only grows.</summary>
    public float Total { get; private set; }

    /// <summary>The whole dollars of <see cref="Total"/>.</summary>
    public int Whole => (int)Total;

    /// <summary>The whole total when this round began.</summary>
    public int RoundStart { get; private set; }

    /// <summary>What this round's bags have brought.</summary>
    public int RoundCash => Whole - RoundStart;

    /// <summary>Dollars paid into the balance so far; each dollar of the total once.</summary>
    public int Paid { get; private set; }

    public IReadOnlyList<Payment> Payments => _payments;

    /// <summary>The cash the round log holds for this round, once it has ended; null while it runs.</summary>
    public int? Logged { get; private set; }

    /// <summary>A right answer's bag: <paramref name="reward"/> joins the total.</summary>
    public void Earn(float reward) => Total += reward;

    /// <summary>A new round: its counter starts from 0; the total and what was paid from it go on.</summary>
    public void NewRound()
    {
        RoundStart = Whole;
        Logged = null;
    }

    /// <summary>
    /// Pays into <paramref name="ledger"/> the part of the total <paramref name="count"/> not paid yet (whole dollars,
    /// never less than nothing), and returns it. The balance is written even when nothing is due, so its target is
    /// recomputed.
    /// </summary>
    public int Pay(float count, BTC_Manager ledger, double now)
    {
        var whole = (int)count;
        var due = Math.Max(0, whole - Paid);
        Paid = Math.Max(Paid, whole);
        ledger.AddMoney(due);
        if (due > 0) _payments.Add(new Payment(due, now));
        return due;
    }

    /// <summary>Adds the round of <paramref name="frame"/> to the round log with this round's cash, and ticks it off the
    /// daily workout when it counts, once per round: an end step that comes again (the end button pressed twice) finds
    /// it logged and adds nothing.</summary>
    public void LogRound(RoundFrame frame, int score)
    {
        if (Logged != null || !frame.IsTicking) return;
        Logged = RoundCash;
        GameStore.Rounds.Add(new RoundEntry(frame.Node.Name, score, RoundCash, WallClock.Now));
        DailyWorkout.Current.RoundEnded(frame.Entry.Id, score, frame.TimeIsUp);
    }
}
