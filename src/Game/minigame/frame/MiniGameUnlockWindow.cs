using MindMint.Game;
using Notification;

namespace MiniGame;

/// <summary>
/// The window for a locked mini-game: its picture and unlock condition. A watched ad ("ViewAd" with true while armed)
/// stores the unlock and fires the buy event; on a game already unlocked the cost button fires it at once.
/// </summary>
public sealed partial class MiniGameUnlockWindow : BaseWindow
{
    /// <summary>The keys of the unlock condition and of the cost button's caption on a game already unlocked.</summary>
    public const string UnlockCondition = "unlock.condition";
    public const string StartNow = "unlock.startnow";

    /// <summary>One lockable game: its name, price and condition (neither is read) and its picture.</summary>
    public struct UnlockMiniGameInfo
    {
        public string name;
        public int cost;
        public string unlockConditions;
        public Sprite? gameSprite;
    }

    [SceneData] public Button? _closeBtn;
    [SceneData] public MindMint.Engine.UI.Text? _costText;
    [SceneData] public Image? _gameImage;
    [SceneData] public Button? _costButton;
    [SceneData] public Button? _nextButton;
    [SceneData] public Button? _closeButton;
    [SceneData] public MindMint.Engine.UI.Text? _unlockConditionsText;
    /// <summary>The unlock moment's "Unlocked!", shown in place of the buttons once a watched video unlocks the game.</summary>
    [SceneData] public Node? _unlockedMoment;
    private string _gameName = "";
    private bool _isViewAd;
    [SceneData] public List<UnlockMiniGameInfo> unlockMiniGameInfos = new();
    public Action? BuyEvent;
    public Action? NextEvent;
    /// <summary>Runs when the unlock moment is over and the window goes: the games screen starts the game then.</summary>
    public Action? UnlockedEvent;
    private bool _inMoment;

    public const float UnlockMomentSeconds = 1.2f;

    public bool InUnlockMoment => _inMoment;

    /// <summary>Nothing closes the window during its unlock moment.</summary>
    public override bool CanDismiss => !_inMoment && base.CanDismiss;

    public string GameName => _gameName;
    public bool IsViewAd => _isViewAd;

    protected override void OnShow() => Show();

    protected override void OnFirstFrame()
    {
        _closeBtn?.AddClick(CloseBtnEvent);
        _costButton?.AddClick(CostBtnEvent);
        _closeButton?.AddClick(Hide);
        NotificationCenter.Default.Register(NotificationKey.ViewAd, this, OnViewAd);
        // The cap answers only with "AdLimit": stop waiting, so the button works again.
        NotificationCenter.Default.Register(NotificationKey.AdLimit, this, _ => _isViewAd = false);
    }

    protected override void OnDestroy()
    {
        NotificationCenter.Default.RemoveRegister(NotificationKey.ViewAd, this);
        NotificationCenter.Default.RemoveRegister(NotificationKey.AdLimit, this);
    }

    public void Reload(string name)
    {
        var info = unlockMiniGameInfos.FirstOrDefault(i => string.Equals(i.name, name, StringComparison.Ordinal));
        if (_gameImage != null) _gameImage.Sprite = info.gameSprite;
        _gameName = name;
        if (_unlockConditionsText != null) WordedText.Bind(_unlockConditionsText, UnlockCondition);
    }

    public void AddBuyEvent(Action callback) => BuyEvent += callback;

    public void AddNextEvent(Action callback) => NextEvent += callback;

    public void SetStye(bool isMnin, bool isLevel)
    {
        if (isMnin)
        {
            MoveCostButtonX(0f);
            _closeButton?.Node.SetActive(true);
            _nextButton?.Node.SetActive(false);
        }
        if (isLevel)
        {
            _nextButton?.AddClick(NextBtnEvent);
            if (Settings.GetInt(_gameName) == 1 && _costButton != null)
            {
                _costButton.Node.Find("Image")?.SetActive(false);
                var label = _costButton.Node.Find("Text")?.Get<MindMint.Engine.UI.Text>();
                if (label != null) WordedText.Bind(label, StartNow);
            }
            MoveCostButtonX(145f);
            _closeButton?.Node.SetActive(false);
            _nextButton?.Node.SetActive(true);
        }
    }

    private void MoveCostButtonX(float x)
    {
        if (_costButton == null) return;
        var node = _costButton.Node;
        node.LocalPosition = new System.Numerics.Vector3(x, node.LocalPosition.Y, 0f);
    }

    public void CostBtnEvent()
    {
        if (Settings.GetInt(_gameName) == 1)
        {
            var buy = BuyEvent;
            BuyEvent = null;
            buy?.Invoke();
            Hide();
            return;
        }
        WatchUnlockAd();
    }

    public void NextBtnEvent()
    {
        var next = NextEvent;
        NextEvent = null;
        next?.Invoke();
        Hide();
    }

    public void CloseBtnEvent() => Hide();

    private void OnViewAd(NotificationMessage msg)
    {
        if (_isViewAd && msg.objectInfo is true)
        {
            Settings.SetInt(_gameName, 1);
            if (BuyEvent != null)
            {
                var buy = BuyEvent;
                BuyEvent = null;
                buy.Invoke();
                UnlockMoment();
            }
        }
        _isViewAd = false;
    }

    /// <summary>A short moment of its own for the unlock: the buttons and the condition go, "Unlocked!" pops in with the gift sound, then
    /// the window closes and <see cref="UnlockedEvent"/> starts the game.</summary>
    private void UnlockMoment()
    {
        _inMoment = true;
        foreach (var b in new[] { _closeBtn, _costButton, _nextButton, _closeButton })
            b?.Node.SetActive(false);
        // "Watch a video to unlock" no longer holds.
        _unlockConditionsText?.Node.SetActive(false);
        if (_unlockedMoment != null)
        {
            _unlockedMoment.SetActive(true);
            _unlockedMoment.LocalScale = System.Numerics.Vector3.Zero;
            new Sequence(_unlockedMoment)
                .Append(Tween.Scale(_unlockedMoment, new System.Numerics.Vector3(1.2f), ReducedMotion.Seconds(0.25f)))
                .Append(Tween.Scale(_unlockedMoment, System.Numerics.Vector3.One, ReducedMotion.Seconds(0.15f)))
                .Play();
        }
        SoundManager.instance?.Play(SoundType.Gift, 1f);
        After(UnlockMomentSeconds, () =>
        {
            _inMoment = false;
            var unlocked = UnlockedEvent;
            UnlockedEvent = null;
            // The game starts once the window has gone: its guide may hold the world the window's close runs on.
            if (unlocked != null) AddCloseEvent(unlocked);
            Hide();
        });
    }

    /// <summary>From now until the next "ViewAd", a watched ad unlocks this window's game.</summary>
    internal void ArmViewAd() => _isViewAd = true;

    /// <summary>Asks for a rewarded video on behalf of a locked game (arming <see cref="ArmViewAd"/>); supplied by the ad policy.</summary>
    partial void WatchUnlockAd();
}
