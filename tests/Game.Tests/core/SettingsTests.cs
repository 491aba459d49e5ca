
/*
 * Exercises the settings window and what it stores (language, sound levels, reduced motion, the
 * reset request), and then how the main music starts, returns and obeys the mute. The tests click
 * nodes in a headless GameWorld, step frames, and read back labels, the store, the voice or the
 * recorded audio calls. Stored values can be checked straight after a click, but labels need a
 * step first. Values remembered from an earlier run are tested by starting a second world on a
 * prepared store.
 */
namespace MindMint.Game.Tests.core;

public class SettingsTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly RecordingAudio _out = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Stands in for the process environment. A name that is not listed yields the default tuple,
    /// whose Value is null, so it reads as an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Among the locale variables LC_ALL beats LC_MESSAGES, which beats LANG, and an empty LC_ALL
    /// is passed over: "", "zh_TW.UTF-8", "en_GB" gives zh. A locale that is not Chinese, or none
    /// at all, gives en.
    /// </summary>
    [Theory]
    // option, stored, LC_ALL, LC_MESSAGES, LANG → language, stored afterwards
    [InlineData(null, null, null, null, "zh_CN.UTF-8", "zh", "zh")]
    [InlineData(null, null, null, null, "de_DE.UTF-8", "en", "en")]
    [InlineData(null, null, "en_US.UTF-8", "zh_CN", "zh_CN", "en", "en")]
    [InlineData(null, null, "", "zh_TW.UTF-8", "en_GB", "zh", "zh")]
    [InlineData(null, null, null, null, null, "en", "en")]
    [InlineData(null, "en", null, null, "zh_CN.UTF-8", "en", "en")]
    [InlineData(null, "zh", null, null, "C.UTF-8", "zh", "zh")]
    [InlineData(null, "klingon", null, null, "zh_CN.UTF-8", "zh", "zh")]
    [InlineData("en", "zh", null, null, "zh_CN.UTF-8", "en", "zh")]
    [InlineData("zh", null, null, null, "C", "zh", null)]
    public void The_language_comes_from_the_option_then_the_store_then_the_locale(
        string? option, string? stored, string? all, string? messages, string? lang, string expected, string? storedAfter)
    {
        // A null row leaves the key absent, which is the state of a first start.
        if (stored != null) _w.Store.SetString(LanguageChoice.Key, stored);
        Wording.TryParse(option, out var given);
        var env = Env(("LC_ALL", all!), ("LC_MESSAGES", messages!), ("LANG", lang!));
        // The parse result is ignored, so a missing option has to be passed as null here;
        // otherwise whatever the failed parse left in given would count as a choice.
        var language = LanguageChoice.Start(option == null ? null : given, env);
        Assert.Equal(expected, Wording.Code(language));
        Assert.Equal(language, Wording.Current);
        // An option holds for this start alone: "en" over a stored "zh" leaves "zh", and "zh" over
        // nothing stores nothing. A language taken from the locale is stored, and it replaces an
        // unusable value such as "klingon".
        Assert.Equal(storedAfter, _w.Store.HasKey(LanguageChoice.Key) ? _w.Store.GetString(LanguageChoice.Key) : null);
    }

    /// <summary>
    /// Opens the window as a player would and waits half a second before searching. Single throws
    /// unless exactly one settings window is active, so a click that opened none or two fails here.
    /// </summary>
    private SettingsWindow Open()
    {
        _w.H.Click("MainScene/MainPanel/SettingsBtn");
        _w.H.StepSeconds(0.5f);
        return _w.H.Tree.Roots.SelectMany(r => r.GetAllBelow<SettingsWindow>()).Single(s => s.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Choosing_a_language_relabels_what_shows_within_the_frame_and_is_remembered()
    {
        var settings = Open();
        Assert.Equal("Start", _w.Label("MainScene/MainPanel/StartBtn/Caption"));
        Assert.Equal("Settings", settings.Node.Find("window/Title")!.Get<Text>()!.Content);
        _w.H.Click(settings._chineseBtn!.Node);
        _w.H.Step();
        Assert.Equal("开始", _w.Label("MainScene/MainPanel/StartBtn/Caption"));
        Assert.Equal("设置", settings.Node.Find("window/Title")!.Get<Text>()!.Content);
        // Just the start of this label is compared, because the rest of it is not fixed by the
        // test.
        Assert.StartsWith("满 ", _w.Panel._cashOutText!.Content);
        Assert.Equal("zh", _w.Store.GetString(LanguageChoice.Key));
        // A label hidden meanwhile says the new language when it shows.
        _w.H.Tree.Find("LevelPanel")!.SetActive(true);
        _w.H.Step();
        Assert.Equal("游戏", _w.Label("MainScene/LevelPanel/Title"));
        _w.H.Tree.Find("LevelPanel")!.SetActive(false);
        _w.H.Click(settings._englishBtn!.Node);
        _w.H.Step();
        Assert.Equal("Start", _w.Label("MainScene/MainPanel/StartBtn/Caption"));
        Assert.Equal("en", _w.Store.GetString(LanguageChoice.Key));
    }

    [Fact]
    public void The_levels_move_by_ten_within_0_and_100_apply_at_once_and_are_remembered()
    {
        var settings = Open();
        _w.Sound.Play(SoundType.Bgm, 0.3f);
        // Three steps of ten down from 100 give 70, so the gain is 0.7 and music asked for at 0.3
        // sounds at 0.3 × 0.7.
        for (var i = 0; i < 3; i++) _w.H.Click(settings._musicDown!.Node);
        Assert.Equal(70, _w.Store.GetInt(SoundVolumes.MusicKey));
        Assert.Equal(0.7f, _w.Voice.MusicGain, 3);
        // The expected text comes from the same float product, since a typed 0.21 could print
        // differently.
        Assert.Contains("volume " + (0.3f * 0.7f), _out.Calls);
        // Ten clicks reach 0 from 100; the two extra ones check that the level stops there.
        for (var i = 0; i < 12; i++) _w.H.Click(settings._effectsDown!.Node);
        Assert.Equal(0, _w.Store.GetInt(SoundVolumes.EffectsKey));
        // From 70 three clicks reach 100, and the last two must change nothing.
        for (var i = 0; i < 5; i++) _w.H.Click(settings._musicUp!.Node);
        Assert.Equal(100, _w.Store.GetInt(SoundVolumes.MusicKey));
        _w.H.Step();
        Assert.Equal("100", settings._musicValue!.Content);
        Assert.Equal("0", settings._effectsValue!.Content);
        Assert.Equal(0f, settings._effectsFill!.Size.X);

        // Effects at 0 are silent, the music is not; the mute still silences both.
        _out.Calls.Clear();
        _w.Sound.Play(SoundType.MiniRight, 1f);
        // An effect at level 0 is still sent to the audio output, with volume 0. Muting differs:
        // it makes no call at all.
        Assert.Contains("once sfx_right 0", _out.Calls);
        Assert.True(_w.Voice.IsPlaying);
        SoundSwitch.Toggle();
        Assert.False(_w.Voice.IsPlaying);
        SoundSwitch.Toggle();
        Assert.True(_w.Voice.IsPlaying);
    }

    [Fact]
    public void A_fresh_scene_takes_the_remembered_levels()
    {
        _w.Store.SetInt(SoundVolumes.MusicKey, 40);
        // A stored level outside the range is brought back into it on reading: 250 becomes 100, a
        // gain of 1.
        _w.Store.SetInt(SoundVolumes.EffectsKey, 250);
        using var again = new GameWorld(store: _w.Store);
        Assert.Equal(0.4f, again.Voice.MusicGain, 3);
        Assert.Equal(1f, again.Voice.EffectsGain, 3);
        Assert.True(again.Voice.IsPlaying);
        Assert.Equal("bgm_main", again.Voice.Clip!.Name);
    }

    [Fact]
    public void Reduce_motion_is_a_row_of_the_window_remembered_and_then_nothing_shakes_and_flights_are_shorter()
    {
        var settings = Open();
        Assert.Equal("Reduce motion", settings.Node.Find("window/MotionLabel")!.Get<Text>()!.Content);
        Assert.Equal("Off", settings._motionText!.Content);
        var desktop = new MindMint.Services.Host.HeadlessDesktop();
        var activity = new MindMint.Services.Host.DesktopActivity(desktop);
        activity.Call("startVibrator", 300);
        Assert.Equal(new[] { 300 }, desktop.Shakes);
        // Measured before the switch is clicked, as the full-length flight that the shortened one
        // is compared with.
        var full = BagFlightSeconds();

        _w.H.Click(settings._motionBtn!.Node);
        _w.H.Step();
        Assert.Equal(1, _w.Store.GetInt(ReducedMotion.Key));
        Assert.Equal("On", settings._motionText.Content);
        activity.Call("startVibrator", 300);
        Assert.Equal(new[] { 300 }, desktop.Shakes); // no second shake
        // Time is measured in whole frames, so the shortened flight may differ by up to 0.05 s
        // from its share of the full one.
        Assert.InRange(BagFlightSeconds(), full * ReducedMotion.Share - 0.05, full * ReducedMotion.Share + 0.05);

        _w.H.Click(settings._motionBtn.Node);
        _w.H.Step();
        Assert.Equal(0, _w.Store.GetInt(ReducedMotion.Key));
        Assert.Equal("Off", settings._motionText.Content);
    }

    // How long a red bag takes from a picture to the round's counter.
    private double BagFlightSeconds()
    {
        _w.Store.SetInt(MiniGame.MiniGame_AttentionGame.Identifier + "TIP", 1); // no guide holding the round
        var round = _w.StartAttention();
        var start = _w.H.Now;
        // The loop below steps frames until no live bag is left under the root, counting a bag
        // queued for destruction as landed. The limit of 5 s of game time ends it if a bag never
        // lands.
        round.Bags.PlayRedBagAnim(round.Root, 10);
        while (round.Root.Children.Any(c => c.Name == "RedBag" && !c.DestroyQueued && !c.IsDestroyed) && _w.H.Now - start < 5) _w.H.Step();
        var seconds = _w.H.Now - start;
        // Removes the round and steps once, so that the next measurement does not run beside the
        // old one.
        round.Root.Destroy();
        _w.H.Step();
        return seconds;
    }

    [Fact]
    public void Reset_asks_first_and_cancel_changes_nothing()
    {
        var settings = Open();
        _w.H.Click(settings._resetBtn!.Node);
        _w.H.Step();
        Assert.True(settings._resetConfirm!.ActiveInHierarchy);
        _w.H.Click(settings._resetNo!.Node);
        _w.H.Step();
        Assert.False(settings._resetConfirm.ActiveInHierarchy);
        // Neither opening the question nor cancelling it may leave a request; the true at the end
        // can then come just from the yes button.
        Assert.False(ProgressReset.TakeRequest());
        _w.H.Click(settings._resetBtn.Node);
        _w.H.Step();
        _w.H.Click(settings._resetYes!.Node);
        Assert.True(ProgressReset.TakeRequest());
    }
}

/// <summary>
/// Covers the main music around a round and around the mute, reading the clip that the voice holds
/// as well as whether it plays, because a muted voice can be silent with its clip ready.
/// </summary>
public class MainMusicTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly RecordingAudio _out = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("AttentionGame")]
    [InlineData("MemoryGame")]
    public void Home_from_a_round_brings_back_the_main_music(string game)
    {
        Assert.Equal("bgm_main", _w.Voice.Clip!.Name);
        // Any name other than "AttentionGame" gets the memory scene, so a new row needs a branch
        // of its own here.
        var template = game == "AttentionGame"
            ? MindMint.Content.Scenes.AttentionGameScene.Create(_w.Kit)
            : MindMint.Content.Scenes.MemoryGameScene.Create(_w.Kit);
        var round = _w.Start(template, game);
        round.CloseGuide();
        // The round's music replaces the main clip, so finding bgm_main at the end shows that
        // going home brought it back.
        _w.Sound.Play(SoundType.MiniBGM, 0.3f);
        _w.H.StepSeconds(0.5f);
        round.End();
        // Gives the result panel time to be ready before its home button is clicked.
        _w.H.StepSeconds(1f);
        _w.H.Click(round.Result._homeBtn!.Node);
        _w.H.StepSeconds(0.5f);
        Assert.True(_w.Voice.IsPlaying);
        Assert.Equal("bgm_main", _w.Voice.Clip!.Name);
    }

    [Fact]
    public void A_muted_start_prepares_the_main_music_without_a_sound_and_unmuting_plays_it()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SoundSwitch.MutedKey, 1);
        // The recorder is older than the muted world and may already hold calls, so the ones
        // before this mark are skipped below.
        var before = _out.Calls.Count;
        using var muted = new GameWorld(store: store);
        Assert.False(muted.Voice.IsPlaying);
        Assert.DoesNotContain("start bgm_main", _out.Calls.Skip(before));
        // No music is requested after the toggle: unmuting alone must start the clip prepared at
        // startup.
        SoundSwitch.Toggle();
        Assert.True(muted.Voice.IsPlaying);
        Assert.Equal("bgm_main", muted.Voice.Clip!.Name);
    }
}
