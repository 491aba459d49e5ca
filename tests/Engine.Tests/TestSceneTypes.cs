using System.Runtime.CompilerServices;

namespace MindMint.Engine.Tests;

/// <summary>The records and lists the test components hold, listed as the game lists its own before an archive is read.
/// Test components themselves are listed by <see cref="Node.Add{T}"/> when the fixtures build them.</summary>
internal static class TestSceneTypes
{
#pragma warning disable CA2255 // every test in this assembly relies on it, so it runs when the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        SceneTypes.Record<Archive.Prize>();
        SceneTypes.Record<Archive.Step>();
        SceneTypes.Record<Archive.Marker>();
        SceneTypes.Record<Archive.Chain>();
        SceneTypes.Record<Archive.Shape>();
        SceneTypes.List<int>();
        SceneTypes.List<int[]>();
        SceneTypes.Record<Scene.Slot>();
        SceneTypes.Record<Scene.Row>();
        SceneTypes.Record<Scene.Pin>();
        SceneTypes.Record<Scene.Chain>();
    }
}
