using System.Numerics;
using MindMint.Game;

namespace MiniGame;

/// <summary>
/// What every mini-game round shares: the one-second countdown, the end button, the best and current labels, the scoring
/// step, the floating right or wrong marks, the once-only guide and the hand-off to the result panel.
/// </summary>
public abstract class RoundFrame : Component
{
    public const string TickName = "GameTiming";

    [SceneData] public MindMint.Engine.UI.Text? _timeText;
    [SceneData] public Button? _endButton;
    [SceneData] public MiniGame_ResultPanel? _resultPanel;
    [SceneData] public Node? _rightGo;
    [SceneData] public Node? _errorGo;
    [SceneData] public MindMint.Engine.UI.Text? _currentScoreText;
    [SceneData] public Node? _guide;

    protected int _gameTime;
    protected int _currentTime;
    protected int _score;
    private bool _endWired;
    private bool _started;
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
    /// <summary>The countdown of this round has run out.</summary>
    public bool TimeIsUp => _currentTime >= _gameTime;
    /// <summary>The round is on: its countdown runs and its result is not up.</summary>
    public bool IsRunning => IsShown && IsTicking && _resultPanel is not { Node.ActiveSelf: true };

    /// <summary>Ends the round now, as the end button does.</summary>
    public void EndRound() => ResultEvent();

    /// <summary>The stored-best key of this game.</summary>
    public string ScoreKey => Entry.ScoreKey;
    /// <summary>The cash of one red bag for a right answer.</summary>
    protected float RedBagReward => Entry.RedBag;
    protected abstract MindMint.Engine.UI.Text? BestLabel { get; }
    private static string BestPrefix => Wording.Get("round.best");
    private static string CurrentPrefix => Wording.Get("round.current");
    public string GuideKey => Node.Name + "TIP";

    protected MiniGame_PlayRedBgAnim? RedBags => Node.Get<MiniGame_PlayRedBgAnim>();
    /// <summary>The money of this copy: what its rounds earned, paid and logged.</summary>
    public BTC.RoundPurse Purse => BTC.RoundPurse.Of(Node);
    /// <summary>The copy's red-bag total over all its rounds: what the result panel pays from.</summary>
    protected int RedTotal => Purse.Whole;

    /// <summary>Listens to the guide's close controls, so that closing the guide can start play. A game that overrides
    /// this calls it.</summary>
    protected override void OnCreate()
    {
        if (_guide == null) return;
        foreach (var close in _guide.GetAllBelow<CloseControl>()) close.Closed += GuideClosed;
    }

    private void WireEndButton()
    {
        if (_endWired || _endButton == null) return;
        _endWired = true;
        _endButton.AddClick(ResultEvent);
    }

    private void StartTick()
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

    private void ShowLabels()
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
    private void ShowGuideOnce()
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
        Purse.LogRound(this, _score);
        CancelRepeat(TickName);
        // A round ended under its guide (End round pressed before "Got it") must not leave the guide holding the
        // world behind the result, where nothing could close it.
        _guide?.SetActive(false);
        if (_resultPanel == null) return;
        _resultPanel.Node.SetActive(true);
        _resultPanel.Node.MakeLastSibling();
        _resultPanel.ReloadCash(RedTotal);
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
        Purse.NewRound();
        _resultPanel?.NewRound();
        if (_timeText != null) _timeText.Content = TimeTransformation(_gameTime);
    }

    /// <summary>The first frame runs the start step.</summary>
    protected override void OnFirstFrame() => Start();

    /// <summary>
    /// The start step, the same for every game, in this order: the picture checks (<see cref="CanStart"/>), the end
    /// button, the game's one-time setup (<see cref="Prepare"/>), the first board (<see cref="Deal"/>), the countdown, the
    /// labels, the first hand-off, then the guide: a game whose play waits for it (its catalogue row says so) plays at
    /// once when it was seen before and otherwise when it is closed (<see cref="StartPlay"/>); any other shows it on its
    /// first start. Run again, as the result panel's replay, it starts a fresh round on this copy instead: the result
    /// panel hidden, a new round (<see cref="NewRound"/>), score 0, <see cref="ToFirstLevel"/>, the board dealt (and
    /// played), the countdown from the top, the labels and the hand-off. The red-bag total carries over and stays paid
    /// once.
    /// </summary>
    protected void Start()
    {
        if (_started)
        {
            _resultPanel?.Node.SetActive(false);
            NewRound();
            _score = 0;
            ToFirstLevel();
            Deal();
            if (Entry.WaitsForGuide) StartPlay();
            StartTick();
            ShowLabels();
            HandOff();
            return;
        }
        if (!CanStart()) return;
        _started = true;
        WireEndButton();
        Prepare();
        Deal();
        StartTick();
        ShowLabels();
        HandOff();
        if (Entry.WaitsForGuide) PlayOrShowGuide(StartPlay);
        else ShowGuideOnce();
        _resultPanel?.SetAction(Start);
    }

    /// <summary>Whether the game can start at all (see <see cref="HasPictures"/>); a game that cannot closes itself.</summary>
    protected virtual bool CanStart() => true;

    /// <summary>The game's own setup before its first board: lists, grid constraints, its buttons.</summary>
    protected virtual void Prepare() { }

    /// <summary>Deals the board of the current level, at the start and at each replay.</summary>
    protected abstract void Deal();

    /// <summary>Back to the first level before a replay's board; a game whose level carries over leaves this alone.</summary>
    protected virtual void ToFirstLevel() { }

    /// <summary>For a game whose play waits for the guide: starts play on the board dealt.</summary>
    protected virtual void StartPlay() { }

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
        step = ReducedMotion.Seconds(step);
        var sequence = new Sequence(node);
        foreach (var scale in scales) sequence.Append(Tween.Scale(node, scale, step));
        sequence.Play();
        return sequence;
    }

    /// <summary>For games whose play waits for a first-time guide: plays at once when the guide was seen before;
    /// otherwise shows the guide and leaves play to its closing.</summary>
    private void PlayOrShowGuide(Action play)
    {
        if (Settings.GetInt(GuideKey) != 0) play();
        else ShowGuideOnce();
    }

    // Closing the guide starts play in a game whose play waits for it.
    private void GuideClosed()
    {
        if (Entry.WaitsForGuide) StartPlay();
    }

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
