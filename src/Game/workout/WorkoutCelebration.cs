using System.Numerics;
using BTC;
using MiniGame;

namespace MindMint.Game;

/// <summary>
/// The finished workout: pays the day's bonus into the ledger at once (kept out of the shown balance), pops in its window
/// over a turning light with the win sound, and flies a red envelope to the balance, where the bonus shows. It stays
/// until the player closes it with its button or Esc, so the bonus is never missed.
/// </summary>
public sealed class WorkoutCelebration : Component
{
    public const float FlightDelay = 0.7f, FlightSeconds = 1.0f;
    private const int Segments = 20;

    [SceneData] public Node? _window;
    [SceneData] public Node? _burst;
    [SceneData] public MindMint.Engine.UI.Text? _bonusText;
    [SceneData] public Node? _envelope;
    /// <summary>Where the envelope lands: the balance's dollar icon.</summary>
    [SceneData] public Node? _landing;

    private int _unrevealed;
    private int _shows;
    private Node? _flying;
    private Tween? _turning;

    /// <summary>The bonus this celebration paid and has not shown on the balance yet.</summary>
    public int Unrevealed => _unrevealed;

    /// <summary>Pays what is due and, if anything was, shows the celebration.</summary>
    public void Play()
    {
        var ledger = BTC_Manager.instance;
        if (ledger == null) { Log.Error("the workout bonus has no money ledger to pay into"); return; }
        var paid = ledger.PayWorkoutBonus();
        if (paid <= 0) return;
        _unrevealed += paid;
        Log.Info($"workout finished: {paid} $ bonus paid");
        if (_bonusText != null) _bonusText.Content = Wording.Format(WorkoutTexts.DoneBonus, paid);
        Node.MakeLastSibling();
        Node.SetActive(true);
        SoundManager.instance?.Play(SoundType.WinEffect, 1f);
        if (_window != null)
        {
            _window.LocalScale = new Vector3(0.3f);
            Tween.Scale(_window, 1f, 0.35f).SetEase(Ease.OutBack).Play();
        }
        _turning?.Kill();
        if (_burst != null)
            _turning = Tween.Rotate(_burst, new Vector3(0, 0, -360), 4f, TurnMode.Add).SetEase(Ease.Linear).SetLoops(-1).Start();
        var show = ++_shows;
        After(FlightDelay, () => { if (show == _shows && Node.ActiveSelf) Fly(); });
    }

    private void Fly()
    {
        if (_envelope == null || _landing == null) { Land(); return; }
        var bag = _flying = Node.Copy(_envelope, Node);
        var start = _envelope.WorldPosition;
        bag.WorldPosition = start;
        bag.SetActive(true);
        var end = _landing.WorldPosition;
        var control = new Vector3(start.X + 420f, (start.Y + end.Y) / 2f, 0f);
        var flight = new Sequence(bag);
        foreach (var p in BezierUtils.GetBeizerList(start, control, end, Segments))
            flight.Append(Tween.Move(bag, p, FlightSeconds / Segments).SetEase(Ease.Linear));
        flight.OnDone(() =>
        {
            bag.Destroy();
            SoundManager.instance?.Play(SoundType.Coins, 1f);
            Land();
        }).Play();
        Tween.Scale(bag, 0.5f, FlightSeconds).Play();
    }

    /// <summary>The bonus shows on the balance.</summary>
    private void Land()
    {
        if (_unrevealed == 0) return;
        BTC_Manager.instance?.Reveal(_unrevealed);
        _unrevealed = 0;
        Notification.NotificationCenter.Default.Post(Notification.NotificationKey.UpdateMoneyText, null, null);
    }

    // Closed before the envelope landed: the balance shows the bonus all the same.
    protected override void OnHide()
    {
        _flying?.Destroy();
        _flying = null;
        _turning?.Kill();
        _turning = null;
        Land();
    }
}
