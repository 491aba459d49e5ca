using MindMint.Content.Scenes;
using MindMint.Engine;

namespace MindMint.Content;

/// <summary>The content build: draws the pictures, synthesizes the sounds, builds the scenes and writes the asset archive.</summary>
public static class ContentBuild
{
    public const string ArchiveRelativePath = "src/App/StreamingAssets/AssetBundle/minigame.ab";

    /// <summary>The archive's bytes; the same on every run.</summary>
    public static byte[] Build() => Build(ContentKit.Draw());

    public static byte[] Build(ContentKit kit)
    {
        var writer = new AssetArchiveWriter();
        writer.AddTemplate(MainScene.Name, MainScene.Create(kit));
        writer.AddTemplate(MiniGame.MiniGame_AttentionGame.Identifier, AttentionGameScene.Create(kit));
        writer.AddTemplate(MiniGame.MiniGame_GradientMemoryGame.Identifier, GradientMemoryGameScene.Create(kit));
        writer.AddTemplate(MiniGame.MiniGme_RhythmGame.Identifier, RhythmGameScene.Create(kit));
        return writer.ToBytes();
    }

    public static int Main(string[] args)
    {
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
