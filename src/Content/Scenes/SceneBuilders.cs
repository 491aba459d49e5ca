using System.Reflection;
using MindMint.Game;

namespace MindMint.Content.Scenes;

/// <summary>Finds the scene builder a catalogue row names: a static class of this namespace with a
/// <c>Create(ContentKit)</c> that returns the game's template.</summary>
public static class SceneBuilders
{
    public static Func<ContentKit, Node> For(GameEntry game)
    {
        var type = typeof(SceneBuilders).Assembly.GetType(typeof(SceneBuilders).Namespace + "." + game.Scene)
            ?? throw new InvalidOperationException($"{game.Id}: no scene builder '{game.Scene}' in {typeof(SceneBuilders).Namespace}");
        var create = type.GetMethod("Create", BindingFlags.Public | BindingFlags.Static, [typeof(ContentKit)]);
        if (create == null || create.ReturnType != typeof(Node))
            throw new InvalidOperationException($"{game.Id}: scene builder '{game.Scene}' has no public static Node Create(ContentKit)");
        return create.CreateDelegate<Func<ContentKit, Node>>();
    }
}
