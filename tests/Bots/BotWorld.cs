using System.Numerics;
using BTC;
using MindMint.Engine.Testing;
using MindMint.Game;
using MindMint.Services.Ads;
using MindMint.Services.Host;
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
        // Fresh ad networks drawing from the run's seed, and a calendar that moves with game time: a run replays exactly.
        AdmobManager.Forget();
        AdsManager.Now = () => FirstDay + TimeSpan.FromSeconds(H.Now);
        AdServices.Use(new SimulatedAdNetwork(Ads with { Seed = seed }),
            new SimulatedVideoAds(Ads with { Seed = seed }, CommonConfigs.VideoAdsRewardId, CommonConfigs.VideoAdsInterstitialId),
            new NoAnalytics());
        DesktopActivity.Publish(new DesktopActivity(Desktop));
        Random = new Random(seed);
        H.Tree.LoadScene(LoadMainScene());
        StepSeconds(SettleSeconds); // the main screen settles and the ad networks load their first ads
        SeeTheWheelOnce();
        StartMoney = Ledger.money;
        _paidDaysAtStart = PaidDays;
    }

    private readonly int _paidDaysAtStart;
    private static int PaidDays => GameStore.Workouts.Days.Count(d => d.BonusPaid);

    /// <summary>The workout bonuses paid since the start.</summary>
    public long WorkoutBonus => (long)(PaidDays - _paidDaysAtStart) * DailyWorkout.Bonus;

    /// <summary>A finished workout's celebration, due or showing, is let play out on the main screen and closed.</summary>
    public void SeeCelebration()
    {
        var celebration = Canvas.Find("WorkoutDone");
        if (celebration == null || Games.Any()) return;
        for (var i = 0; i < 3 && !celebration.ActiveSelf && DailyWorkout.Current.BonusDue() != null; i++) StepSeconds(WorkoutCard.RefreshSeconds);
        if (!celebration.ActiveSelf) return;
        StepSeconds(WorkoutCelebration.FlightDelay + WorkoutCelebration.FlightSeconds + 0.5f);
        Click(celebration.Find("window/OkBtn")!);
        StepSeconds(0.2f);
    }

    public const float SettleSeconds = 4f;
    public static readonly DateTime FirstDay = new(2026, 12, 23, 9, 0, 0);

    /// <summary>The simulated networks as a player meets them by default: every ad fills.</summary>
    public static readonly AdSimSettings Ads = new();

    private sealed class NoAnalytics : IAnalytics
    {
        public void LogEvent(string name) { }
    }

    public Harness H { get; }
    /// <summary>What the host activity shares to and shakes.</summary>
    public HeadlessDesktop Desktop { get; } = new();
    public SceneTree Tree => H.Tree;
    /// <summary>The bots' own dice, apart from the game's.</summary>
    public Random Random { get; }
    public int StartMoney { get; }
    public BTC_Manager Ledger => BTC_Manager.instance ?? throw new InvalidOperationException("no money ledger");
    public Node Canvas => Tree.Find("StaticCanvas") ?? throw new InvalidOperationException("no StaticCanvas");
    public Node Main => Tree.Find("MainPanel") ?? throw new InvalidOperationException("no MainPanel");

    /// <summary>Red bags counted by every game copy so far, and the prizes the wheel's light stopped on: what the balance
    /// must have grown by.</summary>
    public long Earned => RedBags + WheelWon + WorkoutBonus;

    /// <summary>Red bags counted by every game copy so far, as their counters showed them.</summary>
    public long RedBags => _counters.Values.Sum(v => (long)v);

    /// <summary>The prizes of the slots the wheel's light stopped on, read from the board as a player reads them.</summary>
    public long WheelWon { get; private set; }
    /// <summary>Rounds paused and resumed by the bots.</summary>
    public long Pauses { get; set; }

    // The wheel slot lit in the frame before, if any: when the light goes out after it, the spin stopped there.
    private Node? _litSlot;

    /// <summary>The wheel, once opened, keeps its bus registrations for the rest of the run: it is opened and closed before
    /// anything is counted, so the main screen's census includes them.</summary>
    private void SeeTheWheelOnce()
    {
        var wheel = Tree.Find("PrizePanel");
        var open = Main.Find("WheelBtn");
        if (wheel == null || open == null) return;
        Click(open);
        StepSeconds(0.5f);
        var close = wheel.Subtree().FirstOrDefault(n => n.Name == "CloseBtn");
        if (close != null) Click(close);
        StepSeconds(0.5f);
    }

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
        var lit = Tree.Find("PrizePanel") is { ActiveInHierarchy: true } wheel
            ? wheel.Get<BTC_PrizePanel>()?._prizes.FirstOrDefault(p => p.Find("Image")?.Get<Image>() is { Color.A: > 0 })
            : null;
        if (lit == null && _litSlot != null)
        {
            WheelWon += int.TryParse(_litSlot.Name, out var prize)
                ? prize
                : throw new InvalidOperationException($"the wheel stopped on '{_litSlot.Name}', which names no prize");
        }
        _litSlot = lit;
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

    /// <summary>Closes the daily-limit notice if it shows; true if it did.</summary>
    public bool DismissAdLimit()
    {
        var notice = Tree.Find("AdLimitNotice");
        if (notice is not { ActiveInHierarchy: true }) return false;
        StepSeconds(0.4f);
        Click(notice.Find("window/OkBtn") ?? throw new InvalidOperationException("the daily-limit notice has no OK button"));
        StepSeconds(0.4f);
        return true;
    }

    /// <summary>Errors logged so far (an exception in a frame is logged as one). Warnings are part of the game's own
    /// talk: a second network's finished video, for one, is reported as a warning.</summary>
    public IReadOnlyList<LogLine> Problems => H.LogLines.Lines.Where(l => l.Level == LogLevel.Error).ToList();

    private Node LoadMainScene()
    {
        // Templates may only name listed component types.
        GameSceneTypes.Register();
        TextTable.Install();
        var archive = AssetArchive.Open(MiniGameArchive.ArchivePath)
            ?? throw new InvalidOperationException($"the asset archive '{MiniGameArchive.ArchivePath}' could not be opened");
        try
        {
            var missing = Common.GetMiniGameNames().Except(archive.TemplateNames).ToList();
            if (missing.Count > 0) throw new InvalidOperationException($"the archive holds no template for {string.Join(", ", missing)}");
            var template = archive.LoadTemplate("MainScene") ?? throw new InvalidOperationException("no main scene in the archive");
            return Node.Copy(template, null);
        }
        finally { archive.Unload(); }
    }

    public void Dispose()
    {
        DesktopActivity.Publish(null);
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
