/*
 * Plays rounds of find-the-matching-pair on top of the countdown, scoring and result hand-off it
 * inherits. The first frame calls StartGame, and the inherited start step leads through CanStart,
 * Prepare and Deal to Init, which builds a board. From there OnCardTap drives play: the second
 * selected card locks the board, judges the pair and schedules the next Init. _isSettlement is the
 * lock, shared by the tap handler and the hint timer in OnFrame.
 */
using MindMint.Game;

namespace MiniGame;

/// <summary>
/// The attention game: a board of picture cards, all different but one pair. Finding the pair moves to the next level,
/// whose board can be larger; five seconds without a tap pulse the pair as a hint.
/// </summary>
public sealed partial class MiniGame_AttentionGame : RoundFrame
{
    public const string Identifier = "AttentionGame";
    public const string Key = "MINIGAME_ATTENTIONGAME_SCORE";
    public const int RightPairPoints = 2;
    public const float JudgeSeconds = 0.7f;

    [SceneData] public GridLayout? _gridLayout;
    [SceneData] public Node? _item;
    [SceneData] public Node? _itemParent;
    [SceneData] public Sprite[] _sprites = Array.Empty<Sprite>();
    [SceneData] public Sprite? _btnNormalSprite;
    [SceneData] public Sprite? _btnGreenSprite;
    [SceneData] public MindMint.Engine.UI.Text? _scoreText;

#pragma warning disable CS0169 // declared by the game's design, not used
    private int _cash;
#pragma warning restore CS0169
    /// <summary>
    /// Level from 0, raised only by a right pair and with no upper limit: from 9 on, LevelOf keeps
    /// giving the 16-card board. ToFirstLevel is not overridden, so a replay keeps it.
    /// </summary>
    private int _index;
    /// <summary>
    /// Runs parallel to _goList while a board is dealt: entry i is the picture first drawn for card
    /// i.
    /// </summary>
    private List<int> _spriteIndexList = new();
    private List<Node> _goList = new();
    private bool _isSettlement;
    private float _tipTime = 5.0f;
    private float _currentDelay;
    private Node? _targetTrans;
    private Node? _ranTrans;

    public MiniGame_AttentionGame() : base(Identifier) { }
    protected override MindMint.Engine.UI.Text? BestLabel => _scoreText;

    public int Level => _index;
    public bool IsJudging => _isSettlement;
    public IReadOnlyList<Node> Cards => _goList;
    public (Node? Target, Node? Source) Pair => (_targetTrans, _ranTrans);

    /// <summary>Rows, card count and base pop-in step of a level.</summary>
    public static (int Rows, int Cards, float Step) LevelOf(int index) => index switch
    {
        <= 2 => (2, 6, 0.15f),
        <= 5 => (2, 8, 0.15f),
        <= 8 => (3, 12, 0.15f),
        _ => (4, 16, 0.05f),
    };

    /// <summary>
    /// Replaces the inherited first-frame step, so it has to run the start step itself.
    /// </summary>
    protected override void OnFirstFrame()
    {
        StartGame();
        PlayBanner();
    }

    /// <summary>The start step; also the replay action of the result panel. A replay keeps the level.</summary>
    public void StartGame() => Start();

    /// <summary>
    /// int.MaxValue falls to LevelOf's last case, so 16 pictures are required even though the first
    /// board shows 6.
    /// </summary>
    protected override bool CanStart() => HasPictures(_sprites.Length, LevelOf(int.MaxValue).Cards);

    protected override void Prepare()
    {
        if (_gridLayout != null) _gridLayout.FixedRows = true;
    }

    protected override void Deal()
    {
        _spriteIndexList = new List<int>();
        _goList = new List<Node>();
        Init();
    }

