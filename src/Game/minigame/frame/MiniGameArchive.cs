using MindMint.Game;

namespace MiniGame;

/// <summary>Starts a mini-game: its template from the packaged archive, copied under the UI root, with the mini-game music.</summary>
public static class MiniGameArchive
{
    public static string ArchivePath => ContentPaths.StreamingAssets + "/AssetBundle/minigame.ab";

    /// <summary>Opens the archive, copies the template <paramref name="gameName"/> under "StaticCanvas" as a node of that
    /// name and plays the mini-game music. The archive is opened and closed again for every start. When the archive, the
    /// template or the UI root is missing, one error line is logged and nothing changes.</summary>
    public static Node? StartGame(string gameName, SceneTree? tree)
    {
        GameSceneTypes.Register();
        var archive = AssetArchive.Open(ArchivePath);
        if (archive == null) return null;
        var template = archive.LoadTemplate(gameName);
        archive.Unload();
        if (template == null) return null;
        var root = (tree ?? SceneTree.Current)?.Find("StaticCanvas");
        if (root == null) { Log.Error($"no \"StaticCanvas\" to place the game '{gameName}' under"); return null; }
        var copy = Node.Copy(template, null);
        copy.Name = gameName;
        copy.SetParent(root);
        SoundManager.instance?.Play(SoundType.MiniBGM, 0.3f);
        return copy;
    }
}
