using System.Globalization;
using BTC;
using MindMint.Game;

namespace MiniGame;

/// <summary>A round's result window: keeps the best score, rates the score with stars, pays the round's cash and offers home and replay.</summary>
public sealed partial class MiniGame_ResultPanel : BaseWindow
{
    [SceneData] public Node? _light;
    [SceneData] public Sprite? _grayStar;
    [SceneData] public Node? _ribbon;
    [SceneData] public Node? _ribbonMovePos;
    [SceneData] public MindMint.Engine.UI.Text? _cashText;
    [SceneData] public Button? _homeBtn;
    [SceneData] public Button? _rePlayBtn;
    [SceneData] public MindMint.Engine.UI.Text? _ribbonText;
    [SceneData] public MindMint.Engine.UI.Text? _scoreText;
    [SceneData] public Node? _newBest;

    private string _key = "";
    private int _score;
    private float _cashCount;
#pragma warning disable CS0169 // declared by the game's design, not used by the panel
    private bool _isViewAd;
#pragma warning restore CS0169
    public int star;
    private Action? _action;
    // The best score the round started with; -1 until the round's first hand-over.
    private int _bestBefore = -1;

    /// <summary>Whether the round beat the best it started with.</summary>
    public bool IsNewBest => _score > 0 && _bestBefore >= 0 && _score > _bestBefore;

    /// <summary>The money of this panel's game copy, whose root is the panel's parent.</summary>
    public RoundPurse Purse => RoundPurse.Of(Node.Parent ?? Node);

    public int Score => _score;
    public string Key => _key;

    /// <summary>The result is left by home or replay only; Esc does not take it away.</summary>
    public override bool CanDismiss => false;

    /// <summary>Stores <paramref name="score"/> as the best under <paramref name="key"/> if it is at least the stored one, and rates it.</summary>
    public int Reload(int score, string key)
    {
        _key = key;
        if (_bestBefore < 0) _bestBefore = Settings.GetInt(key);
        if (score >= Settings.GetInt(key)) Settings.SetInt(key, score);
        _score = score;
        star = StarsFor(score);
        var row = Node.Parent?.Find("FrameBox/Stars")?.Get<StarComponent>();
        if (row != null) row.Reload(star);
        else Log.Error($"result panel of '{Node.Parent?.Name}' finds no star row at \"FrameBox/Stars\"");
        return star;
    }

    /// <summary>A new round on this copy: its new best is judged against the best it starts with.</summary>
    public void NewRound() => _bestBefore = -1;

    public static int StarsFor(int score) => score switch
    {
        >= 51 => 3,
        >= 31 => 2,
        >= 11 => 1,
        _ => 0,
    };

    /// <summary>Takes the copy's red-bag total <paramref name="count"/>: shows what this round brought of it and has
    /// the purse pay into the balance the part of it not paid yet.</summary>
    public void ReloadCash(float count)
    {
        _cashCount = count;
        var shown = Math.Max(0f, count - Purse.RoundStart);
        if (_cashText != null) _cashText.Content = shown.ToString("G7", CultureInfo.InvariantCulture);
        var ledger = BTC_Manager.instance;
        if (ledger == null) { Log.Error("no money ledger to pay the round's cash into"); return; }
        Purse.Pay(count, ledger, Tree?.Clock.Now ?? 0);
    }

    public void SetAction(Action ac) => _action = ac;

    protected override void OnShow()
    {
        Show();
        SoundManager.instance?.Play(SoundType.MiniResult, 1f);
        if (_ribbon != null && _ribbonMovePos != null)
            Tween.Move(_ribbon, _ribbonMovePos.WorldPosition, 0.5f).Play();
        ShowVerdict();
    }

    /// <summary>The ribbon that fits the stars, the score, and a new best with its own moment.</summary>
    private void ShowVerdict()
    {
        if (_ribbonText != null) _ribbonText.Content = AnswerTexts.Ribbon(star);
        if (_scoreText != null) _scoreText.Content = AnswerTexts.Score(_score);
        if (_newBest == null) return;
        _newBest.SetActive(IsNewBest);
        if (!IsNewBest) return;
        _newBest.LocalScale = System.Numerics.Vector3.Zero;
        new Sequence(_newBest)
            .AppendInterval(0.5f)
            .AppendCallback(() => SoundManager.instance?.Play(SoundType.WinEffect, 1f))
            .Append(Tween.Scale(_newBest, new System.Numerics.Vector3(1.15f), ReducedMotion.Seconds(0.25f)))
            .Append(Tween.Scale(_newBest, System.Numerics.Vector3.One, ReducedMotion.Seconds(0.15f)))
            .Play();
    }

    protected override void OnFirstFrame()
    {
        if (_light != null)
            Tween.Rotate(_light, new System.Numerics.Vector3(0, 0, 360), 5f, TurnMode.FullTurn)
                .SetEase(Ease.Linear).SetLoops(-1).Play();
        _homeBtn?.AddClick(Home);
        _rePlayBtn?.AddClick(Replay);
    }

    private void Home()
    {
        PlayInterstitial();
        Node.Parent?.Destroy();
        // Back on the main screen, its own music.
        SoundManager.instance?.PlayMainMusicSoon();
    }

    private void Replay()
    {
        PlayInterstitial();
        _action?.Invoke();
    }

    /// <summary>Offers an interstitial ad; supplied by the ad policy.</summary>
    partial void PlayInterstitial();
}

/// <summary>The star row: the first stars earned, the rest grey.</summary>
public sealed class StarComponent : Component
{
    [SceneData] public Sprite? _graySprite;
    [SceneData] public Sprite? _normalSprite;
    [SceneData] public Image[] _stars = Array.Empty<Image>();

    public void Reload(int count)
    {
        for (var i = 0; i < _stars.Length; i++)
            if (_stars[i] != null) _stars[i].Sprite = i < count ? _normalSprite : _graySprite;
    }
}
