using MindMint.Game;

namespace MiniGame;

public sealed partial class MiniGme_ImageAttentionGame
{
    // The game's design calls the other platform's entry point here, which does nothing.
    partial void Vibrate() => IOSSDKCore.Vibrator();
}

public sealed partial class MiniGame_NumberGame
{
    // As above: the wrong tap's buzz goes to the entry point that does nothing.
    partial void Vibrator() => IOSSDKCore.Vibrator();
}
