using System.Numerics;
using MindMint.Game;

namespace MiniGame;

/// <summary>
/// The gradient memory game: some cells of a white grid light up for a moment and fade back; the player taps every cell
/// that lit. A solved board scores and deals a bigger one; one wrong tap deals a new board of the same size.
/// </summary>
public sealed class MiniGame_GradientMemoryGame : RoundFrame
{
    public const string Identifier = "GradientMemoryGame";
    public const string Key = "MINIGAME_GRADIENMEMORYGAME_SCORE";
    public const int BoardPoints = 15;
    /// <summary>Seconds from the deal to the targets' flash.</summary>
    public const float FlashDelay = 1.0f;
    /// <summary>Seconds the flash takes to light up, and again to fade back to white.</summary>
    public const float FlashHalf = 0.75f;
    public const float ClearSeconds = 0.3f;
    public const int LargeBoardLevel = 5;
    public static readonly Vector2 LargeCell = new(120, 120);

    [SceneData] public GridLayout? _gridLayout;
    [SceneData] public Node? _item;
    [SceneData] public Node? _itemParent;
    [SceneData] public MindMint.Engine.UI.Text? _bestScoreText;

    /// <summary>True while a board is dealt and flashing: taps only bounce the cells.</summary>
    public bool isAniming;

    private int _index;
    private List<MiniGame_GradienItem> _goList = new();
    private Vector2 _sceneCellSize;
    private int _deal;

    public MiniGame_GradientMemoryGame() : base(Identifier) { }
    protected override MindMint.Engine.UI.Text? BestLabel => _bestScoreText;

    public int Level => _index;
    /// <summary>The target cells of the current board, in creation order.</summary>
    public IReadOnlyList<MiniGame_GradienItem> Targets => _goList;

    /// <summary>The cells of the current board.</summary>
    public IEnumerable<MiniGame_GradienItem> Cells => _itemParent == null
        ? Enumerable.Empty<MiniGame_GradienItem>()
        : _itemParent.Children.Where(c => !c.IsDestroyed && !c.DestroyQueued)
            .Select(c => c.Get<MiniGame_GradienItem>()).OfType<MiniGame_GradienItem>();

    /// <summary>Rows, cell count and appear stagger of a level.</summary>
    public static (int Rows, int Cells, float Stagger) LevelOf(int index) => index switch
    {
        <= 0 => (3, 9, 0.03f),
        1 => (3, 12, 0.03f),
        < LargeBoardLevel => (4, 16, 0.05f),
        _ => (5, 25, 0.05f),
    };

    protected override void Prepare()
    {
        _goList = new List<MiniGame_GradienItem>();
        if (_gridLayout == null) return;
        _gridLayout.FixedRows = true;
        _sceneCellSize = _gridLayout.CellSize;
    }

    /// <summary>Nothing is dealt before play: <see cref="Init"/> deals the first board when play starts.</summary>
    protected override void Deal() { }

    protected override void ToFirstLevel() => _index = 0;

    protected override void StartPlay() => Init();

    /// <summary>Deals a board for the current level: the cells appear, and one second later the targets flash.</summary>
    public void Init()
    {
        isAniming = true;
        _goList.Clear();
        var (rows, n, stagger) = LevelOf(_index);
        if (_gridLayout != null)
        {
            _gridLayout.Count = rows;
            _gridLayout.CellSize = _index >= LargeBoardLevel ? LargeCell : _sceneCellSize;
        }
        if (_itemParent == null || _item == null) { Log.Error("gradient memory game has no cell template or board"); return; }
        foreach (var old in _itemParent.Children) old.Destroy();

        var targets = DrawTargets(n);
        for (var i = 0; i < n; i++)
        {
            var cell = Node.Copy(_item, _itemParent);
            cell.SetActive(true);
            PopIn(cell, cell.Get<Image>(), stagger * i + 0.05f);
            var item = cell.Get<MiniGame_GradienItem>();
            if (item == null) continue;
            item.Reload(targets[i], this);
            if (targets[i]) _goList.Add(item);
        }

        // Only the flash of this deal: a board thrown away before its flash leaves nothing behind.
        var deal = ++_deal;
        InRound(FlashDelay, () =>
        {
            if (deal != _deal) return;
            foreach (var target in _goList) target.HightLightAnim();
        });
    }

    /// <summary>Each cell is a target with even odds. A draw without any target is drawn again at once: only the
    /// targets' flash unlocks a board, so such a board could never be played.</summary>
    private static bool[] DrawTargets(int n)
    {
        var targets = new bool[n];
        do
        {
            for (var i = 0; i < n; i++) targets[i] = GameRandom.Range(0, 2) == 0;
        } while (n > 0 && Array.IndexOf(targets, true) < 0);
        return targets;
    }

    /// <summary>When every target is found, scores and deals the next, bigger board.</summary>
    public void DetermineWin()
    {
        if (_goList.Count(t => t.IsRightClicked()) != _goList.Count) return;
        _index++;
        ScoringStep(BoardPoints);
        Clear();
    }

    /// <summary>Shrinks the board away and deals the next one.</summary>
    public void Clear()
    {
        if (_itemParent != null)
            foreach (var cell in _itemParent.Children) Tween.Scale(cell, 0f, ClearSeconds).Play();
        InRound(ClearSeconds, Init);
    }

    /// <summary>The mark over a tapped cell; a right one also sends a red bag.</summary>
    public void SpawnResultGo(bool isRight, Node v)
    {
        AnswerMark(v, isRight);
        if (isRight) RedBags?.PlayRedBagAnim(v, RedBagReward);
        SoundManager.instance?.Play(isRight ? SoundType.MiniRight : SoundType.MiniError, 1.0f);
    }
}
