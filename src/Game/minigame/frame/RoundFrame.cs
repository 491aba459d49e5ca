using System.Numerics;
using MindMint.Engine;
using MindMint.Game;

namespace MiniGame;

/// <summary>
/// What every mini-game round shares: the one-second countdown, the end button, the best and current labels, the scoring
/// step, the floating right or wrong marks, the once-only guide and the hand-off to the result panel.
/// </summary>
public abstract class RoundFrame : Component
{
    public const string TickName = "GameTiming";

    [SceneData] public MindMint.Engine.Text? _timeText;
    [SceneData] public Button? _endButton;
    [SceneData] public MiniGame_ResultPanel? _resultPanel;
    [SceneData] public Node? _rightGo;
    [SceneData] public Node? _errorGo;
    [SceneData] public MindMint.Engine.Text? _currentScoreText;
    [SceneData] public Node? _guide;

    protected int _gameTime;
    protected int _currentTime;
    protected int _score;
    private bool _endWired;
    private int _round;

    /// <summary>A round of the catalogue's game <paramref name="identifier"/>: its length, score key and red-bag reward
    /// come from that row.</summary>
    protected RoundFrame(string identifier) : this(GameCatalogue.Default[identifier]) { }

    protected RoundFrame(GameEntry entry)
    {
        Entry = entry;
        _gameTime = entry.RoundSeconds;
    }

    /// <summary>This game's row of the catalogue.</summary>
    public GameEntry Entry { get; }

    public int Score => _score;
    /// <summary>Length of a round in seconds.</summary>
    public int GameTime => _gameTime;
    public bool IsTicking => IsRepeating(TickName);
    /// <summary>The round is on: its countdown runs and its result is not up.</summary>
    public bool IsRunning => IsShown && IsTicking && _resultPanel is not { Node.ActiveSelf: true };

    /// <summary>Ends the round now, as the end button does.</summary>
    public void EndRound() => ResultEvent();

    /// <summary>The stored-best key of this game.</summary>
    public string ScoreKey => Entry.ScoreKey;
    /// <summary>The cash of one red bag for a right answer.</summary>
    protected float RedBagReward => Entry.RedBag;
    protected abstract MindMint.Engine.Text? BestLabel { get; }
    protected virtual string BestPrefix => "最高记录: ";
    protected virtual string CurrentPrefix => "当前记录: ";
    public string GuideKey => Node.Name + "TIP";

    protected MiniGame_PlayRedBgAnim? RedBags => Node.Get<MiniGame_PlayRedBgAnim>();
    /// <summary>The copy's red-bag total over all its rounds: what the result panel pays from.</summary>
    protected int RedTotal => RedBags?.RedCashCount() ?? 0;
    /// <summary>What this round's red bags have brought.</summary>
    protected int RoundCash => RedBags?.RoundCashCount() ?? 0;

    /// <summary>Listens to the guide's close controls, so that closing the guide can start play. A game that overrides
    /// this calls it.</summary>
    protected override void OnCreate()
    {
        if (_guide == null) return;
        foreach (var close in _guide.GetAllBelow<CloseControl>()) close.Closed += GuideClosed;
    }

    protected void WireEndButton()
    {
        if (_endWired || _endButton == null) return;
        _endWired = true;
        _endButton.AddClick(ResultEvent);
    }

    protected void StartTick()
    {
        _currentTime = 0;
        Repeat(TickName, 0f, 1f, GameTiming);
    }

    private void GameTiming()
    {
        _currentTime++;
        var left = _gameTime - _currentTime;
        if (_timeText != null) _timeText.Content = TimeTransformation(Math.Max(left, 0));
        if (left <= 0) ResultEvent();
    }

    protected string TimeTransformation(int timeValue) => Common.FormatTwoTime(timeValue);

    protected void ShowLabels()
    {
        if (BestLabel != null) BestLabel.Content = BestPrefix + Settings.GetInt(ScoreKey);
        if (_currentScoreText != null) _currentScoreText.Content = CurrentPrefix + _score;
    }

