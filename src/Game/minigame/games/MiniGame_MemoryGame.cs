using MindMint.Game;

namespace MiniGame;

/// <summary>
/// The memory game: a board of cards in which every picture occurs twice. The cards show their pictures for a moment,
/// turn face down, and the player turns up two at a time; a matching pair stays open and scores, a cleared board is
/// followed by a larger one.
/// </summary>
public sealed class MiniGame_MemoryGame : RoundFrame
{
    public const string Identifier = "MemoryGame";
    public const string Key = "MINIGAME_MEMORYGAME_SCORE";
    public const int PairPoints = 10;
    public const float WinCheckSeconds = 1.2f;
    public const float ShrinkSeconds = 0.3f;

    [SceneData] public GridLayout? _gridLayout;
    [SceneData] public Node? _item;
    [SceneData] public Node? _itemParent;
    [SceneData] public Sprite[] _sprites = Array.Empty<Sprite>();
    [SceneData] public MindMint.Engine.UI.Text? _bestScoreText;

    private int _index;
    private readonly List<Node> _goList = new();
    private readonly List<int> _spriteIndexList = new();
    private readonly List<MiniGame_MemoryItem> _memoryItems = new();
    /// <summary>True while a card turns; any running turn blocks every tap.</summary>
    public bool isAniming;

    public MiniGame_MemoryGame() : base(Identifier) { }
    protected override MindMint.Engine.UI.Text? BestLabel => _bestScoreText;

    public int Level => _index;
    public IReadOnlyList<Node> Cards => _goList;

    /// <summary>Rows, card count and pop-in stagger of a level.</summary>
    public static (int Rows, int Cards, float Stagger) LevelOf(int index) => index switch
    {
        <= 0 => (2, 6, 0.03f),
        1 => (2, 8, 0.03f),
        2 => (3, 12, 0.03f),
        _ => (4, 16, 0.05f),
    };

    // Every card of the largest board draws a picture of its own before the pairs are made.
    protected override bool CanStart() =>
        HasPictures(_sprites.Where(s => s != null).Distinct().Count(), LevelOf(int.MaxValue).Cards);

    protected override void Prepare()
    {
        if (_gridLayout != null) _gridLayout.FixedRows = true;
    }

    protected override void Deal() => Init();

    protected override void ToFirstLevel() => _index = 0;

    private void Init()
    {
        _goList.Clear();
        _memoryItems.Clear();
        _spriteIndexList.Clear();
        var (rows, n, stagger) = LevelOf(_index);
        if (_gridLayout != null) _gridLayout.Count = rows;
        if (_itemParent == null || _item == null) { Log.Error("memory game has no card template or board"); return; }
        foreach (var old in _itemParent.Children) old.Destroy();

        var a = new List<int>();
        var b = new List<int>();
        var half = n / 2;
        for (var i = 0; i < n; i++)
        {
            var card = Node.Copy(_item, _itemParent);
            card.SetActive(true);
            PopIn(card, card.Find("Content")?.Get<Image>(), stagger * i + 0.05f);
            ShowPicture(card, _sprites[DrawFresh(_spriteIndexList, _sprites.Length)]);
            card.Get<MiniGame_MemoryItem>()?.Init(this);
            _goList.Add(card);
            if (GameRandom.Range(0, 2) == 1) (b.Count < half ? b : a).Add(i);
            else (a.Count < half ? a : b).Add(i);
        }
        for (var j = 0; j < half; j++)
            ShowPicture(_goList[a[j]], Item(_goList[b[j]])?.GetSprite());
    }

    private static MiniGame_MemoryItem? Item(Node card) => card.Get<MiniGame_MemoryItem>();

    private static void ShowPicture(Node card, Sprite? sprite)
    {
        var picture = card.Find("Content/Image")?.Get<Image>();
        if (picture == null) return;
        picture.Sprite = sprite;
        picture.SetNativeSize();
    }

    /// <summary>The open cards waiting to be judged: at most two.</summary>
    public IReadOnlyList<MiniGame_MemoryItem> GetMemoryItems() => _memoryItems;

    public void RemoveItem(MiniGame_MemoryItem item) => _memoryItems.Remove(item);

    /// <summary>A card has finished opening; the second open card judges the pair. A card of a board already replaced
    /// is not judged.</summary>
    public void AddItem(MiniGame_MemoryItem item)
    {
        if (_memoryItems.Count >= 2 || _memoryItems.Contains(item) || !_goList.Contains(item.Node)) return;
        _memoryItems.Add(item);
        if (_memoryItems.Count < 2) return;

        var first = _memoryItems[0];
        var second = _memoryItems[1];
        var match = ReferenceEquals(first.GetSprite(), second.GetSprite());
        var mark = match ? _rightGo : _errorGo;
        first.DetermineResults(match, mark);
        second.DetermineResults(match, mark);
        if (!match)
        {
            SoundManager.instance?.Play(SoundType.MiniError, 1f);
            return;
        }
        RedBags?.PlayRedBagAnim(item.Node, RedBagReward);
        SoundManager.instance?.Play(SoundType.MiniRight, 1f);
        InRound(WinCheckSeconds, DetermineWin);
        ScoringStep(PairPoints);
    }

    /// <summary>Floats <paramref name="template"/> up from <paramref name="card"/>, as a child of the card.</summary>
    internal void SpawnMark(Node card, Node? template) => AnswerMark(card, template, parent: card);

    /// <summary>Once every pair is found, the board shrinks away and the next level is dealt.</summary>
    public void DetermineWin()
    {
        if (_goList.Any(c => Item(c)?.GetStatus() != MiniGame_MemoryItem.MemoryItemStatus.Successful)) return;
        foreach (var card in _goList) Tween.Scale(card, 0f, ShrinkSeconds).Play();
        InRound(ShrinkSeconds, () =>
        {
            _index++;
            Init();
        });
    }
}
