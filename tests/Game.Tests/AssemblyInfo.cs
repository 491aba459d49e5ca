// Each test runs in a services context of its own (its harness's, or an OwnContext), so the tests go side by side.

namespace MindMint.Game.Tests
{
    internal static class SceneTypesForTests
    {
        // Game scenes are built and copied here as the game does after listing its scene types.
#pragma warning disable CA2255 // every test in this assembly relies on it, so it runs when the assembly loads
        [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
        internal static void Register()
        {
            GameSceneTypes.Register();
            TextTable.Install();
        }
    }
}