    /// <summary>Hands the score and the red-bag total to the result panel.</summary>
    protected void HandOff()
    {
        _resultPanel?.Reload(_score, ScoreKey);
        _resultPanel?.ReloadCash(RedTotal);
    }

    /// <summary>Shows the guide on the game's first start on this installation.</summary>
    protected void ShowGuideOnce()
    {
        if (Settings.GetInt(GuideKey) != 0) return;
        Settings.SetInt(GuideKey, 1);
        _guide?.SetActive(true);
    }

    /// <summary>
    /// The end step: the tick stops, the result panel shows above everything else and is handed the whole red-bag
    /// total, so bags that landed after the last scoring step are paid too (the panel pays each dollar once).
    /// </summary>
    protected virtual void ResultEvent()
    {
        RoundHistory.RoundEnded(this, _score, RoundCash);
        CancelRepeat(TickName);
        if (_resultPanel == null) return;
        _resultPanel.Node.SetActive(true);
        _resultPanel.Node.MakeLastSibling();
        _resultPanel.ReloadCash(RedTotal);
    }

    /// <summary>
    /// Hands the result panel a replay that hides it and starts a fresh round on this copy: score 0, the countdown from
    /// the top, and <paramref name="freshBoard"/> to put the game's own board back to its first level. The red-bag
    /// total carries over and stays paid once.
    /// </summary>
    protected void OfferReplay(Action freshBoard)
    {
        _resultPanel?.SetAction(() =>
        {
            _resultPanel.Node.SetActive(false);
            NewRound();
            _score = 0;
            freshBoard();
            StartTick();
            ShowLabels();
            HandOff();
        });
    }

    /// <summary>
    /// Starts a new round on this copy, before its board is dealt: every delay of the round before ends here (see
    /// <see cref="InRound"/>), the counter and the result panel count this round's bags from 0 (what was paid stays
    /// paid), and the countdown shows the whole round until its first tick.
    /// </summary>
    protected void NewRound()
    {
        _round++;
        StopRoutines();
        RedBags?.NewRound();
        _resultPanel?.NewRound(RedTotal);
        if (_timeText != null) _timeText.Content = TimeTransformation(_gameTime);
    }

    /// <summary>
    /// The start step of a game dealt on a grid whose replay deals afresh: the end button, the grid's rows fixed and the
    /// first board (<paramref name="deal"/>), the countdown, the labels, the first hand-off, the replay (back to the
    /// first level with <paramref name="toFirstLevel"/>, then <paramref name="deal"/>; see <see cref="OfferReplay"/>) and
    /// the guide on the game's first start.
    /// </summary>
    protected void StartRound(GridLayout? grid, Action deal, Action toFirstLevel)
    {
        WireEndButton();
        if (grid != null) grid.FixedRows = true;
        deal();
        StartTick();
        ShowLabels();
        HandOff();
        OfferReplay(() =>
        {
            toFirstLevel();
            deal();
        });
        ShowGuideOnce();
    }

