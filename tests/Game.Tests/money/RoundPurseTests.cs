using BTC;
using MiniGame;

namespace MindMint.Game.Tests.money;

public sealed class RoundPurseTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Over_a_replay_the_purse_pays_each_dollar_once_and_logs_each_round_its_own_cash()
    {
        var round = _w.StartAttention();
        round.CloseGuide();
        _w.H.StepSeconds(1.2f);
        var purse = round.Frame.Purse;
        Assert.Same(purse, round.Bags.Purse);
        Assert.Same(purse, round.Result.Purse);
        var start = _w.Ledger.money;

        round.SolveBoard();
        round.SolveBoard();
        Assert.Equal((20, 20), (purse.Whole, purse.RoundCash));
        round.End();
        round.End(); // the end step again: nothing more logged or paid
        Assert.Equal((20, 20, 20), (purse.Paid, purse.Logged, _w.Ledger.money - start));

        _w.H.StepSeconds(0.5f);
        round.Replay();
        _w.H.StepSeconds(1.5f);
        Assert.Equal((20, 0, (int?)null), (purse.RoundStart, purse.RoundCash, purse.Logged));
        round.SolveBoard();
        round.End();
        Assert.Equal((30, 10, 30), (purse.Paid, purse.Logged, _w.Ledger.money - start));
        Assert.Equal([20, 10], GameStore.Rounds.Recent(MiniGame_AttentionGame.Identifier, 10).Select(r => r.Cash));

        // Paid in pieces as the scoring steps came, each at the game time it was paid.
        Assert.Equal(30, purse.Payments.Sum(p => p.Amount));
        Assert.All(purse.Payments, p => Assert.True(p.Amount > 0));
        Assert.True(purse.Payments.Zip(purse.Payments.Skip(1)).All(p => p.First.At <= p.Second.At));
    }

    public static TheoryData<float[], float[], int, int> Payments => new()
    {
        // earned, then the totals handed to Pay in turn: paid in all, last payment
        { [12.75f], [12.75f], 12, 12 },
        { [5f, 5f], [5f, 10f, 10f], 10, 5 },   // the same total again pays nothing more
        { [55f], [55f, 0f, 30f], 55, 55 },     // a smaller total never takes money back
    };

    [Theory, MemberData(nameof(Payments))]
    public void The_purse_pays_only_what_it_has_not_paid(float[] earned, float[] totals, int paid, int last)
    {
        var purse = new RoundPurse();
        var start = _w.Ledger.money;
        foreach (var e in earned) purse.Earn(e);
        foreach (var t in totals) purse.Pay(t, _w.Ledger, 0);
        Assert.Equal((paid, paid, last), (purse.Paid, _w.Ledger.money - start, purse.Payments[^1].Amount));
    }

    [Fact]
    public void The_main_screen_follows_the_balance_at_once_as_well_as_every_two_seconds()
    {
        _w.H.StepSeconds(1.1f); // just after a refresh (1 s after the screen showed, then every 2 s)
        var before = _w.Ledger.money;
        var changes = new List<int>();
        _w.Ledger.BalanceChanged += changes.Add;
        _w.Ledger.AddMoney(123);
        Assert.Equal([before + 123], changes);
        Assert.Equal($"{before + 123} $", _w.Panel._currentText!.Content); // not waiting for the refresh

        _w.Store.SetInt(BTC_Manager.MoneyKey, 777); // behind the ledger's back: only the refresh sees it
        _w.H.StepSeconds(1.7f);
        Assert.Equal($"{before + 123} $", _w.Panel._currentText!.Content);
        _w.H.StepSeconds(0.4f);
        Assert.Equal("777 $", _w.Panel._currentText!.Content);
    }
}
