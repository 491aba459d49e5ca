/*
 * Builds and runs the full-screen ad that both simulated networks show. Open lays out the nodes
 * under the stage, stores the caller's callbacks, and calls Refresh once. After that OnFrame adds
 * up time and Refresh redraws the bar and countdown until the close button appears. A press on
 * close or skip goes through Finish, which lets just the first one take the overlay down and run
 * its callback. Make, Label and Pressable are the node helpers, and the banner strip is built with
 * them too.
 */
using System.Numerics;

namespace MindMint.Services.Ads;

/// <summary>The simulated ads' words in the player's language, looked up when an ad opens.</summary>
public static class AdTexts
{
    public static string Badge => Wording.Get("ad.badge");
    public static string AdMobName => Wording.Get("ad.admob");
    public static string VideoName => Wording.Get("ad.video");
    public static string BannerText => Wording.Get("ad.banner");
    public static string Headline => Wording.Get("ad.headline");
    public static string Body => Wording.Get("ad.body");
    /// <summary>
    /// A format string: Refresh passes it the whole seconds left as argument 0, as it does with
    /// CloseIn.
    /// </summary>
    public static string RewardIn => Wording.Get("ad.rewardin");
    public static string RewardEarned => Wording.Get("ad.rewarded");
    public static string CloseIn => Wording.Get("ad.closein");
    public static string Close => Wording.Get("ad.close");
    public static string Skip => Wording.Get("ad.skip");
}

/// <summary>A full-screen simulated ad: a marked card with a moving picture, a progress bar, a countdown, and its close
/// button (once allowed) and skip button (if the network offers one).</summary>
public sealed class AdOverlay : Component
{
    private static readonly Rgba Shade = new(0.03f, 0.03f, 0.07f, 0.95f);
    private static readonly Rgba BarBack = new(1f, 1f, 1f, 0.18f);
    private static readonly Rgba Badge = Rgba.FromBytes(0xFF, 0xD4, 0x3B);
    private const float BarWidth = 800f;

    private float _seconds;
    private float _elapsed;
    private bool _rewarded;
    /// <summary>
    /// True from Open until Finish; it gates both the frame updates and the one closing callback.
    /// </summary>
    private bool _open;
    private Node? _closeBtn;
    private Node? _bar;
    private MindMint.Engine.UI.Text? _countdown;
    private Action? _onClose;

    /// <summary>
    /// The close button's active flag is itself the record that the wait is over, so there is no
    /// second field to keep in step.
    /// </summary>
    public bool CanClose => _closeBtn?.ActiveSelf ?? false;

    /// <summary>Puts up an overlay named <paramref name="name"/> on the stage; <paramref name="onClose"/> runs when it is
    /// closed, <paramref name="onSkip"/> (when given, a skip button is shown) when it is skipped.</summary>
    public static AdOverlay Open(AdStage stage, string name, string network, Rgba brand, bool rewarded, float seconds,
        Action onClose, Action? onSkip, Action? onVisit = null)
    {
        var root = Make(name, 0, 0, Screen.Width, Screen.Height, stage.Node);
        root.Add<Image>().Color = Shade;
        root.Add<DismissBarrier>();
        // Whatever lies under a full-screen ad stands still while it shows.
        root.Add<WorldHold>();
        var overlay = root.Add<AdOverlay>();
        overlay._seconds = seconds;
        overlay._rewarded = rewarded;
        overlay._onClose = onClose;
        overlay._open = true;

        var card = Make("Card", 0, 40, 960, 1500, root);
        card.Add<Image>().Color = brand;
        // Pressing the ad itself visits the advertiser (simulated: only the network hears of it).
        if (onVisit != null) card.Add<Button>().AddClick(onVisit);
        var badge = Make("Badge", -380, 700, 140, 80, root);
        badge.Add<Image>().Color = Badge;
        Label(Make("Text", 0, 0, 140, 80, badge), AdTexts.Badge, 52, Rgba.FromBytes(0x20, 0x18, 0x08));
        Label(Make("Network", 90, 700, 620, 80, root), network, 38, Rgba.White);

        var spinner = Make("Picture", 0, 260, 300, 300, root);
        spinner.Add<Image>().Color = Rgba.White.WithAlpha(0.85f);
        // The turn is linear and loops without end (-1), so the picture does not slow down at each
        // full circle.
        Tween.Rotate(spinner, new Vector3(0, 0, 360), 3f, TurnMode.FullTurn).SetEase(Ease.Linear).SetLoops(-1).Play();
        Label(Make("Headline", 0, -10, 880, 110, root), AdTexts.Headline, 80, Rgba.White);
        Label(Make("Body", 0, -160, 820, 160, root), AdTexts.Body, 40, Rgba.White.WithAlpha(0.9f));

        var back = Make("BarBack", 0, -420, BarWidth, 24, root);
        back.Add<Image>().Color = BarBack;
        // Starts with no width at the left end of the track; Refresh widens it and moves its
        // centre.
        overlay._bar = Make("Bar", -BarWidth / 2, -420, 0, 24, root);
        overlay._bar.Add<Image>().Color = Badge;
        overlay._countdown = Label(Make("Countdown", 0, -500, 880, 80, root), "", 44, Rgba.White);

        overlay._closeBtn = Pressable(Make("CloseBtn", 330, 860, 300, 110, root), AdTexts.Close, Rgba.White, Rgba.FromBytes(0x20, 0x20, 0x28), overlay.Close);
        // Hidden until the time is up, and Refresh is what shows it.
        overlay._closeBtn.SetActive(false);
        if (onSkip != null)
            Pressable(Make("SkipBtn", 0, -680, 420, 120, root), AdTexts.Skip, Rgba.White.WithAlpha(0.2f), Rgba.White, () =>
            {
                if (!overlay.Finish()) return;
                onSkip();
            });
        // Fills in the bar and countdown before the first frame, and shows the close button at
        // once when seconds is zero or less.
        overlay.Refresh();
        return overlay;
    }

