using BTC;
using MindMint.Game;
using MindMint.Services.Ads;
using MindMint.Services.Host;
using MiniGame;

namespace MindMint.Bots;

/// <summary>
/// Which screens and pop-ups a run had on show, and at how many of its looks each was: a look after every event tells
/// what the clicks reached. The main screen counts only when nothing else is up in front of it.
/// </summary>
public sealed class Reach
{
    public const string MainScreen = "main screen";
    public const string GamesScreen = "Games screen";

    /// <summary>Every place, in the order they are printed: screens, each game, pop-ups, then the ads.</summary>
    public static readonly IReadOnlyList<string> Places =
    [
        MainScreen, GamesScreen, .. Common.GetMiniGameNames(),
        "guide", "result panel", "pause overlay", "unlock window", "ad-tip window", "progress window", "prize wheel", "ad-limit notice",
        "rate prompt", "host notice",
        "ad AdMobInterstitial", "ad AdMobRewarded", "ad VideoAds_" + CommonConfigs.VideoAdsRewardId,
        "ad VideoAds_" + CommonConfigs.VideoAdsInterstitialId, "banner",
    ];

    private readonly Dictionary<string, int> _looks = Places.ToDictionary(p => p, _ => 0);
    private int _total;

    /// <summary>Looks at <paramref name="tree"/> once and counts each place on show.</summary>
    public void Look(SceneTree tree)
    {
        var now = new HashSet<string>();
        var main = false;
        foreach (var node in Census.Shown(tree))
        {
            if (node.Name == "MainPanel" && node.Get<BTC_MainPanel>() != null) main = true;
            else if (PlaceOf(node) is { } place) now.Add(place);
        }
        if (main && now.All(p => p == "banner")) now.Add(MainScreen);
        foreach (var place in now) _looks[place] = _looks.GetValueOrDefault(place) + 1; // an ad of a new name too
        _total++;
    }

    /// <summary>Looks on which each place was on show.</summary>
    public IReadOnlyDictionary<string, int> Looks => _looks;

    /// <summary>The places never on show.</summary>
    public IEnumerable<string> Never => Places.Where(p => _looks[p] == 0);

    private static string? PlaceOf(Node node)
    {
        var parent = node.Parent;
        if (parent?.Get<AdStage>() != null) return node.Name == "Banner" ? "banner" : "ad " + node.Name;
        if (node.Get<RoundFrame>() != null) return node.Name;
        if (parent?.Get<RoundFrame>() != null)
            return node.Name switch { "Guide" => "guide", "ResultPanel" => "result panel", "PausePanel" => "pause overlay", _ => null };
        return node.Name switch
        {
            "LevelPanel" => GamesScreen,
            WindowName.MiniGameUnlock => "unlock window",
            WindowName.MiniGameAd => "ad-tip window",
            BTC_ProgressWindow.Name => "progress window",
            "PrizePanel" => "prize wheel",
            "AdLimitNotice" => "ad-limit notice",
            "RatePrompt" => "rate prompt",
            HostNotice.NodeName => "host notice",
            _ => null,
        };
    }

    public override string ToString() =>
        $"on show at {_total} looks: " +
        string.Join(", ", Places.Concat(_looks.Keys.Except(Places)).Where(p => _looks[p] > 0).Select(p => $"{p} {_looks[p]}")) +
        (Never.Any() ? "; never: " + string.Join(", ", Never) : "");
}
