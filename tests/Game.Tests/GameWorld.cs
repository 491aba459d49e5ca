using System.Numerics;
using BTC;
using MindMint.Content.Scenes;
using MindMint.Engine.Testing;
using MindMint.Game;
using MindMint.Services.Ads;
using MiniGame;

namespace MindMint.Game.Tests;

/// <summary>The real main scene and attention game, built from blank pictures and silent sounds, on a headless harness.</summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>No ads fill unless <paramref name="ads"/> says so, so rounds are never covered by one.</summary>
    /// <remarks>The game speaks <paramref name="language"/> (English unless asked) until the world is disposed.</remarks>
    public GameWorld(int seed = 7, ISettingsStore? store = null, AdSimSettings? ads = null, Func<DateTime>? today = null,
        Language language = Language.English)
    {
        H = new Harness(seed, store);
        Wording.Set(language);
        WindowManager.Instance = null; // a fresh game, as in a new process
        AdmobManager.Forget();
        AdsManager.Now = today ?? (() => DateTime.Now);
        Ads = ads ?? new AdSimSettings { LoadSeconds = 0.1f, AdMobFill = 0, VideoFill = 0, Seed = seed };
        AdMob = new SimulatedAdNetwork(Ads);
        Videos = new SimulatedVideoAds(Ads, CommonConfigs.VideoAdsRewardId, CommonConfigs.VideoAdsInterstitialId);
        AdServices.Use(AdMob, Videos, Analytics);
        Kit = ContentKit.Blank();
        Scene = H.Add(MainScene.Create(Kit));
        H.Step();
    }

    public Harness H { get; }
    public AdSimSettings Ads { get; }
    public SimulatedAdNetwork AdMob { get; }
    public SimulatedVideoAds Videos { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public Node? AdOverlay(string name) => H.Tree.FindPath(AdStage.NodeName + "/" + name) is { IsDestroyed: false, DestroyQueued: false } n ? n : null;
    public ContentKit Kit { get; }
    public Node Scene { get; }
    public ISettingsStore Store => H.Store;

    public BTC_Manager Ledger => BTC_Manager.instance!;
    public BTC_MainPanel Panel => Scene.Find("MainPanel")!.Get<BTC_MainPanel>()!;
    public Node Canvas => Scene.Find("StaticCanvas")!;
    public SoundManager Sound => SoundManager.instance!;
    public AudioSource Voice => Sound.audioSource!;

    public string Label(string path) => H.Require(path).Get<MindMint.Engine.UI.Text>()!.Content;

    /// <summary>Copies the attention game under "StaticCanvas" as the start button does, then runs its first frame.</summary>
    public AttentionRound StartAttention() => new(this, Load(AttentionGameScene.Create(Kit), MiniGame_AttentionGame.Identifier));

    /// <summary>Copies a game template under "StaticCanvas" named <paramref name="identifier"/>, as the loaders do, and
    /// runs its first frames.</summary>
    public Node Load(Node template, string identifier)
    {
        var copy = Node.Copy(template, null);
        copy.Name = identifier;
        copy.SetParent(Canvas);
        H.Step(2);
        return copy;
    }

    /// <summary>Any game's round, by its template.</summary>
    public Round Start(Node template, string identifier) => new(this, Load(template, identifier));

    /// <summary>Waits out the overlay's countdown and presses its close button.</summary>
    public void CloseAd(string name)
    {
        var overlay = AdOverlay(name) ?? throw new InvalidOperationException($"no ad overlay '{name}'");
        H.StepSeconds(Ads.VideoSeconds + 0.1f);
        H.Click(overlay.Find("CloseBtn")!);
    }

    public void Dispose()
    {
        Wording.Set(Language.English);
        H.Dispose();
    }
}

public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();
    public void LogEvent(string name) => Events.Add(name);
}


/// <summary>What every game's round shows: the frame's labels, guide, counter and result panel.</summary>
public class Round
{
    protected readonly GameWorld _w;

    public Round(GameWorld world, Node root) { _w = world; Root = root; }

    public Node Root { get; }
    public RoundFrame Frame => Root.Get<RoundFrame>()!;
    public MiniGame_PlayRedBgAnim Bags => Root.Get<MiniGame_PlayRedBgAnim>()!;
    public MiniGame_ResultPanel Result => Root.Find("ResultPanel")!.Get<MiniGame_ResultPanel>()!;
    public Node Guide => Root.Find("Guide")!;
    public string Time => Label("TimeText");
    public string Current => Label("CurrentText");
    public string Best => Label("BestText");
    public string Counter => Label("CashText");

