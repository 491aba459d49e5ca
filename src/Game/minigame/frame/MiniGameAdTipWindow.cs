using MindMint.Game;
using Notification;

namespace MiniGame;

/// <summary>A tip window that asks for an ad: a watched ad ("ViewAd" with true while armed) fires its one callback and closes it.</summary>
public sealed partial class MiniGameAdTipWindow : BaseWindow
{
    [SceneData] public Button? _adButton;
    [SceneData] public Button? _closeButton;
    private bool _isViewAd;
    public Action? action;

    public bool IsViewAd => _isViewAd;

    protected override void OnShow() => Show();

    protected override void OnFirstFrame()
    {
        NotificationCenter.Default.Register(NotificationKey.ViewAd, this, OnViewAd);
        // The cap answers only with "AdLimit": stop waiting, so the button works again.
        NotificationCenter.Default.Register(NotificationKey.AdLimit, this, _ => _isViewAd = false);
        _adButton?.AddClick(AdBtnEvent);
        _closeButton?.AddClick(CloseBtnEvent);
    }

    protected override void OnDestroy()
    {
        NotificationCenter.Default.RemoveRegister(NotificationKey.ViewAd, this);
        NotificationCenter.Default.RemoveRegister(NotificationKey.AdLimit, this);
    }

    public void ReloadEvent(Action callback) => action = callback;

    public void AdBtnEvent() => WatchAd();

    public void CloseBtnEvent()
    {
        action = null;
        Hide();
    }

    private void OnViewAd(NotificationMessage msg)
    {
        if (_isViewAd && msg.objectInfo is true)
        {
            var done = action;
            action = null;
            done?.Invoke();
            Hide();
        }
        _isViewAd = false;
    }

    /// <summary>From now until the next "ViewAd", a watched ad fires the callback.</summary>
    internal void ArmViewAd() => _isViewAd = true;

    /// <summary>Asks for a rewarded video for this tip (arming <see cref="ArmViewAd"/>); supplied by the ad policy.</summary>
    partial void WatchAd();
}
