using MindMint.Content.Scenes;
using MindMint.Engine;

namespace MindMint.Content;

/// <summary>The content build: draws the pictures, synthesizes the sounds, builds the scenes and writes the asset archive.</summary>
public static class ContentBuild
{
    public const string ArchiveRelativePath = "src/App/StreamingAssets/AssetBundle/minigame.ab";

    /// <summary>The archive's bytes; the same on every run.</summary>
    public static byte[] Build() => Build(ContentKit.Draw());

    /// <summary>Every template of the archive by its name: the main scene, and each mini-game under its identifier.</summary>
    public static readonly IReadOnlyList<(string Name, Func<ContentKit, Node> Create)> Templates =
    [
        (MainScene.Name, MainScene.Create),
        (MiniGame.MiniGame_AttentionGame.Identifier, AttentionGameScene.Create),
        (MiniGame.MiniGame_MemoryGame.Identifier, MemoryGameScene.Create),
        (MiniGame.MiniGame_NumberGame.Identifier, NumberGameScene.Create),
        (MiniGame.MiniGame_LogicGame.Identifier, LogicGameScene.Create),
        (MiniGame.MiniGme_ImageAttentionGame.Identifier, ImageAttentionGameScene.Create),
        (MiniGame.MiniGame_GradientMemoryGame.Identifier, GradientMemoryGameScene.Create),
        (MiniGame.MiniGme_RhythmGame.Identifier, RhythmGameScene.Create),
    ];

    public static byte[] Build(ContentKit kit)
    {
        MindMint.Game.GameSceneTypes.Register();
        var writer = new AssetArchiveWriter();
        foreach (var (name, create) in Templates) writer.AddTemplate(name, create(kit));
        return writer.ToBytes();
    }

    public const string IconSvgRelativePath = "packaging/mindmint.svg";

    public static int Main(string[] args)
    {
        if (args is ["--icon-svg", var svgPath])
        {
            File.WriteAllBytes(svgPath, ArtBook.IconSvg());
            Console.WriteLine($"wrote {Path.GetFullPath(svgPath)}");
            return 0;
        }
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: dotnet run --project src/Content -- <archive path, e.g. " + ArchiveRelativePath + ">");
            return 2;
        }
        var path = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Build();
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"wrote {path} ({bytes.Length} bytes)");
        return 0;
    }
}
