using MindMint.Game;

namespace MiniGame;

/// <summary>One pad of the rhythm game: its own note and its own flash colour.</summary>
public sealed class MiniGame_RhythmGameItem : Component
{
    public const float FlashHalf = 0.25f;

    [SceneData] public SoundClip? _clip;
    [SceneData] public Rgba _hightLightColor = Rgba.White;

    private int _index;
    private MiniGme_RhythmGame? _rhythmGame;
    private Sequence? _flash;

    public int Index => _index;

    public void Reload(int index, MiniGme_RhythmGame game)
    {
        _index = index;
        _rhythmGame = game;
    }

    /// <summary>Sounds the pad's note, flashes it and bounces it.</summary>
    public void Play()
    {
        if (_clip != null) SoundManager.instance?.Play(_clip, MiniGme_RhythmGame.PadVolume);
        if (Node.Get<Image>() is { } face)
        {
            _flash?.Kill(); // a quick second tap starts its flash afresh
            _flash = new Sequence(Node)
                .Append(Tween.Color(face, _hightLightColor, FlashHalf))
                .Append(Tween.Color(face, Rgba.White, FlashHalf));
            _flash.Play();
        }
        RoundFrame.PressBounce(Node);
    }

    protected override void OnFirstFrame() => Node.Get<Button>()?.AddClick(BtnEvent);

    private void BtnEvent()
    {
        if (_rhythmGame is { isAniming: true }) return;
        Play();
        _rhythmGame?.AddOrders(_index, Node);
    }
}
