using System.Collections;
using MindMint.Game;

namespace MiniGame;

/// <summary>
/// The rhythm game: the pads play a sequence back, each flashing and sounding its own note, and the player taps it back
/// in the same order. Every right tap scores; a completed sequence moves on to the next, longer one; a wrong tap plays
/// the same sequence again.
/// </summary>
public sealed class MiniGme_RhythmGame : RoundFrame
{
    public const string Identifier = "RhythmGame";
    public const string Key = "MINIGME_RHYTHMGAME_SCORE";
    public const int RightTapPoints = 2;
    /// <summary>Seconds of quiet before a playback's first pad.</summary>
    public const float LeadIn = 1.0f;
    /// <summary>Seconds from one played pad to the next.</summary>
    public const float PadStep = 0.6f;
    public const float PadVolume = 5.0f;

    /// <summary>One sequence: the pad numbers in playing order. A pad may come more than once.</summary>
    public struct RhythmInfo
    {
        public int[] clickOrder;
    }

    [SceneData] public List<RhythmInfo> _rhythmInfoInfos = new();
    [SceneData] public MiniGame_RhythmGameItem[] _buttons = Array.Empty<MiniGame_RhythmGameItem>();
    [SceneData] public MindMint.Engine.UI.Text? _scoreText;
    /// <summary>Says whose turn it is: the pads playing, the player's, or no tune left.</summary>
    [SceneData] public MindMint.Engine.UI.Text? _turnText;

    /// <summary>True while a sequence plays back: the pads take no taps.</summary>
    public bool isAniming;

    private List<int>? _orders;
    private int _index;

    public MiniGme_RhythmGame() : base(Identifier) { }
    protected override MindMint.Engine.UI.Text? BestLabel => _scoreText;

    /// <summary>The number of the current sequence, also the number of sequences completed in this round.</summary>
    public int SequenceNumber => _index;
    /// <summary>The pads of the current sequence; empty once the list is done.</summary>
    public IReadOnlyList<int> CurrentOrder =>
        _index < _rhythmInfoInfos.Count ? _rhythmInfoInfos[_index].clickOrder ?? Array.Empty<int>() : Array.Empty<int>();
    /// <summary>The pads tapped so far in this attempt.</summary>
    public IReadOnlyList<int> Tapped => _orders ?? (IReadOnlyList<int>)Array.Empty<int>();

    protected override void Prepare()
    {
        if (_turnText != null) _turnText.Content = AnswerTexts.Watch; // in the player's language, also under the guide
        for (var i = 0; i < _buttons.Length; i++)
        {
            _buttons[i]?.Reload(i, this);
            AnswerKey(_buttons[i]?.Node, i + 1);
        }
    }

    /// <summary>Nothing is dealt: the pads are the board, and <see cref="Init"/> plays the first tune when play starts.</summary>
    protected override void Deal() { }

    // A replay's new round has already stopped the old playback, so it cannot unlock the new one's pads.
    protected override void ToFirstLevel() => _index = 0;

    protected override void StartPlay() => Init();

    /// <summary>Starts an attempt: the current sequence plays back from its start.</summary>
    public void Init()
    {
        _guide?.SetActive(false);
        _orders ??= new List<int>();
        _orders.Clear();
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        isAniming = true;
        SayTurn(AnswerTexts.Watch, false);
        yield return Wait.Seconds(LeadIn);
        // Past the last sequence there is nothing to play, and the pads stay locked for the rest of the round.
        if (_index >= _rhythmInfoInfos.Count)
        {
            SayTurn(AnswerTexts.LastTune, true);
            yield break;
        }
        foreach (var pad in _rhythmInfoInfos[_index].clickOrder ?? Array.Empty<int>())
        {
            if (pad >= 0 && pad < _buttons.Length && _buttons[pad] != null) _buttons[pad].Play();
            else Log.Error($"rhythm sequence {_index} names pad {pad}, but the game has {_buttons.Length} pads");
            yield return Wait.Seconds(PadStep);
        }
        isAniming = false;
        SayTurn(AnswerTexts.YourTurn, true);
    }

    /// <summary>Shows whose turn it is; a change to the player's turn pops in so it is seen.</summary>
    private void SayTurn(string text, bool pop)
    {
        if (_turnText == null) return;
        _turnText.Content = text;
        if (pop) PopIn(_turnText.Node, 0.1f);
    }

    /// <summary>Judges a tap on pad <paramref name="pad"/>.</summary>
    public void AddOrders(int pad, Node v)
    {
        if (_orders == null || _index >= _rhythmInfoInfos.Count) return;
        var order = _rhythmInfoInfos[_index].clickOrder ?? Array.Empty<int>();
        if (_orders.Count >= order.Length) return;
        _orders.Add(pad);
        var n = _orders.Count;
        var right = pad == order[n - 1];
        if (right && n == order.Length)
        {
            _index++;
            Init();
            SoundManager.instance?.Play(SoundType.MiniRight, 1.0f);
        }
        else if (!right)
        {
            Init();
        }
        SpawnResultGo(right, v);
    }

    /// <summary>The mark over a tapped pad; a right tap also sends a red bag and scores.</summary>
    public void SpawnResultGo(bool isRight, Node v)
    {
        AnswerMark(v, isRight);
        if (!isRight)
        {
            SoundManager.instance?.Play(SoundType.MiniError, 1.0f);
            return;
        }
        RedBags?.PlayRedBagAnim(v, RedBagReward);
        ScoringStep(RightTapPoints);
    }
}
