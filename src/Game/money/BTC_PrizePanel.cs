using System.Collections;
using System.Globalization;
using MindMint.Game;
using Notification;

namespace BTC;

/// <summary>
/// The prize wheel: a spin costs one rewarded video. A watched video runs a light round the ring twice, slowing step by
/// step, then on to the winning slot; dollar icons burst from the centre into the balance, and 1.1 s later the slot's
/// value shows on the balance. The prize is drawn and stored the moment the light sets off, so a watched video's prize
/// is never lost, however the game ends meanwhile. Opened and closed by activating its node; the close button's <see cref="CloseControl"/> hides it, so
/// Esc closes it too while that button is usable (not mid-spin).
/// </summary>
public sealed class BTC_PrizePanel : Component
{
    /// <summary>Slot indexes that can win; the others are lit but never paid.</summary>
    public static readonly int[] WinningSlots = { 1, 2, 3, 5, 6, 7 };
    public const float FirstWait = 0.05f;
    public const float WaitStep = 0.005f;
    public const float PayoutDelay = 1.1f;

    [SceneData] public Node? _dollarObjPos;
    [SceneData] public Node? _dollarObj;
    [SceneData] public Button? _spinBtn;
    [SceneData] public Button? _closeBtn;
    [SceneData] public Node[] _prizes = Array.Empty<Node>();
    /// <summary>The line under the title: how to spin, and after a spin what it won.</summary>
    [SceneData] public MindMint.Engine.UI.Text? _hintText;
    /// <summary>How many spins are left today.</summary>
    [SceneData] public MindMint.Engine.UI.Text? _spinsLeftText;

    private Rgba _hintColour;

    private bool _isView;

    public bool IsWaiting => _isView;

    protected override void OnShow() => ShowSpinsLeft();

    private void ShowSpinsLeft()
    {
        if (_spinsLeftText != null) _spinsLeftText.Content = AnswerTexts.SpinsLeft(AdsManager.VideosLeftToday);
    }

    protected override void OnFirstFrame()
    {
        if (_hintText != null) _hintColour = _hintText.Color;
        ShowSpinsLeft();
        NotificationCenter.Default.Register("ViewRewardAd", this, OnViewRewardAd);
        // The cap refuses the video and posts only "AdLimit"; the wheel stops waiting so spin works again.
        NotificationCenter.Default.Register("AdLimit", this, _ =>
        {
            _isView = false;
            ShowSpinsLeft();
        });
        _spinBtn?.AddClick(Spin);
        if (_spinBtn != null)
        {
            var spin = _spinBtn.Node;
            new Sequence(spin)
                .Append(Tween.Scale(spin, 1.1f, 0.5f))
                .Append(Tween.Scale(spin, 1.0f, 0.5f))
                .SetLoops(-1)
                .Play();
        }
    }

    protected override void OnDestroy()
    {
        NotificationCenter.Default.RemoveRegister("ViewRewardAd", this);
        NotificationCenter.Default.RemoveRegister("AdLimit", this);
    }

    private void Spin()
    {
        if (_isView) return;
        _isView = true;
        if (_hintText != null)
        {
            _hintText.Content = Wording.Get("wheel.hint");
            _hintText.Color = _hintColour;
        }
        AdsManager.PlayRewardVideoAd();
        ShowSpinsLeft();
    }

    private void OnViewRewardAd(NotificationMessage msg)
    {
        // A wheel left in a scene no longer running (only tests keep one) stores nothing.
        if (msg.objectInfo is true && _isView && (Tree == null || Tree == SceneTree.Current))
        {
            SetButtons(false);
            if (_prizes.Length < 8) Log.Error($"the prize wheel needs 8 slots, has {_prizes.Length}");
            else
            {
                var winner = WinningSlots[GameRandom.Range(0, WinningSlots.Length)];
                StartRoutine(SpinRoutine(winner, Store(_prizes[winner])));
            }
        }
        _isView = false;
        ShowSpinsLeft();
    }