    /// <summary>
    /// Checks at the start that the game has the <paramref name="needed"/> pictures its largest board deals; with fewer,
    /// one error line names the game and the count and the copy closes, leaving the player where they were.
    /// </summary>
    protected bool HasPictures(int count, int needed)
    {
        if (count >= needed) return true;
        Log.Error($"{Node.Name}: needs at least {needed} pictures for its largest board, has {count}; the game is closed");
        Node.Destroy();
        return false;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/>, unless a replay has started a new round
    /// by then: a judgement or next board of the old round never acts on the new one.</summary>
    protected void InRound(float seconds, Action action) => After(seconds, ThisRound(action));

    /// <summary>Wraps <paramref name="action"/> so that it does nothing once a replay has started a new round: for the
    /// callbacks of a round's own tweens and marks.</summary>
    protected Action ThisRound(Action action)
    {
        var round = _round;
        return () =>
        {
            if (round == _round) action();
        };
    }

    /// <summary>Draws a whole number from 0 up to <paramref name="count"/> that is not in <paramref name="used"/> yet,
    /// and adds it there. The caller makes sure one is left.</summary>
    protected static int DrawFresh(List<int> used, int count)
    {
        int k;
        do k = GameRandom.Range(0, count); while (used.Contains(k));
        used.Add(k);
        return k;
    }

    /// <summary>A dealt item appears: it grows from nothing through 1.03 and 0.98 to 1, each step taking
    /// <paramref name="step"/> seconds, while <paramref name="face"/> fades in from clear to white over one step.</summary>
    protected internal static void PopIn(Node item, Graphic? face, float step)
    {
        item.LocalScale = Vector3.Zero;
        Bounce(item, step, 1.03f, 0.98f, 1.0f);
        FadeInWhite(face, step);
    }

    /// <summary>The same pop-in without a face to fade.</summary>
    protected static void PopIn(Node node, float step) => PopIn(node, null, step);

    /// <summary>Scales <paramref name="node"/> through <paramref name="scales"/> in turn, <paramref name="step"/> seconds
    /// each; returns the running sequence.</summary>
    protected internal static Sequence Bounce(Node node, float step, params float[] scales)
    {
        var sequence = new Sequence(node);
        foreach (var scale in scales) sequence.Append(Tween.Scale(node, scale, step));
        sequence.Play();
        return sequence;
    }

    /// <summary>For games whose play waits for a first-time guide: plays at once when the guide was seen before;
    /// otherwise shows the guide and leaves play to <see cref="GuideClosed"/>.</summary>
    protected void PlayOrShowGuide(Action play)
    {
        if (Settings.GetInt(GuideKey) != 0) play();
        else ShowGuideOnce();
    }

    /// <summary>Run when the player closes the guide; games whose play waits for the guide start it here.</summary>
    public virtual void GuideClosed() { }

    /// <summary>A right answer scores <paramref name="points"/>.</summary>
    protected void ScoringStep(int points)
    {
        _score += points;
        if (_score >= Settings.GetInt(ScoreKey) && BestLabel != null) BestLabel.Content = BestPrefix + _score;
        if (_currentScoreText != null) _currentScoreText.Content = CurrentPrefix + _score;
        HandOff();
    }

    /// <summary>Fades <paramref name="image"/> from fully transparent to opaque white over <paramref name="seconds"/>.</summary>
    protected static void FadeInWhite(Graphic? image, float seconds)
    {
        if (image == null) return;
        image.Color = Rgba.White.WithAlpha(0f);
        Tween.Color(image, Rgba.White, seconds).Play();
    }

    /// <summary>The little squeeze of a pressed element: 0.9 over 0.1 s, then back to 1.0 over 0.1 s.</summary>
    /// <summary>Lets number key <paramref name="digit"/> press this answer, pad or picture while it can be reached.</summary>
    public static void AnswerKey(Node? node, int digit)
    {
        if (node == null) return;
        (node.Get<NumberKey>() ?? node.Add<NumberKey>()).Digit = digit;
    }

    public static void PressBounce(Node node) => Bounce(node, 0.1f, 0.9f, 1.0f);

    /// <summary>Floats a right or wrong mark up from <paramref name="element"/>; <paramref name="afterRise"/> runs when it is gone.</summary>
    protected void AnswerMark(Node element, bool right, Node? parent = null, Action? afterRise = null) =>
        AnswerMark(element, right ? _rightGo : _errorGo, parent, afterRise);

    /// <summary>Floats a copy of the mark <paramref name="template"/> up from <paramref name="element"/>, under
    /// <paramref name="parent"/> (the game's root by default).</summary>
    protected void AnswerMark(Node element, Node? template, Node? parent = null, Action? afterRise = null)
    {
        if (template == null) { afterRise?.Invoke(); return; }
        var mark = Node.Copy(template, parent ?? Node);
        var start = element.WorldPosition;
        mark.WorldPosition = start;
        mark.LocalScale = Vector3.Zero;
        mark.SetActive(true);
        Tween.MoveY(mark, start.Y + 100f, 0.6f).OnDone(() =>
        {
            mark.Destroy();
            afterRise?.Invoke();
        }).Play();
        Bounce(mark, 0.1f, 1.1f, 0.9f, 1.0f);
    }
}
