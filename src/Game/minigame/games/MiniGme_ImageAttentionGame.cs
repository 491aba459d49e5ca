using MindMint.Game;

namespace MiniGame;

/// <summary>
/// The image attention game: a row of three pictures, then row after row of three new cells of which exactly one
/// shows a picture of the row before; the player taps that one. Every answer deals the next row 0.6 s later.
/// </summary>
public sealed partial class MiniGme_ImageAttentionGame : RoundFrame
{
    public const string Identifier = "ImageAttentionGame";
    public const string Key = "MINIGME_IMAGEATTENTIONGAME_SCORE";
    public const int RightAnswerPoints = 2;
    public const float FirstLookSeconds = 3.0f;
    public const int RowLength = 3;
    /// <summary>A row's three draws avoid up to five pictures of the last two rows and the two already drawn.</summary>
    public const int PicturesNeeded = 8;

    [SceneData] public GridLayout? _gridLayout;
    [SceneData] public Node? _item;
    [SceneData] public Node? _itemParent;
    [SceneData] public Sprite[] _sprites = Array.Empty<Sprite>();
    [SceneData] public MindMint.Engine.UI.Text? _bestScoreText;
    /// <summary>The round's length in seconds: scene data in this game, handed to the countdown at the start.</summary>
    [SceneData] public new int _gameTime = 120;

    /// <summary>Says what the first look is for, and answers a tap during it.</summary>
    [SceneData] public MindMint.Engine.UI.Text? _hintText;

    public bool isAniming;
    public bool isStart;
    public Sprite? targetSprite;
    private List<Sprite> _oldSprites = new();
    private List<Sprite> _rowSprites = new();
    private readonly List<Node> _row = new();

    public MiniGme_ImageAttentionGame() : base(Identifier) { }
    protected override MindMint.Engine.UI.Text? BestLabel => _bestScoreText;

    /// <summary>The cells of the row on the board, left to right.</summary>
    public IReadOnlyList<Node> Row => _row;
    public IReadOnlyList<Sprite> OldSprites => _oldSprites;

    protected override bool CanStart()
    {
        base._gameTime = _gameTime;
        return HasPictures(_sprites.Distinct().Count(), PicturesNeeded);
    }

    protected override void Prepare() => _oldSprites = new List<Sprite>();

    /// <summary>The opening row of the first look.</summary>
    protected override void Deal()
    {
        ShowHint(AnswerTexts.FirstLook);
        Init();
    }

    /// <summary>Play (at once, or when the first-time guide is closed) ends the first look.</summary>
    protected override void StartPlay() => StartGame();

    /// <summary>Ends the first look after a moment and deals the first answer row.</summary>
    public void StartGame()
    {
        new Sequence(Node).AppendInterval(FirstLookSeconds).OnDone(ThisRound(() =>
        {
            isStart = true;
            _hintText?.Node.SetActive(false);
            Init();
        })).Play();
    }

    // A replay deals a new opening row and starts a new first look; what the old round still had pending is dropped.
    protected override void ToFirstLevel()
    {
        isAniming = false;
        isStart = false;
        targetSprite = null;
        _oldSprites.Clear();
        _rowSprites.Clear();
    }

    private void ShowHint(string text)
    {
        if (_hintText == null) return;
        _hintText.Content = text;
        _hintText.Node.SetActive(true);
    }

    /// <summary>A tap during the first look is not judged, but answered: the hint says why, with a pulse.</summary>
    internal void FirstLookTap()
    {
        if (_hintText == null) return;
        ShowHint(AnswerTexts.FirstLookTap);
        _hintText.Node.LocalScale = System.Numerics.Vector3.One;
        Bounce(_hintText.Node, 0.12f, 1.12f, 1.0f);
    }

    /// <summary>Deals a row: on answer rows one cell repeats <see cref="targetSprite"/>, the others show pictures seen on
    /// neither of the last two rows.</summary>
    private void Init()
    {
        if (_gridLayout != null) _gridLayout.Count = RowLength;
        if (_itemParent == null || _item == null) { Log.Error("image attention game has no cell template or board"); return; }
        foreach (var old in _itemParent.Children) old.Destroy();
        _row.Clear();

        var previous = _rowSprites;
        _rowSprites = new List<Sprite>();
        var used = new List<Sprite>();
        var p = GameRandom.Range(0, RowLength);
        for (var i = 0; i < RowLength; i++)
        {
            var cell = Node.Copy(_item, _itemParent);
            cell.SetActive(true);
            var d = 0.05f * i + 0.05f;
            PopIn(cell, d);
            FadeInWhite(cell.Get<Image>(), d);
            FadeInWhite(cell.Find("Content")?.Get<Image>(), d);
            var picture = cell.Find("Content/Image")?.Get<Image>();
            FadeInWhite(picture, d);

            Sprite drawn;
            do drawn = _sprites[GameRandom.Range(0, _sprites.Length)];
            while (used.Contains(drawn) || _oldSprites.Contains(drawn));
            used.Add(drawn);
            cell.Get<MiniGme_ImageAttentionItem>()?.Reload(this);
            AnswerKey(cell, i + 1);

            Sprite shown;
            if (i != p) shown = drawn;
            else shown = targetSprite ??= drawn;
            if (picture != null) picture.Sprite = shown;
            _rowSprites.Add(shown);
            _row.Add(cell);
        }
        _oldSprites = previous.Concat(_rowSprites).ToList();
    }

    /// <summary>Judges a tapped cell: the mark, the score or the error, and the next row once the mark has risen.</summary>
    public void SpawnResultGo(bool isRight, Node v)
    {
        isAniming = true;
        AnswerMark(v, isRight, afterRise: ThisRound(NextRow));
        if (isRight)
        {
            ScoringStep(RightAnswerPoints);
            SoundManager.instance?.Play(SoundType.MiniRight, 1f);
        }
        else
        {
            Vibrate();
            SoundManager.instance?.Play(SoundType.MiniError, 1f);
        }
    }

    /// <summary>A judged right answer's red bag, from the tapped cell.</summary>
    internal void PayRightAnswer(Node cell) => RedBags?.PlayRedBagAnim(cell, RedBagReward);

    private void NextRow()
    {
        isAniming = false;
        targetSprite = _rowSprites.Count == 0 ? null : _rowSprites[GameRandom.Range(0, _rowSprites.Count)];
        Init();
    }

    /// <summary>Each cell asks for the banner when it first shows.</summary>
    internal void CellShown() => PlayBanner();

    protected override void OnDestroy() => HideBanner();

    /// <summary>Shows the banner ad while the game runs; supplied by the ad policy.</summary>
    partial void PlayBanner();
    /// <summary>Hides the banner ad; supplied by the ad policy.</summary>
    partial void HideBanner();
    /// <summary>A short buzz on a wrong answer; supplied by the device bridge.</summary>
    partial void Vibrate();
}
