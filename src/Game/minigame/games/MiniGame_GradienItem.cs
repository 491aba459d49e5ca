
namespace MiniGame;

/// <summary>One cell of the gradient memory board. A target lights up once; a found target stays lit.</summary>
public sealed class MiniGame_GradienItem : Component
{
    [SceneData] public Rgba _hightLightColor = Rgba.White;

    private bool _isTarget;
    private MiniGame_GradientMemoryGame? _gradientMemory;

    private Image? Face => Node.Get<Image>();

    public void Reload(bool isTarget, MiniGame_GradientMemoryGame game)
    {
        _isTarget = isTarget;
        _gradientMemory = game;
    }

    public bool GetTartget() => _isTarget;

    /// <summary>Lights up in the highlight colour and fades back to white; the board stays locked meanwhile.</summary>
    public void HightLightAnim()
    {
        var face = Face;
        if (face == null) return;
        if (_gradientMemory != null) _gradientMemory.isAniming = true;
        new Sequence(Node)
            .Append(Tween.Color(face, _hightLightColor, MiniGame_GradientMemoryGame.FlashHalf))
            .Append(Tween.Color(face, Rgba.White, MiniGame_GradientMemoryGame.FlashHalf))
            .OnDone(() =>
            {
                if (_gradientMemory != null) _gradientMemory.isAniming = false;
            })
            .Play();
    }

    /// <summary>Found: the cell shows the highlight colour.</summary>
    public bool IsRightClicked() => Face is { } face && face.Color.IsNear(_hightLightColor);

    protected override void OnFirstFrame() => Node.Get<Button>()?.AddClick(ClickEvent);

    private void ClickEvent()
    {
        RoundFrame.PressBounce(Node);
        var game = _gradientMemory;
        if (game == null || game.isAniming || IsRightClicked()) return;
        game.SpawnResultGo(_isTarget, Node);
        if (!_isTarget)
        {
            game.Clear();
            return;
        }
        if (Face is { } face) face.Color = _hightLightColor;
        game.DetermineWin();
    }
}
