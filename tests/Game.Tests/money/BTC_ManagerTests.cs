/*
 * Tests the money ledger on a bare node in a Harness, without the main scene. Each test calls
 * Ledger() to build one, sets or adds money, and reads back the target and the BTC figure, both of
 * which follow from the balance in the store. The ad-limit test goes through the notification
 * centre instead, where the ledger listens until it is destroyed.
 */
using BTC;
using MindMint.Engine.Testing;
using Notification;

namespace MindMint.Game.Tests.money;

public class BTC_ManagerTests : IDisposable
{
    private readonly Harness _h = new();

    private (BTC_Manager Ledger, Node Notice) Ledger()
    {
        var notice = new Node("AdLimitNotice");
        notice.SetActive(false);
        var root = new Node("Ledger");
        root.AddChild(notice);
        var ledger = root.Add<BTC_Manager>();
        ledger.adLimit = notice;
        ledger.targetMoney = 123; // whatever the scene holds is replaced at creation
        _h.Add(root);
        return (ledger, notice);
    }

    [Fact]
    public void Fresh_store_gives_the_default_balance_and_stores_it()
    {
        var (ledger, _) = Ledger();
        Assert.Same(ledger, BTC_Manager.instance);
        Assert.Equal(300000, ledger.targetMoney);
        // Must be read before money: the store is still empty, so the result is 0. Reading money
        // then writes the default of 50000, and the same property gives 0.0000005.
        Assert.Equal(0m, ledger.btcMoney); // no default applied there
        Assert.Equal(50000, ledger.money);
        Assert.Equal(50000, _h.Store.GetInt("BTC_Money"));
        Assert.Equal(0.0000005m, ledger.btcMoney);
        Assert.Equal("0.0000005", ledger.btcMoney.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The rate is one BTC to 100,000,000,000 dollars, worked out in float and kept to seven
    /// significant digits. So 12345678 gives 0.0001234568, and 803000 ends in a stray 1 that exact
    /// decimal arithmetic would not produce.
    /// </summary>
    [Theory]
    [InlineData(50000, "0.0000005")]
    [InlineData(123456, "0.00000123456")]
    [InlineData(300000, "0.000003")]
    [InlineData(803000, "0.000008030001")]
    [InlineData(12345678, "0.0001234568")]
    public void Btc_equivalent_follows_single_precision(int balance, string expected)
    {
        var (ledger, _) = Ledger();
        ledger.money = balance;
        Assert.Equal(expected, ledger.btcMoney.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Targets go in steps of 300000, 400000 and 800000, and reaching one moves on to the next.
    /// From 800000 the target is the balance plus 3000, held at int.MaxValue where the sum would
    /// overflow. A negative balance is kept as it is and gets the first target.
    /// </summary>
    [Theory]
    [InlineData(-5, 300000)]
    [InlineData(299999, 300000)]
    [InlineData(300000, 400000)]
    [InlineData(399999, 400000)]
    [InlineData(400000, 800000)]
    [InlineData(799999, 800000)]
    [InlineData(800000, 803000)]
    [InlineData(1000000, 1003000)]
    [InlineData(int.MaxValue - 1000, int.MaxValue)]
    public void Target_follows_the_balance(int balance, int target)
    {
        var (ledger, _) = Ledger();
        ledger.money = balance;
        Assert.Equal(target, ledger.targetMoney);
        Assert.Equal(balance, ledger.money);
    }

    [Fact]
    public void Zero_reads_back_as_the_default()
    {
        var (ledger, _) = Ledger();
        ledger.money = 0;
        Assert.Equal(50000, ledger.money);
    }

    [Fact]
    public void Adding_saturates_instead_of_wrapping()
    {
        var (ledger, _) = Ledger();
        ledger.money = int.MaxValue - 10;
        // The plain sum would be 100 past int.MaxValue and wrap to a negative balance.
        ledger.AddMoney(110);
        Assert.Equal(int.MaxValue, ledger.money);
        Assert.Equal(int.MaxValue, ledger.targetMoney);
        ledger.money = 1000;
        ledger.AddMoney(55);
        Assert.Equal(1055, ledger.money);
    }

    [Fact]
    public void AdLimit_shows_the_notice_and_destruction_unregisters()
    {
        var (ledger, notice) = Ledger();
        NotificationCenter.Default.Post("AdLimit", null, null);
        Assert.True(notice.ActiveSelf);
        NotificationCenter.Default.Post("AdLimit", null, null);
        Assert.True(notice.ActiveSelf);

        // Hidden first, so that a handler still registered after the destruction would give itself
        // away by showing it again.
        notice.SetActive(false);
        ledger.Node.Destroy();
        _h.Step();
        NotificationCenter.Default.Post("AdLimit", null, null);
        Assert.False(notice.ActiveSelf);
        Assert.Same(ledger, BTC_Manager.instance); // never cleared
    }

    public void Dispose() => _h.Dispose();
}
