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

    protected RoundFrame(int gameTime) => _gameTime = gameTime;

    public int Score => _score;
    public bool IsTicking => IsRepeating(TickName);

    /// <summary>The stored-best key of this game.</summary>
    public abstract string ScoreKey { get; }
    protected abstract MindMint.Engine.Text? BestLabel { get; }
    protected virtual string BestPrefix => "最高记录: ";
    protected virtual string CurrentPrefix => "当前记录: ";
    public string GuideKey => Node.Name + "TIP";

    protected MiniGame_PlayRedBgAnim? RedBags => Node.Get<MiniGame_PlayRedBgAnim>();
    protected int RedTotal => RedBags?.RedCashCount() ?? 0;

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
        if (_guide != null && _guide.ActiveInHierarchy) return;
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
            _score = 0;
            freshBoard();
            StartTick();
            ShowLabels();
            HandOff();
        });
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

    /// <summary>Pops <paramref name="node"/> in from nothing: scale 1.03, 0.98, then 1.0, each step lasting
    /// <paramref name="step"/> seconds.</summary>
    protected static void PopIn(Node node, float step)
    {
        node.LocalScale = Vector3.Zero;
        new Sequence(node)
            .Append(Tween.Scale(node, 1.03f, step))
            .Append(Tween.Scale(node, 0.98f, step))
            .Append(Tween.Scale(node, 1.0f, step))
            .Play();
    }

    /// <summary>Fades <paramref name="image"/> from fully transparent to opaque white over <paramref name="seconds"/>.</summary>
    protected static void FadeInWhite(Image? image, float seconds)
    {
        if (image == null) return;
        image.Color = Rgba.White.WithAlpha(0f);
        Tween.Color(image, Rgba.White, seconds).Play();
    }

    /// <summary>The little squeeze of a pressed element: 0.9 over 0.1 s, then back to 1.0 over 0.1 s.</summary>
    public static void PressBounce(Node node) =>
        new Sequence(node)
            .Append(Tween.Scale(node, 0.9f, 0.1f))
            .Append(Tween.Scale(node, 1.0f, 0.1f))
            .Play();

    /// <summary>Floats a right or wrong mark up from <paramref name="element"/>; <paramref name="afterRise"/> runs when it is gone.</summary>
    protected void AnswerMark(Node element, bool right, Node? parent = null, Action? afterRise = null)
    {
        var template = right ? _rightGo : _errorGo;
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
        new Sequence(mark)
            .Append(Tween.Scale(mark, 1.1f, 0.1f))
            .Append(Tween.Scale(mark, 0.9f, 0.1f))
            .Append(Tween.Scale(mark, 1.0f, 0.1f))
            .Play();
    }
}
