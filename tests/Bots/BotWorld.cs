using System.Numerics;
using BTC;
using MindMint.Engine;
using MindMint.Engine.Testing;
using MindMint.Game;
using MiniGame;

namespace MindMint.Bots;

/// <summary>
/// The whole game, headless: the main scene read from the real asset archive onto the engine's harness, with a log
/// capture and the bookkeeping the reliability runs check against (what the game held before a round, every dollar
/// the player was given).
/// </summary>
public sealed class BotWorld : IDisposable
{
    private readonly string _previousAssets;
    private readonly Dictionary<MiniGame_PlayRedBgAnim, int> _counters = new(ReferenceEqualityComparer.Instance);

    public BotWorld(int seed, ISettingsStore? store = null)
    {
        _previousAssets = ContentPaths.StreamingAssets;
        ContentPaths.StreamingAssets = RepoFiles.StreamingAssets;
        WindowManager.Instance = null; // a fresh game, as in a new process
        H = new Harness(seed, store);
        Random = new Random(seed);
        H.Tree.LoadScene(LoadMainScene());
        StepSeconds(SettleSeconds); // the main screen settles and the ad networks load their first ads
        StartMoney = Ledger.money;
    }

    public const float SettleSeconds = 4f;

    public Harness H { get; }
    public SceneTree Tree => H.Tree;
    /// <summary>The bots' own dice, apart from the game's.</summary>
    public Random Random { get; }
    public int StartMoney { get; }
    public BTC_Manager Ledger => BTC_Manager.instance ?? throw new InvalidOperationException("no money ledger");
    public Node Canvas => Tree.Find("StaticCanvas") ?? throw new InvalidOperationException("no StaticCanvas");
    public Node Main => Tree.Find("MainPanel") ?? throw new InvalidOperationException("no MainPanel");

    /// <summary>Red bags counted by every game copy so far: what the balance must have grown by.</summary>
    public long Earned => _counters.Values.Sum(v => (long)v);

    /// <summary>The games running under the UI root.</summary>
    public IEnumerable<Node> Games => Canvas.Children.Where(c => !c.IsDestroyed && c.Get<RoundFrame>() != null);

    /// <summary>Steps one frame and notes what each running game's counter holds.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            H.Step();
            Observe();
        }
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / Harness.FrameSeconds)));

    public PointerHit? Click(Node node) => ClickAt(new Vector2(node.WorldPosition.X, node.WorldPosition.Y));

    public PointerHit? ClickAt(Vector2 point)
    {
        Tree.QueueClick(point);
        Step();
        return Tree.LastHit;
    }

    private void Observe()
    {
        foreach (var game in Games)
        {
            var bags = game.Get<MiniGame_PlayRedBgAnim>();
            if (bags != null) _counters[bags] = bags.RedCashCount();
        }
    }

    /// <summary>Full-screen ads on show (the banner strip is not one).</summary>
    public IEnumerable<Node> AdOverlays =>
        Tree.Roots.Where(r => r.Name == "AdStage" && !r.IsDestroyed)
            .SelectMany(r => r.Children).Where(c => !c.IsDestroyed && c.ActiveSelf && c.Name != "Banner");

    /// <summary>Watches every ad on show to its end and closes it, as a patient player does.</summary>
    public void WatchAds()
    {
        for (var guard = 0; guard < 10; guard++)
        {
            var ad = AdOverlays.FirstOrDefault();
            if (ad == null) return;
            var close = ad.Find("CloseBtn") ?? throw new InvalidOperationException($"the ad '{ad.Name}' has no close button");
            for (var wait = 0; wait < 60 * 30 && !close.ActiveInHierarchy; wait++) Step();
            Click(close);
            Step(2);
        }
        throw new InvalidOperationException("ads kept coming");
    }

    /// <summary>Warnings and errors logged so far.</summary>
    public IReadOnlyList<LogLine> Problems => H.LogLines.Lines.Where(l => l.Level != LogLevel.Info).ToList();

    private static Node LoadMainScene()
    {
        // Templates may only name component types of assemblies already loaded.
        _ = typeof(MiniGame_AttentionGame).Assembly;
        var archive = AssetArchive.Open(MiniGameArchive.ArchivePath)
            ?? throw new InvalidOperationException($"the asset archive '{MiniGameArchive.ArchivePath}' could not be opened");
        try
        {
            var template = archive.LoadTemplate("MainScene") ?? throw new InvalidOperationException("no main scene in the archive");
            return Node.Copy(template, null);
        }
        finally { archive.Unload(); }
    }

    public void Dispose()
    {
        H.Dispose();
        ContentPaths.StreamingAssets = _previousAssets;
    }
}

/// <summary>Files of the repository the bots read: the committed asset archive.</summary>
public static class RepoFiles
{
    public static string StreamingAssets => Path.Combine(Root(), "src", "App", "StreamingAssets");

    private static string Root([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MindMint.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found from " + here);
    }
}
