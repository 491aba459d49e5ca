
/*
 * Judges a tap on one cell by comparing its picture with the game's target, then leaves the mark,
 * score and next row to the game.
 */
namespace MiniGame;

/// <summary>One cell of the image attention game: its picture is on "Content/Image"; it is answered at most once.</summary>
public sealed class MiniGme_ImageAttentionItem : Component
{
    private MiniGme_ImageAttentionGame? _imageAttentionGame;
    private bool _isClicked;

    public void Reload(MiniGme_ImageAttentionGame game) => _imageAttentionGame = game;

    public Sprite? Picture => Node.Find("Content/Image")?.Get<Image>()?.Sprite;

    protected override void OnFirstFrame()
    {
        Node.Get<Button>()?.AddClick(BtnEvent);
        _imageAttentionGame?.CellShown();
    }

    private void BtnEvent()
    {
        RoundFrame.PressBounce(Node);
        var game = _imageAttentionGame;
        // During the first look a tap only gets the hint; the next check then returns.
        if (game is { isStart: false }) game.FirstLookTap();
        if (game == null || !game.isStart || game.isAniming || _isClicked) return;
        _isClicked = true;
        // Without the null check, a missing picture would equal a null target and score.
        var isRight = Picture != null && Picture == game.targetSprite;
        game.SpawnResultGo(isRight, Node);
        if (isRight) game.PayRightAnswer(Node);
    }
}
