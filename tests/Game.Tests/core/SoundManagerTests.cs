
/*
 * Pins down how the sound service drives its audio source. Music replaces the clip and loops,
 * while effects are added as one-shots over it. The tests read the voice for its present state and
 * the recorder where order or repetition matters. Muting and switching the source off both silence
 * the music but differ in which clip comes back, so the two are tested apart.
 */
namespace MindMint.Game.Tests.core;

public class SoundManagerTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly RecordingAudio _out = new();

    [Fact]
    public void Created_service_writes_its_key_and_keeps_across_scenes()
    {
        Assert.Equal(0, _w.Store.GetInt("soundKey"));
        // Asked as well because a 0 on its own does not show that the key was written.
        Assert.True(_w.Store.HasKey("soundKey"));
        Assert.True(_w.Sound.Node.KeepAcrossScenes);
    }

    [Fact]
    public void Music_restarts_at_the_new_volume_and_effects_mix_over_it()
    {
        _w.Sound.Play(SoundType.MiniBGM, 0.3f);
        Assert.True(_w.Voice.IsPlaying);
        Assert.True(_w.Voice.Loop);
        Assert.Equal(0.3f, _w.Voice.Volume, 3);
        _out.Calls.Clear();

        _w.Sound.Play(SoundType.MiniBGM, 0.5f);
        // Asking for the same clip again restarts it in this order: both kinds of sound stop, then
        // the music starts, then its volume is set. Loop calls are left out because their place
        // does not matter; the flag is checked next.
        Assert.Equal(new[] { "stop", "stop once", "start bgm_mini", "volume 0.5" }, _out.Calls.Where(c => !c.StartsWith("loop")));
        Assert.True(_w.Voice.Loop);

        _w.Sound.Play(SoundType.MiniRight, 1f);
        Assert.True(_w.Voice.IsPlaying);
        // The effect was played at 1, and the music must keep its own 0.5.
        Assert.Equal(0.5f, _w.Voice.Volume, 3);
        Assert.Contains("sfx_right", _w.Voice.OneShots.Select(c => c.Name));
    }

    [Fact]
    public void A_switched_off_source_is_silent_and_brings_back_only_the_music_still_wanted()
    {
        _w.Sound.Play(SoundType.Bgm, 0.5f);
        _w.Sound.SetSourceEnabled(false);
        Assert.False(_w.Voice.IsPlaying);
        // An effect asked for while the source is off is dropped, not kept for later as music is.
        _w.Sound.Play(SoundType.MiniRight, 1f);
        Assert.Empty(_w.Voice.OneShots);
        _w.Sound.SetSourceEnabled(true);
        Assert.True(_w.Voice.IsPlaying);
        Assert.Equal("bgm_main", _w.Voice.Clip!.Name);

        // Music asked for while off starts when the source is on again; music stopped meanwhile does not.
        _w.Sound.SetSourceEnabled(false);
        _w.Sound.Play(SoundType.MiniBGM, 0.3f);
        _w.Sound.SetSourceEnabled(true);
        Assert.True(_w.Voice.IsPlaying);
        Assert.Equal("bgm_mini", _w.Voice.Clip!.Name);
        _w.Sound.SetSourceEnabled(false);
        // Stopping while off also withdraws the wish for music, so switching on again starts
        // nothing.
        _w.Sound.StopPlay();
        _w.Sound.SetSourceEnabled(true);
        Assert.False(_w.Voice.IsPlaying);
    }

    [Fact]
    public void Mute_flags()
    {
        _w.Sound.isSoundMute = true;
        _w.Sound.Play(SoundType.MiniRight, 1f);
        Assert.Empty(_w.Voice.OneShots);
        // The sound mute stops effects asked for by type; one given directly as a clip still
        // plays.
        _w.Sound.Play(_w.Kit.Sound("sfx_right"), 5f);
        Assert.Single(_w.Voice.OneShots);

        _w.Sound.Play(SoundType.Bgm, 0.4f);
        _w.Sound.isBGMMute = true;
        Assert.False(_w.Voice.IsPlaying);
        // A request made under the music mute is not remembered: unmuting brings back bgm_main,
        // not bgm_mini. With a switched-off source the latest request wins instead.
        _w.Sound.Play(SoundType.MiniBGM, 0.3f);
        Assert.False(_w.Voice.IsPlaying);
        _out.Calls.Clear();
        _w.Sound.isBGMMute = false;
        Assert.True(_w.Voice.IsPlaying);
        Assert.True(_w.Voice.Loop);
        Assert.Equal("bgm_main", _w.Voice.Clip!.Name);
        // Single also fails on a second start, so the music must begin just once.
        Assert.Equal("start bgm_main", _out.Calls.Single(c => c.StartsWith("start")));
    }

    [Fact]
    public void StopPlay_cuts_effects_too_and_a_switched_off_source_plays_nothing()
    {
        _w.Sound.Play(SoundType.MiniBGM, 0.3f);
        _w.Sound.Play(SoundType.MiniResult, 1f);
        _w.Sound.StopPlay();
        Assert.False(_w.Voice.IsPlaying);
        Assert.Empty(_w.Voice.OneShots);

        // Set on the voice itself, not through SetSourceEnabled, so the service has to respect a
        // source switched off behind its back.
        _w.Voice.Enabled = false;
        _w.Sound.Play(SoundType.MiniBGM, 0.3f);
        _w.Sound.Play(SoundType.MiniRight, 1f);
        Assert.False(_w.Voice.IsPlaying);
        Assert.Empty(_w.Voice.OneShots);
    }

    [Fact]
    public void Buttons_with_the_click_sound_play_it_and_a_node_without_a_button_stays_silent()
    {
        _w.H.Click(_w.Panel._cashOut!.Node);
        // Matches clip and volume exactly, and a count of one rules out a doubled click sound.
        Assert.Equal(1, _out.Count("once sfx_btn 1"));

        // The component finds no button on this node and must cope without logging an error.
        var bare = new Node("Bare");
        bare.Add<BtnClickSound>();
        _w.H.Add(bare);
        _w.H.Step();
        Assert.DoesNotContain(_w.H.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_duplicate_clip_record_keeps_the_first_and_logs()
    {
        var node = new Node("Second");
        var source = node.Add<AudioSource>();
        var second = node.Add<SoundManager>();
        // Source and clips are filled in before the node joins the tree, so they are in place when
        // the component starts.
        second.audioSource = source;
        second.clipTypes = new[]
        {
            new SoundManager.ClipType { soundType = SoundType.Win, audioClip = _w.Kit.Sound("sfx_win") },
            new SoundManager.ClipType { soundType = SoundType.Win, audioClip = _w.Kit.Sound("sfx_gift") },
        };
        _w.H.Add(node);
        // Adding a second manager makes it the current instance in place of the world's own.
        Assert.Same(second, SoundManager.instance);
        second.Play(SoundType.Win, 1f);
        Assert.Equal("sfx_win", source.OneShots.Single().Name);
        Assert.Contains(_w.H.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Win"));
    }

    public void Dispose() => _w.Dispose();
}
