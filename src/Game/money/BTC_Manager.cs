using System.Globalization;
using Notification;

namespace BTC;

/// <summary>Keeper of the play-money balance: stored under "BTC_Money", shown in dollars and BTC, with a cash-out target.</summary>
public sealed partial class BTC_Manager : Component
{
    public const string MoneyKey = "BTC_Money";
    public const int DefaultMoney = 50000;

    public static BTC_Manager? instance
    {
        get => MindMint.Game.GameServices.Current.Ledger;
        set => MindMint.Game.GameServices.Current.Ledger = value;
    }

    /// <summary>The notice shown when the daily rewarded-video limit is reached; hidden in the scene until then.</summary>
    [SceneData] public Node? adLimit;
    [SceneData] public int targetMoney;

    /// <summary>The balance in whole dollars. A stored 0 (or nothing) reads as the default balance, which is then stored.</summary>
    public int money
    {
        get
        {
            var stored = Settings.GetInt(MoneyKey);
            if (stored != 0) return stored;
            Settings.SetInt(MoneyKey, DefaultMoney);
            return DefaultMoney;
        }
        set
        {
            Settings.SetInt(MoneyKey, value);
            SetTarget();
            BalanceChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new balance after every write of it: a round's payment, a prize, anything.</summary>
    public event Action<int>? BalanceChanged;

    /// <summary>Adds <paramref name="amount"/> to the balance, stopping at the largest balance rather than wrapping.</summary>
    public void AddMoney(int amount) => money = SaturatingAdd(money, amount);

    /// <summary>Dollars already stored that the screen does not show yet (a prize on its way in).</summary>
    public int unshown;

    /// <summary>Stores <paramref name="amount"/> at once but leaves it out of what is shown until <see cref="Reveal"/>.</summary>
    public void AddMoneyUnshown(int amount)
    {
        var before = money;
        AddMoney(amount);
        unshown = SaturatingAdd(unshown, money - before);
    }

    /// <summary>Pays the bonus of every finished workout day not paid yet, each written together with its day's mark, and
    /// keeps it out of what is shown until <see cref="Reveal"/>; returns what was paid.</summary>
    public int PayWorkoutBonus()
    {
        var before = money;
        var paid = MindMint.Game.DailyWorkout.Current.PayBonus(MoneyKey, () => money);
        if (paid > 0) unshown = SaturatingAdd(unshown, money - before);
        SetTarget();
        return paid;
    }

    /// <summary>Lets the screen show <paramref name="amount"/> of what <see cref="AddMoneyUnshown"/> stored.</summary>
    public void Reveal(int amount) => unshown = Math.Max(0, unshown - amount);

    /// <summary>The balance as the screen shows it: the stored one less what is on its way in.</summary>
    public int shownMoney => SaturatingAdd(money, -unshown);

    /// <summary>The stored balance in BTC (no default applied), computed in single precision as the game always has.</summary>
    public decimal btcMoney => BtcOf(Settings.GetInt(MoneyKey));

    /// <summary><see cref="btcMoney"/> less what is on its way in.</summary>
    public decimal shownBtcMoney => BtcOf(SaturatingAdd(Settings.GetInt(MoneyKey), -unshown));

    private static decimal BtcOf(int stored)
    {
        var quotient = (float)stored / 1e11f;
        var text = quotient.ToString("G7", CultureInfo.InvariantCulture);
        return text.Contains('E')
            ? decimal.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
            : decimal.Parse(text, NumberStyles.Number, CultureInfo.InvariantCulture);
    }

    protected override void OnCreate()
    {
        instance = this;
        StartAds();
        NotificationCenter.Default.Register("AdLimit", this, _ => ShowAdLimit());
        SetTarget();
    }

    protected override void OnDestroy() => NotificationCenter.Default.RemoveRegister("AdLimit", this);

    // In front of whatever asked for the video.
    private void ShowAdLimit()
    {
        if (adLimit == null) return;
        adLimit.MakeLastSibling();
        adLimit.SetActive(true);
    }

    private void SetTarget() => targetMoney = TargetFor(Settings.GetInt(MoneyKey));

    /// <summary>The cash-out target for a stored balance.</summary>
    public static int TargetFor(int balance) => balance switch
    {
        <= 299999 => 300000,
        <= 399999 => 400000,
        <= 799999 => 800000,
        _ => SaturatingAdd(balance, 3000),
    };

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Brings up the ad networks and the daily video count; supplied by the ad policy.</summary>
    static partial void StartAds();
}
