using System.Numerics;

namespace MiniGame;

/// <summary>
/// One memory card: face up for a preview, then face down; a tap turns it over. Its "Content" (the face with its
/// "Content/Image" picture) and its "Mask" (the back) turn together about the vertical axis, the back appearing or
/// vanishing when the card is edge-on.
/// </summary>
public sealed class MiniGame_MemoryItem : Component
{
    public enum MemoryItemStatus
    {
        /// <summary>Just dealt, face up for the preview; taps do nothing.</summary>
        None = 0,
        /// <summary>Face down.</summary>
        Cover = 1,
        /// <summary>Face up, waiting to be judged.</summary>
        Open = 2,
        /// <summary>Part of a found pair: stays face up for the rest of the board.</summary>
        Successful = 3,
    }

    public const float PreviewSeconds = 4.0f;
    public const float FlipSeconds = 0.2f;

    private MemoryItemStatus _itemStatus;
    private MiniGame_MemoryGame? _memoryGame;
    private bool _wired;

    private Node? Content => Node.Find("Content");
    private Node? Mask => Node.Find("Mask");

    /// <summary>Binds the card to its game and starts its preview.</summary>
    public void Init(MiniGame_MemoryGame game)
    {
        _itemStatus = MemoryItemStatus.None;
        _memoryGame = game;
        if (!_wired)
        {
            _wired = true;
            Node.Get<Button>()?.AddClick(BtnEvent);
        }
        After(PreviewSeconds, Cover);
    }

    public MemoryItemStatus GetStatus() => _itemStatus;

    public Sprite? GetSprite() => Node.Find("Content/Image")?.Get<Image>()?.Sprite;

    /// <summary>Turns the card face down, in two halves: the back shows from the edge-on point.</summary>
    public void Cover()
    {
        var game = _memoryGame;
        if (_itemStatus == MemoryItemStatus.Cover || game == null) return;
        game.RemoveItem(this);
        _itemStatus = MemoryItemStatus.Cover;
        var (content, mask) = (Content, Mask);
        if (content == null || mask == null) { Log.Error($"memory card '{Node.Name}' has no \"Content\" or \"Mask\""); return; }
        game.isAniming = true;
        var half = FlipSeconds / 2;
        Turn(mask, 90f, half);
        Turn(content, 90f, half).OnDone(() =>
        {
            mask.SetActive(true);
            Turn(mask, 90f, half);
            Turn(content, 90f, half).OnDone(() => game.isAniming = false);
        });
    }

    private void Open()
    {
        var game = _memoryGame;
        if (_itemStatus == MemoryItemStatus.Open || game == null) return;
        _itemStatus = MemoryItemStatus.Open;
        var (content, mask) = (Content, Mask);
        if (content == null || mask == null) { Log.Error($"memory card '{Node.Name}' has no \"Content\" or \"Mask\""); return; }
        game.isAniming = true;
        Turn(content, 180f, FlipSeconds);
        After(FlipSeconds / 2, () => mask.SetActive(false));
        Turn(mask, 180f, FlipSeconds).OnDone(() =>
        {
            game.isAniming = false;
            game.AddItem(this);
        });
    }

    private static Tween Turn(Node node, float degrees, float seconds) =>
        Tween.Rotate(node, new Vector3(0f, degrees, 0f), seconds, TurnMode.Add).SetEase(Ease.Linear).Start();

    private void BtnEvent()
    {
        var game = _memoryGame;
        if (game == null || _itemStatus == MemoryItemStatus.Successful || game.GetMemoryItems().Count >= 2 || game.isAniming) return;
        if (_itemStatus == MemoryItemStatus.Open) Cover();
        else if (_itemStatus == MemoryItemStatus.Cover) Open();
    }

    /// <summary>Plays the judgement on this card: a bounce, then the mark over it, and the card stays open (a match) or
    /// turns face down.</summary>
    public void DetermineResults(bool result, Node? resultGo)
    {
        RoundFrame.Bounce(Node, 0.1f, 1.1f, 0.9f, 1.0f).OnDone(() =>
        {
            var game = _memoryGame;
            if (game == null) return;
            game.SpawnMark(Node, resultGo);
            if (result) _itemStatus = MemoryItemStatus.Successful;
            else Cover();
            game.RemoveItem(this);
        });
    }
}
