namespace MindMint.Content.Tests;

internal static class WordBookForTests
{
    // Scenes built here say their texts from the game's table, as in the game.
#pragma warning disable CA2255 // every scene test in this assembly relies on it, so it runs when the assembly loads
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => MindMint.Game.TextTable.Install();
}