    private string Label(string name) => Root.Find(name)!.Get<MindMint.Engine.UI.Text>()!.Content;

    public void CloseGuide()
    {
        if (Guide.ActiveSelf) _w.H.Click(Guide.Find("window/OkBtn")!);
    }

    /// <summary>Clicks a node through the pointer routing at its centre.</summary>
    public PointerHit? Tap(Node node)
    {
        var p = node.WorldPosition;
        return _w.H.ClickAt(new Vector2(p.X, p.Y));
    }

    public void End() => _w.H.Click(Root.Find("EndBtn")!);

    /// <summary>Everything a player could see change on this copy: each node's place, turn, scale and activity, each
    /// picture's sprite and colour, each label's text.</summary>
    public List<string> Look() => Root.Subtree().Where(n => !n.IsDestroyed).Select(n =>
    {
        var image = n.Get<Image>();
        var text = n.Get<MindMint.Engine.UI.Text>();
        return $"{n.UniquePath} {n.ActiveSelf} {n.LocalPosition} {n.LocalEuler} {n.LocalScale} " +
               $"{image?.Sprite?.Name} {image?.Color} {text?.Content} {text?.Color}";
    }).ToList();

    /// <summary>Presses the result panel's replay button.</summary>
    public void Replay() => _w.H.Click(Result.Node.Find("window/ReplayBtn")!);

    /// <summary>Checks what a replay starts: the result panel gone, score 0, the best label kept, the countdown one tick
    /// from the top and the red-bag counter at what the new round has brought.</summary>
    public void AssertFreshRound(string best, string time, string counter)
    {
        Assert.False(Result.Node.ActiveSelf);
        Assert.Equal(0, Frame.Score);
        Assert.EndsWith(": 0", Current);
        Assert.Equal(best, Best);
        Assert.Equal(time, Time);
        Assert.Equal(counter, Counter);
    }
}

public sealed class AttentionRound : Round
{
    public AttentionRound(GameWorld world, Node root) : base(world, root) { }

    public MiniGame_AttentionGame Game => Root.Get<MiniGame_AttentionGame>()!;
    public IReadOnlyList<Node> BoardCards => Root.Find("Board")!.Children.Where(c => !c.IsDestroyed && !c.DestroyQueued && c.ActiveSelf).ToList();

    /// <summary>The two cards that share a picture.</summary>
    public (Node A, Node B) MatchingPair()
    {
        var cards = Game.Cards;
        foreach (var a in cards)
            foreach (var b in cards)
                if (a != b && a.Name == b.Name) return (a, b);
        throw new InvalidOperationException("no pair on the board");
    }

    public (Node A, Node B) MismatchedPair()
    {
        var cards = Game.Cards;
        var a = cards[0];
        return (a, cards.First(c => c.Name != a.Name));
    }

    /// <summary>Finds the pair, taps it and waits for the next board.</summary>
    public void SolveBoard()
    {
        var (a, b) = MatchingPair();
        Tap(a);
        Tap(b);
        _w.H.StepSeconds(MiniGame_AttentionGame.JudgeSeconds + 0.1f);
        _w.H.StepSeconds(1.2f); // pop-in of the next board
    }
}

/// <summary>The seven games, as the archive holds them.</summary>
public static class SevenGames
{
    public static TheoryData<string> Names => new(MindMint.Content.ContentBuild.Templates.Skip(1).Select(t => t.Name));

    /// <summary>Starts a game by its identifier; its guide counts as seen unless <paramref name="guideSeen"/> is false.</summary>
    public static Round Start(GameWorld w, string name, bool guideSeen = true)
    {
        if (guideSeen) w.Store.SetInt(name + "TIP", 1);
        var create = MindMint.Content.ContentBuild.Templates.Single(t => t.Name == name).Create;
        return w.Start(create(w.Kit), name);
    }
}

/// <summary>The content folder of the repository, holding the committed asset archive.</summary>
public static class RepoContent
{
    public static string StreamingAssets([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MindMint.slnx"))) return Path.Combine(dir.FullName, "src/App/StreamingAssets");
        throw new InvalidOperationException("repository root not found");
    }
}
