/*
 * Drives the main panel of a whole GameWorld through clicks and stepped time, then reads its
 * labels, the settings store and the node tree. Most expectations follow from the stored balance:
 * the panel shows it in dollars and BTC, and the ledger derives the cash-out target from it. A
 * test that needs earlier history fills a MemorySettingsStore before the world is built, because
 * the panel counts its showing during creation. Static settings, such as the content path, are put
 * back afterwards.
 */
using Notification;

namespace MindMint.Game.Tests.money;

public class BTC_MainPanelTests
{
    // The figure in a red that reads on the light card, and in gold on the dark backdrop under the button.
    private const string Target = "Have at least <color=#B3121A>300000$</color> to cash out";
    /// <summary>
    /// Differs from Target only in the colour tag; both are compared with the raw markup, so a
    /// changed shade fails the tests.
    /// </summary>
    private const string TargetUnderButton = "Have at least <color=#FFD54A>300000$</color> to cash out";

    [Fact]
    public void Fresh_install_shows_the_default_balance_and_target()
    {
        using var w = new GameWorld();
        Assert.Equal("50000 $", w.Panel._currentText!.Content);
        Assert.Equal("0.0000005 BTC", w.Panel._currentBTCText!.Content);
        Assert.Equal(TargetUnderButton, w.Panel._cashOutText!.Content);
        Assert.Equal(Target, w.Panel._targetTetx!.Content);
        // Plain drops the colour tags and leaves the words the player reads.
        Assert.Equal("Have at least 300000$ to cash out", w.Panel._cashOutText.Plain);
        Assert.False(w.Panel._rate!.ActiveSelf);
        // The first showing has already been counted, so the store goes from nothing to 1.
        Assert.Equal(1, w.Store.GetInt("MainPanel"));
    }

    /// <summary>
    /// The prompt depends on the count before this showing is added: it opens when that is above
    /// zero and divisible by four. With 4 stored it opens and the store moves on to 5; with 0
    /// stored it stays shut, although 0 also divides by four.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void Rate_prompt_opens_every_fourth_showing_after_the_first(int shownBefore, bool prompt)
    {
        var store = new MemorySettingsStore();
        store.SetInt("MainPanel", shownBefore);
        using var w = new GameWorld(store: store);
        Assert.Equal(prompt, w.Panel._rate!.ActiveSelf);
        Assert.Equal(shownBefore + 1, store.GetInt("MainPanel"));
    }

    [Fact]
    public void After_rating_the_prompt_never_opens_again_and_the_store_page_opens()
    {
        var store = new MemorySettingsStore();
        store.SetInt("MainPanel", 4);
        using var own = new OwnContext(); // the links opener below is this test's alone
        var links = new Links.LoggedLinks();
        Links.Opener = links;
        using (var w = new GameWorld(store: store))
        {
            Assert.True(w.Panel._rate!.ActiveSelf);
            w.H.Click(w.Panel._rateBtn!.Node);
            Assert.False(w.Panel._rate.ActiveSelf);
            Assert.Equal(1, store.GetInt("Rate"));
            Assert.Equal("https://play.google.com/store/apps/details?id=" + AppInfo.Identifier, links.Opened.Single());
        }
        // By the count alone 8 would open the prompt, so only the stored Rate value can be keeping
        // it shut here.
        store.SetInt("MainPanel", 8);
        using var again = new GameWorld(store: store);
        Assert.False(again.Panel._rate!.ActiveSelf);
    }

    [Fact]
    public void A_balance_change_shows_within_two_seconds_and_on_message()
    {
        using var w = new GameWorld();
        // Written straight to the store, past the ledger, so the panel learns of it only from its
        // timed refresh. That runs 1 s after the panel shows and then every 2 s: the 1.05 s step
        // just passes the first, and the 2.05 s step reaches 3.1 s, past the second.
        w.Store.SetInt("BTC_Money", 123456);
        w.H.StepSeconds(1.05f);
        Assert.Equal("123456 $", w.Panel._currentText!.Content);
        w.Store.SetInt("BTC_Money", 300000);
        w.H.StepSeconds(2.05f);
        Assert.Equal("300000 $", w.Panel._currentText.Content);
        Assert.Equal("0.000003 BTC", w.Panel._currentBTCText!.Content);

        // From 800000 up the target stays 3000 ahead of the balance, hence 803000 + 3000 = 806000
        // below.
        w.Ledger.money = 803000;
        NotificationCenter.Default.Post("UpdateMoneyText", null, null);
        Assert.Equal("803000 $", w.Panel._currentText.Content);
        Assert.Equal("Have at least <color=#B3121A>806000$</color> to cash out", w.Panel._targetTetx!.Content);
    }

