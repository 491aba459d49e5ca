/*
 * Gives the main panel's Share button its action through AppToSystem.ShareGame.
 */
using MindMint.Game;

namespace BTC;

public sealed partial class BTC_MainPanel
{
    partial void ShareGame() => AppToSystem.ShareGame();
}
