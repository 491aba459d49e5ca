/*
 * Checks the committed asset archive and icon in two ways: byte for byte against what the content
 * build writes now, and by loading scenes and games from the archive to see that they carry the
 * pictures, sounds and entries they need. RepoFile finds the files from the source folder. Tests
 * that only inspect data read a loaded template, while those that play it put a copy into a
 * Harness and step frames. WindowManager.Instance is static and outlives a test, so it is cleared
 * before a main scene goes up. The banner test at the end builds its games from code instead of
 * the archive.
 */
using BTC;
using MindMint.Content.Art;
using MindMint.Content.Scenes;
using MindMint.Engine.Testing;
using MindMint.Game;
using MiniGame;

namespace MindMint.Content.Tests;

[Collection(HarnessCollection.Name)]
public class ArchiveTests
{
    /// <summary>
    /// The compiler fills in the default of "here" with the path of this source file, so the search
    /// starts in the source tree and not in the test's output folder. Callers pass only the
    /// relative path, and the sources must still lie where they were compiled.
    /// </summary>
    private static string RepoFile(string relative, [System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        // Climbs one folder at a time until one holds the solution file. Above the drive's root
        // the parent is null, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MindMint.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("repository root not found");
    }

    internal static string CommittedArchive => RepoFile(ContentBuild.ArchiveRelativePath);

    /// <summary>Puts the archive's main scene on <paramref name="h"/> and copies the game <paramref name="identifier"/>
    /// under "StaticCanvas" by that name, as a game start does; its first frame has not run yet.</summary>
    internal static Node StartGame(Harness h, AssetArchive archive, string identifier)
    {
        // Drops a window manager that an earlier test may have left in the static, before this
        // scene brings its own.
        WindowManager.Instance = null;
        var scene = h.Add(Node.Copy(archive.LoadTemplate(MainScene.Name)!, null));
        var game = Node.Copy(archive.LoadTemplate(identifier)!, null);
        // The copy gets its name before it joins the live tree, so a lookup by identifier finds it
        // from the start.
        game.Name = identifier;
        game.SetParent(scene.Find("StaticCanvas"));
        return game;
    }

    [Fact]
    public void The_committed_archive_is_what_the_content_build_writes()
    {
        var built = ContentBuild.Build();
        // Asked first so that a missing file fails with the hint to run the build, not with an
        // exception from reading it.
        Assert.True(File.Exists(CommittedArchive), "run the content build: see README");
        Assert.True(built.AsSpan().SequenceEqual(File.ReadAllBytes(CommittedArchive)),
            "the committed archive is out of date: run `dotnet run --project src/Content -- " + ContentBuild.ArchiveRelativePath + "`");
    }

    [Fact]
    public void The_committed_scalable_icon_is_what_the_content_build_writes()
    {
        var svg = ArtBook.IconSvg();
        // Without this, an output that is not an SVG would pass as long as the committed file were
        // equally wrong.
        Assert.Contains("<svg ", System.Text.Encoding.UTF8.GetString(svg));
        Assert.True(svg.AsSpan().SequenceEqual(File.ReadAllBytes(RepoFile(ContentBuild.IconSvgRelativePath))),
            "the committed icon is out of date: run `dotnet run --project src/Content -- --icon-svg " + ContentBuild.IconSvgRelativePath + "`");
    }

    [Fact]
    public void The_archive_holds_a_playable_main_scene_and_attention_game()
    {
        using var h = new Harness();
        WindowManager.Instance = null;
        using var archive = AssetArchive.Open(CommittedArchive);
        Assert.NotNull(archive);
        Assert.Contains(MainScene.Name, archive!.TemplateNames);
        Assert.Contains(MiniGame_AttentionGame.Identifier, archive.TemplateNames);

        var scene = h.Add(Node.Copy(archive.LoadTemplate(MainScene.Name)!, null));
        // The attention game is only inspected as a template. The main scene alone is copied onto
        // the tree and runs in the two frames below.
        var game = archive.LoadTemplate(MiniGame_AttentionGame.Identifier)!;
        h.Step(2);
        Assert.DoesNotContain(h.LogLines.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal("50000 $", scene.Find("MainPanel")!.Get<BTC_MainPanel>()!._currentText!.Content);
        // Walks the enum itself, so a new sound type without a clip fails here. A plain WAV header
        // takes 44 bytes, so a clip must be longer than that to hold samples.
        Assert.All(Enum.GetValues<SoundType>(), id =>
            Assert.Contains(SoundManager.instance!.clipTypes, c => c.soundType == id && c.audioClip!.Wav.Length > 44));
        Assert.NotNull(WindowManager.Instance!.GetWindow(WindowName.MiniGameUnlock, false));
        Assert.True(scene.GetAllBelow<WindowIcon>().Single().Picture!.Png.Length > 0);

        var attention = game.Get<MiniGame_AttentionGame>()!;
        Assert.True(attention._sprites.Length >= 16);
        // The counts match only if no two sprites share a name.
        Assert.Equal(attention._sprites.Length, attention._sprites.Select(s => s.Name).Distinct().Count());
        Assert.All(attention._sprites, s => Assert.True(s.Png.Length > 0));
        Assert.NotNull(game.Find("FrameBox/Stars")!.Get<StarComponent>());
        Assert.NotNull(game.Find("ResultPanel")!.Get<MiniGame_ResultPanel>());
    }
    [Fact]
    public void The_archive_keeps_the_logic_entries_and_the_image_attention_scene_data()
    {
        using var h = new Harness();
        using var archive = AssetArchive.Open(CommittedArchive);
        var built = LogicGameScene.Create(ContentKit.Blank()).Get<MiniGame_LogicGame>()!._logicImageInfos;
        var loaded = archive!.LoadTemplate(MiniGame_LogicGame.Identifier)!.Get<MiniGame_LogicGame>()!._logicImageInfos;
        // Compares the entries in order, with sprites by name only. The next line checks
        // separately that the loaded sprites carry image bytes.
        Assert.Equal(built.Select(e => (e.count, e.color, e.desc, e.sprite!.Name)), loaded.Select(e => (e.count, e.color, e.desc, e.sprite!.Name)));
        Assert.All(loaded, e => Assert.True(e.sprite!.Png.Length > 0, e.ToString()));

        var pictureHunt = archive.LoadTemplate(MiniGme_ImageAttentionGame.Identifier)!;
        var game = pictureHunt.Get<MiniGme_ImageAttentionGame>()!;
        Assert.Equal(120, game._gameTime);
        Assert.NotNull(game._item!.Find("Content/Image")!.Get<Image>());
        Assert.NotNull(game._item.Get<MiniGme_ImageAttentionItem>());
    }

    [Theory]
    [InlineData(MiniGame_MemoryGame.Identifier, 6)]
    [InlineData(MiniGame_NumberGame.Identifier, 6)]
    public void A_game_from_the_archive_starts_and_deals_its_first_board(string identifier, int firstBoard)
    {
        using var h = new Harness();
        using var archive = AssetArchive.Open(CommittedArchive);
        var game = StartGame(h, archive!, identifier);
        h.StepSeconds(1f);

        Assert.DoesNotContain(h.LogLines.Lines, l => l.Level != LogLevel.Info);
        Assert.False(game.IsDestroyed);
        // Children already queued for destruction are left out, so the count is of the items that
        // stay on the board.
        Assert.Equal(firstBoard, game.Find("Board")!.Children.Count(c => !c.DestroyQueued));
        Assert.NotNull(game.Find("FrameBox/Stars")!.Get<StarComponent>());
        // Nothing has clicked the guide away, so it must still be showing after the first second.
        Assert.True(game.Find("Guide")!.ActiveSelf);
    }

    [Fact]
    public void The_memory_game_ships_enough_distinct_pictures_for_its_largest_board()
    {
        using var archive = AssetArchive.Open(CommittedArchive);
        var memory = archive!.LoadTemplate(MiniGame_MemoryGame.Identifier)!.Get<MiniGame_MemoryGame>()!;
        var pictures = memory._sprites;
        // The highest possible argument yields the last level, so the number of pictures required
        // grows with the largest board.
        Assert.True(pictures.Length >= MiniGame_MemoryGame.LevelOf(int.MaxValue).Cards, $"{pictures.Length} pictures");
        Assert.Equal(pictures.Length, pictures.Select(s => s.Name).Distinct().Count());
        // Catches one picture stored under two names. The hashes are turned into strings because
        // Distinct would compare byte arrays by reference.
        Assert.Equal(pictures.Length, pictures.Select(s => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s.Png))).Distinct().Count());
    }

    [Fact]
    public void Every_game_keeps_its_end_button_clear_of_the_banner_strip()
    {
        var kit = ContentKit.Blank();
        // Covers every template but the main scene, including games that show no banner on their
        // first board.
        foreach (var (name, create) in ContentBuild.Templates.Where(t => t.Name != MainScene.Name))
        {
            var root = create(kit);
            var end = root.Find("EndBtn");
            Assert.True(end != null, name + " has no end button");
            // Taking off the root's own position makes the result independent of where the root
            // stands, given that its origin is the screen's centre. With a height of 1920 and the
            // root at y 960, the bottom edge is 0, so a button whose lower side is at 300 gives
            // 300.
            var bottom = end.WorldRect.Min.Y - (root.WorldPosition.Y - Engine.Core.Screen.Height / 2f); // above the screen's bottom edge
            Assert.True(bottom >= MindMint.Services.Ads.SimulatedAdNetwork.BannerHeight,
                $"{name}: the end button reaches down to {bottom}, under the banner's top at {MindMint.Services.Ads.SimulatedAdNetwork.BannerHeight}");
        }
    }
}