    private void Init()
    {
        _isSettlement = false;
        if (_gridLayout != null) _gridLayout.Enabled = true;
        _spriteIndexList.Clear();
        _goList.Clear();
        var (rows, n, b) = LevelOf(_index);
        if (_gridLayout != null) _gridLayout.Count = rows;
        if (_itemParent == null || _item == null) { Log.Error("attention game has no card template or board"); return; }
        if (_sprites.Length < n) { Log.Error($"attention game needs {n} pictures, has {_sprites.Length}"); return; }
        foreach (var old in _itemParent.Children) old.Destroy();

        for (var i = 0; i < n; i++)
        {
            var card = Node.Copy(_item, _itemParent);
            card.SetActive(true);
            // Drawing without repeats ends only because n is at most the number of sprites, as
            // checked above.
            ShowPicture(card, DrawFresh(_spriteIndexList, _sprites.Length));
            // Later cards grow more slowly: on a 6-card board the step runs from 0.15 s for the
            // first to 0.40 s for the last.
            PopIn(card, card.Get<Image>(), b + 0.05f * i);
            _goList.Add(card);
            card.Get<Button>()?.AddClick(() => OnCardTap(card));
        }

        // Card t takes over card s's picture, leaving n - 1 different ones. With s = 1 and t = 4,
        // cards 1 and 4 match.
        var s = GameRandom.Range(0, n);
        int t;
        do t = GameRandom.Range(0, n); while (t == s);
        ShowPicture(_goList[t], _spriteIndexList[s]);
        _targetTrans = _goList[t].Find("Image");
        _ranTrans = _goList[s].Find("Image");
    }

    private void ShowPicture(Node card, int k)
    {
        // The name is what OnCardTap compares to judge a pair, so sprite names must be distinct.
        card.Name = _sprites[k].Name;
        var picture = card.Find("Image")?.Get<Image>();
        if (picture == null) return;
        picture.Sprite = _sprites[k];
        picture.SetNativeSize();
    }

    private void OnCardTap(Node card)
    {
        if (_isSettlement) return;
        _currentDelay = 0f;
        var background = card.Get<Image>();
        if (background == null) return;
        // A second tap on a selected card deselects it.
        background.Sprite = background.Sprite == _btnNormalSprite ? _btnGreenSprite : _btnNormalSprite;
        PressBounce(card);

        var selected = _goList.Where(IsSelected).ToList();
        if (selected.Count != 2) return;

        _isSettlement = true;
        var right = selected[0].Name == selected[1].Name;
        // ToList takes a snapshot, because the loop removes from _goList.
        foreach (var other in _goList.Where(c => !IsSelected(c)).ToList())
        {
            _goList.Remove(other);
            other.SetActive(false);
        }
        foreach (var chosen in selected)
        {
            AnswerMark(chosen, right, afterRise: () => chosen.SetActive(false));
            // Both cards send a bag, so a right pair earns twice RedBagReward. This precedes
            // ScoringStep, which hands the purse's total to the result panel.
            if (right) RedBags?.PlayRedBagAnim(chosen, RedBagReward);
        }
        if (right) ScoringStep(RightPairPoints);
        SoundManager.instance?.Play(right ? SoundType.MiniRight : SoundType.MiniError, 1f);
        if (_gridLayout != null) _gridLayout.Enabled = false;
        // A wrong pair deals a new board of the same level. The wait outlasts the mark's 0.6 s
        // rise, and a replay meanwhile cancels it.
        InRound(JudgeSeconds, () =>
        {
            if (right) _index++;
            Init();
        });
    }

    /// <summary>
    /// The green background is the only record of a selection.
    /// </summary>
    private bool IsSelected(Node card) => card.Get<Image>()?.Sprite == _btnGreenSprite;

    protected override void OnFrame()
    {
        if (_isSettlement) return;
        _currentDelay += FrameTime;
        if (_currentDelay < _tipTime) return;
        foreach (var picture in new[] { _targetTrans, _ranTrans })
        {
            // The pictures are null before a board is dealt.
            if (picture == null || picture.IsDestroyed) continue;
            new Sequence(picture)
                .Append(Tween.Scale(picture, 1.1f, 0.3f))
                .Append(Tween.Scale(picture, 0.9f, 0.6f))
                .Play();
        }
        _currentDelay = 0f;
    }

    protected override void OnDestroy()
    {
        SoundManager.instance?.StopPlay();
        HideBanner();
    }

    /// <summary>Shows the banner ad while the game runs; supplied by the ad policy.</summary>
    partial void PlayBanner();
    /// <summary>Hides the banner ad; supplied by the ad policy.</summary>
    partial void HideBanner();
}
