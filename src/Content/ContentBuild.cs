using MindMint.Content.Scenes;
using MindMint.Game;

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
        .. GameCatalogue.Default.Rows.Select(g => (g.Id, SceneBuilders.For(g))),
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
