using MindMint.Game;

namespace MiniGame;

public sealed partial class MiniGme_ImageAttentionGame
{
    // The game's design calls the other platform's entry point here, which does nothing.
    partial void Vibrate() => IOSSDKCore.Vibrator();
}