    private void SetButtons(bool on)
    {
        if (_spinBtn != null) _spinBtn.Interactable = on;
        if (_closeBtn != null) _closeBtn.Interactable = on;
    }

    /// <summary>Stores the slot's prize, not shown yet; returns it (0 when nothing could be stored).</summary>
    private static int Store(Node slot)
    {
        var ledger = BTC_Manager.instance;
        if (ledger == null) { Log.Error("the prize wheel has no money ledger to pay into"); return 0; }
        if (!int.TryParse(slot.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var prize))
        {
            Log.Error($"prize slot '{slot.Name}' is not a whole number of dollars; nothing is paid");
            return 0;
        }
        ledger.AddMoneyUnshown(prize);
        return prize;
    }

    private IEnumerator SpinRoutine(int winner, int prize)
    {
        var waiteTime = FirstWait;
        for (var j = 0; j < 2; j++)
        {
            for (var i = 0; i < _prizes.Length; i++)
            {
                var light = Light(i);
                if (light != null) light.Color = Rgba.White;
                waiteTime += WaitStep;
                yield return Wait.Seconds(waiteTime);
                if (light != null) light.Color = Rgba.Clear;
            }
        }
        for (var i = 0; i <= winner; i++)
        {
            waiteTime += WaitStep;
            var light = Light(i);
            if (light != null) light.Color = Rgba.White;
            yield return Wait.Seconds(waiteTime);
            if (light != null) light.Color = Rgba.Clear;
        }

        var made = 0;
        while (made < GameRandom.Range(8, 15))
        {
            made++;
            Burst();
        }

        new Sequence(Node).AppendInterval(PayoutDelay).OnDone(() => Pay(prize)).Play();
    }

    private Image? Light(int i) => _prizes[i]?.Find("Image")?.Get<Image>();

    private void Burst()
    {
        if (_dollarObj == null) { Log.Error("the prize wheel has no dollar icon to fly"); return; }
        var icon = Node.Copy(_dollarObj, Node);
        var a = GameRandom.Range(-300, 300);
        var b = GameRandom.Range(-300, 300);
        var spot = new System.Numerics.Vector3(Common.centerPos.X + a, Common.centerPos.Y + b, 0);
        var end = _dollarObjPos;
        Tween.Move(icon, spot, ReducedMotion.Seconds(GameRandom.Range(0.3f, 0.5f))).OnDone(() =>
        {
            if (end == null) { icon.Destroy(); return; }
            Tween.Move(icon, end.WorldPosition, ReducedMotion.Seconds(0.5f)).OnDone(icon.Destroy).Play();
        }).Play();
        icon.SetActive(true);
    }

    /// <summary>Says what the spin won, with a pop and the win sound.</summary>
    private void Won(int prize)
    {
        SoundManager.instance?.Play(SoundType.Win, 1f);
        if (_hintText == null) return;
        _hintText.Content = AnswerTexts.WheelWon(prize);
        _hintText.Color = WonColour;
        var line = _hintText.Node;
        line.LocalScale = System.Numerics.Vector3.One;
        new Sequence(line)
            .Append(Tween.Scale(line, 1.25f, ReducedMotion.Seconds(0.15f)))
            .Append(Tween.Scale(line, 1.0f, ReducedMotion.Seconds(0.2f)))
            .Play();
    }

    /// <summary>A deep red that reads on the wheel's white card.</summary>
    public static readonly Rgba WonColour = Rgba.FromBytes(0xB8, 0x26, 0x2F);

    /// <summary>The dollars have flown in: the stored prize shows on the balance.</summary>
    private void Pay(int prize)
    {
        SetButtons(true);
        var ledger = BTC_Manager.instance;
        if (ledger == null) return;
        ledger.Reveal(prize);
        Won(prize);
        var panel = (Tree ?? SceneTree.Current)?.Find("MainPanel")?.Get<BTC_MainPanel>();
        if (panel != null) panel.UpdateMoney();
        else Log.Warn("the prize wheel finds no main panel to refresh");
    }
}
