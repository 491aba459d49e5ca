using System.Globalization;
using System.Numerics;
using MindMint.Game;

namespace MiniGame;

/// <summary>
/// The number game: tiles show 1 to n in random places and the player taps them in ascending order. A right tap removes
/// the tile and scores a point; the last number brings a new board, and every third board is larger.
/// </summary>
public sealed partial class MiniGame_NumberGame : RoundFrame
{
    public const string Identifier = "NumberGame";
    public const string Key = "MINIGAME_NUMBERGAME_SCORE";
    public const int TapPoints = 1;
    public const float NextBoardSeconds = 0.3f;

    [SceneData] public GridLayout? _gridLayout;
    [SceneData] public Node? _item;
    [SceneData] public Node? _itemParent;
    [SceneData] public MindMint.Engine.UI.Text? _bestScoreText;

    private int _index;
    private int _itemIndex = 1;
    private readonly List<int> _spriteIndexList = new();
    private readonly List<Node> _goList = new();

    public MiniGame_NumberGame() : base(Identifier) { }
    protected override MindMint.Engine.UI.Text? BestLabel => _bestScoreText;

    public int Level => _index;
    /// <summary>The number to tap next.</summary>
    public int Expected => _itemIndex;
    public IReadOnlyList<Node> Tiles => _goList;

    /// <summary>Rows, tile count and pop-in stagger of a board.</summary>
    public static (int Rows, int Tiles, float Stagger) LevelOf(int index) => index switch
    {
        <= 2 => (2, 6, 0.02f),
        <= 5 => (2, 8, 0.02f),
        <= 8 => (3, 12, 0.02f),
        _ => (4, 16, 0.05f),
    };

    protected override void Prepare()
    {
        if (_gridLayout != null) _gridLayout.FixedRows = true;
    }

    protected override void Deal() => Init();

    protected override void ToFirstLevel() => _index = 0;

    private void Init()
    {
        _spriteIndexList.Clear();
        _goList.Clear();
        _itemIndex = 1;
        var (rows, n, stagger) = LevelOf(_index);
        if (_gridLayout != null) _gridLayout.Count = rows;
        if (_itemParent == null || _item == null) { Log.Error("number game has no tile template or board"); return; }
        foreach (var old in _itemParent.Children) old.Destroy();

        for (var i = 0; i < n; i++)
        {
            var tile = Node.Copy(_item, _itemParent);
            tile.SetActive(true);
            var label = tile.Find("Text")?.Get<MindMint.Engine.UI.Text>();
            var value = DrawFresh(_spriteIndexList, n);
            if (label != null) label.Content = (value + 1).ToString(CultureInfo.InvariantCulture);
            PopIn(tile, tile.Get<Image>(), stagger * i + 0.05f);
            _goList.Add(tile);
            tile.Get<Button>()?.AddClick(() => OnTileTap(tile, n));
        }
        if (_gridLayout != null) _gridLayout.Enabled = true;
    }

    private void OnTileTap(Node tile, int n)
    {
        if (tile.LocalScale != Vector3.One) return; // still appearing, bouncing or already taken
        PressBounce(tile);
        var right = _itemIndex.ToString(CultureInfo.InvariantCulture) == tile.Find("Text")?.Get<MindMint.Engine.UI.Text>()?.Content;
        if (right)
        {
            Tween.Scale(tile, 0f, 0.3f).Play(); // runs over the bounce and leaves the tile at nothing
            SpawnResultGo(_rightGo, tile);
            SoundManager.instance?.Play(SoundType.MiniRight, 1f);
            RedBags?.PlayRedBagAnim(tile, RedBagReward);
            ScoringStep(TapPoints);
            if (_itemIndex == n)
                InRound(NextBoardSeconds, () =>
                {
                    _index++;
                    Init();
                });
            else _itemIndex++;
        }
        else
        {
            SpawnResultGo(_errorGo, tile);
            Vibrator();
            SoundManager.instance?.Play(SoundType.MiniError, 1f);
        }
        if (_gridLayout != null) _gridLayout.Enabled = false;
    }

    /// <summary>Floats the mark <paramref name="resultGo"/> up from the tile <paramref name="parent"/>.</summary>
    public void SpawnResultGo(Node? resultGo, Node parent) => AnswerMark(parent, resultGo);

    /// <summary>A buzz on a wrong tap; supplied by the device bridge.</summary>
    partial void Vibrator();
}
