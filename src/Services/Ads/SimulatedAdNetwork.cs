
/*
 * Plays the part of an ad network on timers from the ad stage, with no real service behind it.
 * Load on an ad goes to the network's own Load, which records the request and later answers
 * through callbacks. The ad turns those into its events and its IsLoaded state. Interstitials and
 * rewarded videos spend that state on a single full-screen overlay, while a banner keeps its strip
 * and only switches it on and off. A load succeeds only if Start has completed by the time the
 * answer is due.
 */
namespace MindMint.Services.Ads;

/// <summary>
/// A stand-in for the first ad network (AdMob). Loads answer after <see cref="AdSimSettings.LoadSeconds"/> and find an
/// ad at the fill rate; shown ads are overlays on the <see cref="AdStage"/>; every event is raised on the main thread.
/// Each request handed to a load is recorded.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    public static readonly Rgba Brand = Rgba.FromBytes(0x1A, 0x5F, 0xD0);
    public const float BannerHeight = 110f;

    private readonly AdSimSettings _settings;
    private readonly Random _fill;
    private readonly List<(string UnitId, AdRequest Request)> _requests = new();

    public SimulatedAdNetwork(AdSimSettings settings)
    {
        _settings = settings;
        // A fixed seed repeats the same run of hits and misses, provided the loads reach their
        // draws in the same order.
        _fill = settings.Seed is { } seed ? new Random(seed) : new Random();
    }

    public AdSimSettings Settings => _settings;
    /// <summary>Every load so far: the ad unit and the request it was given.</summary>
    public IReadOnlyList<(string UnitId, AdRequest Request)> Requests => _requests;
    public bool Started { get; private set; }

    public void Start(Action ready) => Later(_settings.LoadSeconds, () =>
    {
        // Set before ready runs, so code called from there already sees a started network.
        Started = true;
        ready();
    });

    public IBannerAd CreateBanner(string unitId, BannerPlacement placement) => new Banner(this, unitId);
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);
    public IRewardedAd CreateRewarded(string unitId) => new RewardedVideo(this, unitId);

    /// <summary>
    /// Without a current scene there is no stage to time the action, so it is dropped; AdStage.For
    /// has logged the error by then.
    /// </summary>
    private static void Later(float seconds, Action action)
    {
        var stage = AdStage.For();
        if (stage == null) return;
        stage.Later(seconds, action);
    }

    /// <summary>Records the request and, after the load time, answers with <paramref name="loaded"/> or <paramref name="failed"/>.</summary>
    private void Load(string unitId, AdRequest request, Func<bool> stillWanted, Action loaded, Action<string> failed)
    {
        _requests.Add((unitId, request));
        Later(_settings.LoadSeconds, () =>
        {
            // An outdated answer ends here, raising neither event and using up no fill draw.
            if (!stillWanted()) return;
            if (string.IsNullOrEmpty(unitId)) failed("no ad unit id");
            else if (!Started) failed("the network has not started");
            else if (_fill.NextDouble() < _settings.AdMobFill) loaded();
            else failed("no fill");
        });
    }

    private abstract class Ad : IAd
    {
        protected readonly SimulatedAdNetwork Net;
        /// <summary>
        /// Number of the newest load; each pending answer compares its own number with it.
        /// </summary>
        private int _generation;

        protected Ad(SimulatedAdNetwork net, string unitId) { Net = net; UnitId = unitId; }

        public event Action? Loaded;
        public event Action<string>? LoadFailed;
        public event Action? Opened;
        public event Action? Closed;

        public string UnitId { get; }
        public bool IsLoaded { get; protected set; }
        /// <summary>
        /// Set by Destroy, after which pending load answers are ignored.
        /// </summary>
        protected bool Gone { get; set; }

        /// <summary>A later load replaces an earlier one still under way.</summary>
        public void Load(AdRequest request)
        {
            // Two quick loads take numbers 1 and 2; when the first answer comes, 1 no longer
            // equals 2 and it is dropped, so only the second reports.
            var mine = ++_generation;
            IsLoaded = false;
            Net.Load(UnitId, request, () => !Gone && mine == _generation, () =>
            {
                // Set before Loaded is raised, so a handler may call Show straight away.
                IsLoaded = true;
                Loaded?.Invoke();
                AfterLoad();
            }, e => LoadFailed?.Invoke(e));
        }

        protected virtual void AfterLoad() { }
        protected void RaiseOpened() => Opened?.Invoke();
        protected void RaiseClosed() => Closed?.Invoke();
    }

    private sealed class Banner : Ad, IBannerAd
    {
        private Node? _strip;
        /// <summary>
        /// Remembers what the caller last asked for, so Show before the load has finished takes
        /// effect when AfterLoad calls Place.
        /// </summary>
        private bool _wanted;

        public Banner(SimulatedAdNetwork net, string unitId) : base(net, unitId) { }

        public event Action? LeftApp;

        protected override void AfterLoad() => Place();

        public void Show()
        {
            _wanted = true;
            Place();
        }

        public void Hide()
        {
            _wanted = false;
            Place();
        }

        public void Destroy()
        {
            Gone = true;
            _wanted = false;
            _strip?.Destroy();
            _strip = null;
        }

        // The strip is up while the banner is loaded and asked to show.
        private void Place()
        {
            if (Gone) return;
            // The strip is built on first need and reused after that; it is built again only if
            // its node was destroyed in the meantime.
            if (_wanted && IsLoaded && (_strip == null || _strip.IsDestroyed))
            {
                var stage = AdStage.For();
                if (stage == null) return;
                // Half the strip's height above the bottom edge puts its lower side on that edge:
                // with a screen height of 1920, y is -960 + 55 = -905.
                _strip = AdOverlay.Make("Banner", 0, -Screen.Height / 2f + BannerHeight / 2, Screen.Width, BannerHeight, stage.Node);
                AdOverlay.Pressable(_strip, AdTexts.BannerText, Brand, Rgba.White, Clicked);
            }
            _strip?.SetActive(_wanted && IsLoaded);
        }

        // A press opens the advertiser's page (simulated): the player leaves and comes back, and the banner closes.
        private void Clicked()
        {
            RaiseOpened();
            LeftApp?.Invoke();
            // The banner may be destroyed during the half second, so Gone is checked again before
            // Closed is raised.
            Later(0.5f, () => { if (!Gone) RaiseClosed(); });
        }
    }

    private sealed class Interstitial : Ad, IInterstitialAd
    {
        public Interstitial(SimulatedAdNetwork net, string unitId) : base(net, unitId) { }

        public event Action? LeftApp;

        public void Show()
        {
            // Showing without a loaded ad does nothing and raises no event.
            if (!IsLoaded || Gone) return;
            var stage = AdStage.For();
            if (stage == null) return;
            // One load pays for one show. It is cleared before Opened is raised, so a handler that
            // calls Show again cannot put up a second overlay.
            IsLoaded = false;
            RaiseOpened();
            AdOverlay.Open(stage, "AdMobInterstitial", AdTexts.AdMobName, Brand, rewarded: false,
                Net._settings.InterstitialSeconds, RaiseClosed, onSkip: null, onVisit: () => LeftApp?.Invoke());
        }

        public void Destroy() => Gone = true;
    }

    private sealed class RewardedVideo : Ad, IRewardedAd
    {
        public const double Amount = 10;
        public const string Kind = "coins";

        public RewardedVideo(SimulatedAdNetwork net, string unitId) : base(net, unitId) { }

        public event Action<string>? ShowFailed;
        public event Action<double, string>? Rewarded;

        public void Show()
        {
            if (!IsLoaded) return;
            // The loaded video is used up even when the show fails, so another Load is needed
            // before the next try.
            IsLoaded = false;
            if (Net._settings.ShowFails)
            {
                // The failure comes by timer, as the other answers do, not from inside the Show
                // call.
                Later(0.1f, () => ShowFailed?.Invoke("the video could not be played"));
                return;
            }
            var stage = AdStage.For();
            if (stage == null) return;
            RaiseOpened();
            var seconds = Net._settings.VideoSeconds;
            AdOverlay.Open(stage, "AdMobRewarded", AdTexts.AdMobName, Brand, rewarded: true, seconds, RaiseClosed, onSkip: null);
            // The reward runs on its own timer, as long as the overlay's countdown, and does not
            // wait for the close press.
            Later(seconds, () => Rewarded?.Invoke(Amount, Kind));
        }
    }
}