    [Fact]
    public void Start_copies_the_attention_game_from_the_archive_each_press_and_starts_the_music()
    {
        using var w = new GameWorld();
        var old = ContentPaths.StreamingAssets;
        // The path is static, so the finally block restores it even when a click throws; otherwise
        // later tests would load from here.
        ContentPaths.StreamingAssets = RepoContent.StreamingAssets();
        try
        {
            w.H.Click(w.Panel._start!.Node);
            w.Panel._start.Press(); // the game now covers the button; no guard against a second press
            w.H.Step();
        }
        finally { ContentPaths.StreamingAssets = old; }
        var copies = w.Canvas.Children.Where(c => c.Name == "AttentionGame").ToList();
        Assert.Equal(2, copies.Count);
        // The newest copy must be the last child, which puts it in front of the earlier one.
        Assert.Same(copies[^1], w.Canvas.Children[^1]);
        Assert.True(w.Voice.IsPlaying);
        Assert.Equal("bgm_mini", w.Voice.Clip!.Name);
        Assert.Equal(0.3f, w.Voice.Volume, 3);
    }

    [Fact]
    public void Start_without_the_archive_does_nothing_but_log()
    {
        using var w = new GameWorld();
        var old = ContentPaths.StreamingAssets;
        // The fresh Guid makes sure that no such folder exists, so loading the game has to fail.
        ContentPaths.StreamingAssets = Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid());
        try { w.H.Click(w.Panel._start!.Node); }
        finally { ContentPaths.StreamingAssets = old; }
        Assert.DoesNotContain(w.Canvas.Children, c => c.Name == "AttentionGame");
        Assert.Equal("bgm_main", w.Voice.Clip?.Name); // the main screen's music goes on; no game's music starts
        Assert.Contains(w.H.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The distance is the target less the balance: 300000 - 1000 = 299000. A balance that has just
    /// reached 300000 already belongs to the next target, so it is told 400000 and 100000 to go.
    /// </summary>
    [Theory]
    [InlineData(1000, "Cash out from 300000 $", "299000 $ to go")]
    [InlineData(299999, "Cash out from 300000 $", "1 $ to go")]
    [InlineData(300000, "Cash out from 400000 $", "100000 $ to go")]
    public void Cash_out_pays_nothing_and_answers_with_the_target_the_distance_and_that_it_is_play_money(int balance, string target, string distance)
    {
        using var w = new GameWorld();
        w.Ledger.money = balance;
        w.H.Step();
        // Snapshot of the stored numbers, taken after the step so that writes made in that frame
        // are not blamed on the click. The comparison after the click covers added and removed
        // keys as well as changed values.
        var keys = w.Store.Keys.ToDictionary(k => k, k => w.Store.GetInt(k));
        w.H.Click(w.Panel._cashOut!.Node);
        Assert.Equal(keys, w.Store.Keys.ToDictionary(k => k, k => w.Store.GetInt(k)));
        var notice = w.H.Tree.Find(MindMint.Services.Host.HostNotice.NodeName)!;
        Assert.Equal(new[] { target, distance, "Play money only: nothing is paid out" },
            notice.Find("Text")!.Get<MindMint.Engine.UI.Text>()!.Content.Split('\n'));
        // Three lines fit the notice's box, and it goes after a few seconds.
        Assert.True(notice.Size.Y >= 3 * 60, $"height {notice.Size.Y}");
        w.H.StepSeconds(BTC.BTC_MainPanel.CashOutNoticeSeconds + 0.5f);
        Assert.Null(w.H.Tree.Find(MindMint.Services.Host.HostNotice.NodeName));
    }

    [Fact]
    public void Stars_bob_ten_units_out_of_step()
    {
        using var w = new GameWorld();
        var stars = w.Panel.stars;
        var y0 = stars.Select(s => s.LocalPosition.Y).ToArray();
        // The wait grows by 0.2 s a star because they set off one after another; by its end even
        // the last must have risen by at least 0.01.
        w.H.StepSeconds(0.5f + 0.2f * stars.Length + 0.5f);
        var risen = stars.Select((s, i) => s.LocalPosition.Y - y0[i]).ToArray();
        Assert.All(risen, r => Assert.InRange(r, 0.01f, 10.001f));
        Assert.True(risen[0] > risen[^1]); // the first star started earlier
        w.H.StepSeconds(5f);
        // Much later each star is still between its starting height and ten units above, so the
        // movement swings back and does not drift. The 0.001 allows for float rounding.
        Assert.All(stars.Select((s, i) => s.LocalPosition.Y - y0[i]), r => Assert.InRange(r, -0.001f, 10.001f));
    }
}
