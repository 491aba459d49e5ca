using MindMint.Game;

namespace MiniGame;

/// <summary>
/// The logic game: two pictures side by side, and the player answers whether they have anything in common (a count,
/// a colour, a description or the very picture) or nothing at all. Every answer is marked over both pictures, which
/// fade and give way to the next pair.
/// </summary>
public sealed class MiniGame_LogicGame : RoundFrame
{
    public const string Identifier = "LogicGame";
    public const string Key = "MINIGAME_LOGICGAME_SCORE";
    public const int RightAnswerPoints = 5;
    public const float SettleSeconds = 0.6f;

    /// <summary>One picture entry: the count, tint, description and picture a player sees.</summary>
    public struct LogicImageInfo
    {
        public int count;
        public Rgba color;
        public string desc;
        public Sprite? sprite;
        /// <summary>The key of the colour's name, shown under the picture (empty: no name shown).</summary>
        public string colorName;

        public LogicImageInfo(int count, Rgba color, string desc, Sprite? sprite, string colorName = "")
        {
            this.count = count;
            this.color = color;
            this.desc = desc;
            this.sprite = sprite;
            this.colorName = colorName;
        }

        /// <summary>What the two entries share, in words; "Nothing in common" when they share nothing.</summary>
        public readonly string Shared(LogicImageInfo other)
        {
            if (!Equals(other)) return AnswerTexts.NothingInCommon;
            var sameColour = SameColour(color, other.color);
            return AnswerTexts.Alike(
                count == other.count ? count : null,
                sameColour ? (string.IsNullOrEmpty(colorName) ? color.ToHex() : colorName) : null,
                string.Equals(desc ?? "", other.desc ?? "", StringComparison.Ordinal) && !string.IsNullOrEmpty(desc) ? desc : null);
        }

        /// <summary>True when the two entries share anything: the count, the colour, the description or the very
        /// picture. Any one suffices; false only when all four differ.</summary>
        public readonly bool Equals(LogicImageInfo other) =>
            count == other.count
            || SameColour(color, other.color)
            || string.Equals(desc ?? "", other.desc ?? "", StringComparison.Ordinal)
            || ReferenceEquals(sprite, other.sprite);

        // Equal channel for channel within a tiny tolerance.
        private static bool SameColour(Rgba a, Rgba b)
        {
            float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
            return dr * dr + dg * dg + db * db + da * da < 1e-10f;
        }

        public override readonly string ToString() => $"{count} {color.ToHex()} '{desc}' {sprite?.Name ?? "-"}";
    }

    [SceneData] public MindMint.Engine.UI.Text? _scoreText;
    [SceneData] public List<LogicImageInfo> _logicImageInfos = new();
    [SceneData] public Button? _leftButton;
    [SceneData] public Button? _rightButton;
    /// <summary>Each picture's colour in words, under it.</summary>
    [SceneData] public MindMint.Engine.UI.Text? _leftCaption;
    [SceneData] public MindMint.Engine.UI.Text? _rightCaption;
    /// <summary>After an answer: what the pair shared, or that it shared nothing.</summary>
    [SceneData] public MindMint.Engine.UI.Text? _reasonText;
    [SceneData] public Image? _rightImage;
    [SceneData] public Image? _leftImage;

    private LogicImageInfo _leftInfo;
    private LogicImageInfo _rightInfo;
    private bool _isSettlement;
    private Rgba _bgColor = Rgba.White;
    private readonly List<Tween> _fades = new();

    public MiniGame_LogicGame() : base(Identifier) { }
    protected override MindMint.Engine.UI.Text? BestLabel => _scoreText;

    public (LogicImageInfo Left, LogicImageInfo Right) Pair => (_leftInfo, _rightInfo);
    public bool IsSettling => _isSettlement;

    protected override bool CanStart() => HasPictures(_logicImageInfos.Count, 1);

    protected override void Prepare()
    {
        _bgColor = FrameOf(_leftImage)?.Color ?? Rgba.White;
        _leftButton?.AddClick(LeftBtnEvent);
        _rightButton?.AddClick(RightBtnEvent);
        AnswerKey(_leftButton?.Node, 1);
        AnswerKey(_rightButton?.Node, 2);
    }

    protected override void Deal() => FreshRound();

    // A replay: the fades of an answer still settling stop and can no longer draw a pair into the new round.
    private void FreshRound() => Init();

    private static Image? FrameOf(Image? picture) => picture?.Node.Parent?.Get<Image>();

    /// <summary>Draws the next pair; both draws may pick the same entry.</summary>
    private void Init()
    {
        _isSettlement = false;
        foreach (var fade in _fades) fade.Kill();
        _fades.Clear();
        _leftInfo = _logicImageInfos[GameRandom.Range(0, _logicImageInfos.Count)];
        _rightInfo = _logicImageInfos[GameRandom.Range(0, _logicImageInfos.Count)];
        Show(_leftImage, _leftInfo);
        Show(_rightImage, _rightInfo);
        Caption(_leftCaption, _leftInfo);
        Caption(_rightCaption, _rightInfo);
        _reasonText?.Node.SetActive(false);
        foreach (var picture in new[] { _rightImage, _leftImage })
            if (FrameOf(picture) is { } frame) PopIn(frame.Node, 0.1f);
    }

    private void Show(Image? picture, LogicImageInfo info)
    {
        if (picture == null) return;
        picture.Sprite = info.sprite;
        picture.SetNativeSize();
        picture.Color = info.color;
        if (FrameOf(picture) is { } frame) frame.Color = _bgColor;
    }

    private static void Caption(MindMint.Engine.UI.Text? label, LogicImageInfo info)
    {
        if (label == null) return;
        label.Content = string.IsNullOrEmpty(info.colorName) ? "" : AnswerTexts.Colour(info.colorName);
    }

    /// <summary>What the pair on the board shared, in words.</summary>
    public string Reason => _leftInfo.Shared(_rightInfo);

    private void LeftBtnEvent()
    {
        if (_isSettlement) return;
        Result(_leftInfo.Equals(_rightInfo), _leftButton!.Node);
    }

    private void RightBtnEvent()
    {
        if (_isSettlement) return;
        Result(!_leftInfo.Equals(_rightInfo), _rightButton!.Node);
    }

    private void Result(bool isRight, Node trans)
    {
        if (isRight)
        {
            RedBags?.PlayRedBagAnim(trans, RedBagReward);
            AddScore();
        }
        SoundManager.instance?.Play(isRight ? SoundType.MiniRight : SoundType.MiniError, 1f);
        if (_reasonText != null)
        {
            _reasonText.Content = Reason;
            _reasonText.Node.SetActive(true);
            PopIn(_reasonText.Node, 0.08f);
        }
        var fading = 2;
        var next = ThisRound(Init);
        void Faded()
        {
            if (--fading == 0) next();
        }
        SpawnResultGo(isRight, _rightImage, Faded);
        SpawnResultGo(isRight, _leftImage, Faded);
    }

    private void AddScore() => ScoringStep(RightAnswerPoints);

    /// <summary>The mark over one picture and the picture and its frame fading out.</summary>
    private void SpawnResultGo(bool isRight, Image? v, Action faded)
    {
        _isSettlement = true;
        if (v == null) { faded(); return; }
        AnswerMark(v.Node, isRight);
        _fades.Add(Tween.Fade(v, 0f, SettleSeconds).Start());
        if (FrameOf(v) is { } frame) _fades.Add(Tween.Fade(frame, 0f, SettleSeconds).OnDone(faded).Start());
        else faded();
    }
}
