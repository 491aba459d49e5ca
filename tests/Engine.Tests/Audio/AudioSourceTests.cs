/*
 * Checks how an AudioSource plays its main clip and its one-shots, using the harness's stepped
 * game time instead of real sound. The constructor puts one source on a node named Sound in a live
 * scene; the tests start clips, step a chosen number of seconds and look at IsPlaying and
 * OneShots. The clip lengths decide those step sizes, so changing a length means working the steps
 * out again.
 */
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly AudioSource _source;
    /// <summary>
    /// The second argument is the length in seconds.
    /// </summary>
    private readonly SoundClip _music = new("music", 2f);
    private readonly SoundClip _ding = new("ding", 0.5f);
    private readonly SoundClip _whoosh = new("whoosh", 1f);

    /// <summary>
    /// Field initialisers run before this body, so the harness is ready when the node is added.
    /// </summary>
    public AudioSourceTests() => _source = _h.Add(new Node("Sound")).Add<AudioSource>();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_clip_plays_to_its_end_unless_it_loops()
    {
        _source.Play();                                  // no clip: nothing to play
        Assert.False(_source.IsPlaying);

        _source.Clip = _music;
        _source.Play();
        Assert.True(_source.IsPlaying);
        // 1.9 s is just short of the 2 s clip; the further 0.2 s makes 2.1 s and passes its end.
        _h.StepSeconds(1.9f);
        Assert.True(_source.IsPlaying);
        _h.StepSeconds(0.2f);
        Assert.False(_source.IsPlaying);

        _source.Loop = true;
        _source.Play();
        // Five seconds is two and a half passes, so a source that ignored Loop would be silent by
        // now.
        _h.StepSeconds(5f);
        Assert.True(_source.IsPlaying);
        _source.Stop();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Turning_loop_off_lets_the_current_pass_finish()
    {
        _source.Clip = _music;
        _source.Loop = true;
        _source.Play();
        _h.StepSeconds(4.5f);                             // into the third pass, which ends at 6 s
        _source.Loop = false;
        // 4.5 + 1.4 = 5.9 s, still inside the third pass; the next 0.2 s reaches 6.1 s. Ending at
        // once when Loop is cleared would fail the first assert.
        _h.StepSeconds(1.4f);
        Assert.True(_source.IsPlaying);
        _h.StepSeconds(0.2f);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void One_shots_sound_over_the_clip_and_expire_after_their_length()
    {
        _source.Clip = _music;
        _source.Play();
        _source.PlayOneShot(_ding, 1f);
        _source.PlayOneShot(_whoosh, 0.5f);
        _source.PlayOneShot(_ding, 1f);
        // The list keeps the order of playing and holds the same clip twice, as overlapping sounds
        // are separate entries.
        Assert.Equal(new[] { _ding, _whoosh, _ding }, _source.OneShots);

        _h.StepSeconds(0.5f);
        // Both 0.5 s dings are over while the 1 s whoosh has half its length left. At 1 s it is
        // gone too, and the 2 s music plays on.
        Assert.Equal(new[] { _whoosh }, _source.OneShots);
        _h.StepSeconds(0.5f);
        Assert.Empty(_source.OneShots);
        Assert.True(_source.IsPlaying);

        _source.PlayOneShot(_ding, 1f);
        _source.Stop();                                   // stopping silences the one-shots too
        Assert.Empty(_source.OneShots);
    }

    [Fact]
    public void A_switched_off_source_ignores_play_and_goes_quiet()
    {
        _source.Clip = _music;
        _source.Play();
        _source.PlayOneShot(_ding, 1f);
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
        Assert.Empty(_source.OneShots);

        // While the source is off these calls leave nothing behind, neither a playing clip nor a
        // queued one-shot.
        _source.Play();
        _source.PlayOneShot(_ding, 1f);
        Assert.False(_source.IsPlaying);
        Assert.Empty(_source.OneShots);

        _source.Enabled = true;
        _source.Play();
        Assert.True(_source.IsPlaying);

        _source.Node.SetActive(false);                    // hiding the node silences it as well
        Assert.False(_source.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void Volume_stays_between_0_and_1(float set, float read)
    {
        // Values outside the range are clamped, not refused: 2 reads back as 1 and -1 as 0.
        _source.Volume = set;
        Assert.Equal(read, _source.Volume);
    }

    [Fact]
    public void A_missing_one_shot_clip_is_logged_not_thrown()
    {
        _source.PlayOneShot(null!, 1f);
        Assert.Empty(_source.OneShots);
        // The warning carries the node's name, which lets a reader of the log find the source that
        // lacks its clip.
        Assert.Contains(_h.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Sound'"));
    }

    [Fact]
    public void The_start_clip_from_scene_data_becomes_the_clip()
    {
        var template = new Node("Music");
        template.Add<AudioSource>().StartClip = _music;
        // Copying under the live root is enough for StartClip to arrive in Clip; no frame is
        // stepped before the check.
        var copy = Node.Copy(template, _h.Tree.RootNode);
        var source = copy.Get<AudioSource>()!;
        Assert.Same(_music, source.Clip);
        source.Play();
        Assert.True(source.IsPlaying);
    }
}