    protected override void OnFrame()
    {
        // Once the close button is up the clock stops, since nothing on the overlay changes any
        // more.
        if (!_open || CanClose) return;
        _elapsed += FrameTime;
        Refresh();
    }

    private void Refresh()
    {
        var left = Math.Max(0f, _seconds - _elapsed);
        var done = left <= 0f;
        if (_bar != null)
        {
            // A length of zero or less counts as a full bar, which avoids dividing by zero; the
            // clamp stops a long last frame from overshooting the track.
            var w = BarWidth * Math.Clamp(_seconds <= 0 ? 1f : _elapsed / _seconds, 0f, 1f);
            _bar.Size = new Vector2(w, 24);
            // Positions refer to a node's centre, so the bar moves right by half its width to keep
            // its left end fixed. At 2 of 5 seconds w is 320 and x is -400 + 160 = -240, so the
            // bar spans -400 to -80.
            _bar.LocalPosition = new Vector3(-BarWidth / 2 + w / 2, _bar.LocalPosition.Y, 0);
        }
        if (_countdown != null)
        {
            // Rounds up, so 1.2 seconds left reads "2" and the count does not reach 0 while time
            // remains.
            var whole = ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _countdown.Content = done ? (_rewarded ? AdTexts.RewardEarned : "") : string.Format(_rewarded ? AdTexts.RewardIn : AdTexts.CloseIn, whole);
        }
        if (done) _closeBtn?.SetActive(true);
    }

    private void Close()
    {
        if (!Finish()) return;
        _onClose?.Invoke();
    }

    /// <summary>Takes the overlay down once; false if it already was.</summary>
    private bool Finish()
    {
        // A second press, or skip after close, gets false here, so the caller leaves its callback
        // alone.
        if (!_open) return false;
        _open = false;
        Node.Destroy();
        return true;
    }

    /// <summary>
    /// x and y are offsets from the parent's centre, so 0, 0 with the parent's own size covers it
    /// exactly.
    /// </summary>
    internal static Node Make(string name, float x, float y, float w, float h, Node parent)
    {
        var node = new Node(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        parent.AddChild(node);
        return node;
    }

    internal static MindMint.Engine.UI.Text Label(Node node, string text, float size, Rgba colour)
    {
        var label = node.Add<MindMint.Engine.UI.Text>();
        label.Content = text;
        label.FontSize = size;
        label.Color = colour;
        return label;
    }

    /// <summary>
    /// The caption takes its size from the node, so the node must have its final size before this
    /// is called.
    /// </summary>
    internal static Node Pressable(Node node, string caption, Rgba face, Rgba ink, Action pressed)
    {
        node.Add<Image>().Color = face;
        node.Add<Button>().AddClick(pressed);
        Label(Make("Caption", 0, 0, node.Size.X, node.Size.Y, node), caption, 46, ink);
        return node;
    }
}
