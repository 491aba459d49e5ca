using System.Collections;
using MindMint.Game;
using Notification;

namespace BTC;

/// <summary>The main screen: the balance in dollars and BTC, the cash-out target, bobbing stars, start, cash out, share and rate.</summary>
public sealed partial class BTC_MainPanel : Component
{
    public const string RefreshTimer = "UpdateMoney";
    public const string TargetOnCard = "#B3121A", TargetOnDark = "#FFD54A";

    private static string Figure(int target, string colour) =>
        $"<color={colour}>{target.ToString(System.Globalization.CultureInfo.InvariantCulture)}$</color>";
    private int _said = -1;

    [SceneData] public MindMint.Engine.UI.Text? _currentText;
    [SceneData] public MindMint.Engine.UI.Text? _currentBTCText;
    [SceneData] public MindMint.Engine.UI.Text? _targetTetx;
    [SceneData] public MindMint.Engine.UI.Text? _cashOutText;
    [SceneData] public Button? _start;
    [SceneData] public Button? _cashOut;
    [SceneData] public Button? _share;
    [SceneData] public Node? _rate;
    [SceneData] public Button? _rateBtn;
    [SceneData] public Node[] stars = Array.Empty<Node>();

    public void UpdateMoney()
    {
        FollowBalance();
        var ledger = BTC_Manager.instance;
        if (ledger == null) { Log.Error("main panel has no money ledger to show"); return; }
        if (_currentText != null) _currentText.Content = ledger.shownMoney + " $";
        if (_currentBTCText != null)
            _currentBTCText.Content = ledger.shownBtcMoney.ToString(System.Globalization.CultureInfo.InvariantCulture) + " BTC";
        _said = Wording.Version;
        // The figure stands out in a red that reads on the light card, and in gold under the button, on the dark backdrop.
        if (_cashOutText != null) _cashOutText.Content = Wording.Format("main.cashout.goal", Figure(ledger.targetMoney, TargetOnDark));
        if (_targetTetx != null) _targetTetx.Content = Wording.Format("main.cashout.goal", Figure(ledger.targetMoney, TargetOnCard));
    }

    protected override void OnShow()
    {
        var key = Node.Name;
        var shown = Settings.GetInt(key);
        if ((shown & 3) == 0 && shown != 0 && Settings.GetInt("Rate") == 0) _rate?.SetActive(true);
        Settings.SetInt(key, shown + 1);
        UpdateMoney();
        CancelRepeat(RefreshTimer);
        Repeat(RefreshTimer, 1f, 2f, UpdateMoney);
    }

    private BTC_Manager? _followed;

    // Besides the 2 s refresh, the labels follow every change of the balance at once.
    private void FollowBalance()
    {
        if (_followed == BTC_Manager.instance) return;
        if (_followed != null) _followed.BalanceChanged -= BalanceChanged;
        _followed = BTC_Manager.instance;
        if (_followed != null) _followed.BalanceChanged += BalanceChanged;
    }

    private void BalanceChanged(int balance) => UpdateMoney();

    protected override void OnFirstFrame()
    {
        NotificationCenter.Default.Register("UpdateMoneyText", this, _ => UpdateMoney());
        _start?.AddClick(StartGame);
        _cashOut?.AddClick(CashOut);
        _share?.AddClick(Share);
        _rateBtn?.AddClick(Rate);
        StartRoutine(Stars());
    }

    protected override void OnFrame()
    {
        if (_said != Wording.Version) UpdateMoney();
    }

    protected override void OnDestroy()
    {
        NotificationCenter.Default.RemoveRegister("UpdateMoneyText", this);
        if (_followed != null) _followed.BalanceChanged -= BalanceChanged;
        _followed = null;
    }

    private IEnumerator Stars()
    {
        yield return Wait.Seconds(0.5f);
        foreach (var star in stars)
        {
            if (star != null)
            {
                var y = star.LocalPosition.Y;
                new Sequence(star)
                    .Append(Tween.MoveLocalY(star, y + 10f, 0.5f))
                    .Append(Tween.MoveLocalY(star, y, 0.5f))
                    .SetLoops(-1)
                    .Play();
            }
            yield return Wait.Seconds(0.2f);
        }
    }

    private void StartGame() => MiniGame.MiniGameArchive.StartGame(MiniGame.MiniGame_AttentionGame.Identifier, Tree);

    /// <summary>Cash out pays nothing: it is play money. The press is answered with a notice of the target, how far
    /// the balance is from it, and that nothing is paid out.</summary>
    private void CashOut()
    {
        var ledger = BTC_Manager.instance;
        if (ledger == null) { Log.Error("main panel has no money ledger for cash out"); return; }
        var text = AnswerTexts.CashOutTarget(ledger.targetMoney) + "\n" +
                   AnswerTexts.CashOutDistance((double)ledger.targetMoney - ledger.money) + "\n" + AnswerTexts.PlayMoney;
        Log.Info($"cash out pressed: nothing is paid; the player is told \"{text.Replace('\n', ' ')}\"");
        MindMint.Services.Host.HostNotice.Show(text, CashOutNoticeSeconds);
    }

    public const float CashOutNoticeSeconds = 3.5f;

    private void Share() => ShareGame();

    private void Rate()
    {
        Settings.SetInt("Rate", 1);
        _rate?.SetActive(false);
        Links.Open(CommonConfigs.StorePagePrefix + AppInfo.Identifier);
    }

    /// <summary>Hands the store link to the host system's share sheet; supplied by the device bridge.</summary>
    partial void ShareGame();
}
