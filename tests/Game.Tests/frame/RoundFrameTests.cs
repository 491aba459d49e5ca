/*
 * Covers the frame around a round and the background animation. The first class checks that ending
 * a round pays cash that arrived after the last scoring step, and that a game with too few
 * pictures closes itself with a logged error. The second class builds bare nodes in a test
 * harness, without a game world, and follows the tweens of MiniBgAnim through stepped time.
 */
using System.Numerics;
using MindMint.Content.Scenes;
using MiniGame;

namespace MindMint.Game.Tests.frame;

public class RoundFrameTests : IDisposable
{
    private readonly GameWorld _w = new();

    [Fact]
    public void The_end_step_pays_bags_that_landed_after_the_last_scoring_step_once()
    {
        var round = _w.StartAttention();
        round.CloseGuide();
        _w.H.StepSeconds(1.5f);
        var before = _w.Ledger.money;
        var (a, b) = round.MatchingPair();
        // The right pair launches two bags of 5, and the scoring step pays these 10 straight away.
        round.Tap(a);
        round.Tap(b);
        Assert.Equal(before + 10, _w.Ledger.money); // the scoring step pays what the counter holds

        round.Bags.PlayRedBagAnim(a, 30f); // a reward that comes after the scoring step
        _w.H.StepSeconds(1f);
        Assert.Equal("40 $", round.Counter);
        // The counter stands at 40, of which 10 are paid, so the end step adds the missing 30; the
        // second press of the end button below finds nothing left to pay.
        round.End();
        Assert.Equal(before + 40, _w.Ledger.money);
        Assert.Equal("40", round.Result._cashText!.Content);

        round.Game._endButton!.Press();
        _w.H.Step();
        Assert.Equal(before + 40, _w.Ledger.money);
    }

    [Fact]
    public void A_picture_set_too_small_for_the_largest_board_closes_the_game_with_one_error()
    {
        var template = AttentionGameScene.Create(_w.Kit);
        var game = template.Get<MiniGame_AttentionGame>()!;
        // The largest board has 16 cards, so 15 pictures are one too few. The template is cut down
        // before it is loaded, since the check runs while the copy starts.
        game._sprites = game._sprites.Take(15).ToArray();
        var before = _w.Ledger.money;

        var copy = _w.Load(template, MiniGame_AttentionGame.Identifier);

        Assert.True(copy.IsDestroyed);
        Assert.Null(_w.Canvas.Find(MiniGame_AttentionGame.Identifier));
        var errors = _w.H.LogLines.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("AttentionGame", errors[0].Text);
        Assert.Contains("16", errors[0].Text);
        Assert.Contains("15", errors[0].Text);
        Assert.Equal(before, _w.Ledger.money);
        Assert.True(_w.Scene.Find("MainPanel")!.ActiveSelf);
    }

    public void Dispose() => _w.Dispose();
}

public class MiniBgAnimTests : IDisposable
{
    private readonly MindMint.Engine.Testing.Harness _h = new(seed: 3);

    /// <summary>
    /// Builds a background with x pieces in one list and z pieces in the other. The lists are
    /// filled before the first step, so the animation finds them when it starts.
    /// </summary>
    private (MiniBgAnim Anim, Node[] X, Node[] Z) Pieces(int x, int z)
    {
        var root = _h.Add(new Node("Bg"));
        var anim = root.Add<MiniBgAnim>();
        Node Piece(string name) { var n = new Node(name); root.AddChild(n); return n; }
        anim.itemsX = Enumerable.Range(0, x).Select(i => Piece("X" + i)).ToArray();
        anim.itemsZ = Enumerable.Range(0, z).Select(i => Piece("Z" + i)).ToArray();
        return (anim, anim.itemsX, anim.itemsZ);
    }

    [Fact]
    public void Every_x_piece_starts_before_the_first_z_piece_and_all_within_the_stagger()
    {
        var (_, xs, zs) = Pieces(3, 2);
        bool Moving(Node n) => _h.Tree.Tweens.IsTweening(n);
        // Three x pieces take up to three staggers before the first z piece may start, and 0.05 s
        // is added as slack. The second z piece is not checked, as it may start later.
        var frames = (int)((MiniBgAnim.MaxStagger * 3 + 0.05f) / MindMint.Engine.Testing.Harness.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            _h.Step();
            // Checked on every frame, because looking only at the end would miss a z piece that
            // started before an x piece.
            if (Moving(zs[0])) Assert.All(xs, x => Assert.True(Moving(x)));
        }
        Assert.All(xs.Append(zs[0]), n => Assert.True(Moving(n), n.Name + " has not started"));
    }

    [Fact]
    public void A_piece_leans_one_way_then_the_other_and_rests_every_four_seconds()
    {
        var (_, xs, zs) = Pieces(1, 1);
        _h.Step();
        var start = _h.Now - MindMint.Engine.Testing.Harness.FrameSeconds; // the first frame already moved it
        // Steps to a moment counted from the start of the movement, so the moments must be asked
        // for in rising order.
        void At(double t) => _h.StepSeconds((float)(start + t - _h.Now));
        // One swing takes 4 s: 40 degrees at 1 s, -40 at 3 s, level at 4 s and 40 again at 5 s.
        At(1.0);
        Assert.Equal(40f, xs[0].LocalEuler.X, 1f);
        At(3.0);
        Assert.Equal(-40f, xs[0].LocalEuler.X, 1f);
        At(4.0);
        Assert.Equal(0f, xs[0].LocalEuler.X, 1f);
        At(5.0);
        Assert.Equal(40f, xs[0].LocalEuler.X, 1f);
        Assert.Equal(0f, xs[0].LocalEuler.Z, 0.01f);
        Assert.Equal(0f, zs[0].LocalEuler.X, 0.01f);
        // The z piece starts after the x piece by a stagger, so only a range is checked: it has
        // turned, by no more than about 30 degrees, and around its own axis alone.
        Assert.InRange(Math.Abs(zs[0].LocalEuler.Z), 0.01f, 30.5f);
    }

    [Fact]
    public void Empty_lists_move_nothing()
    {
        var (anim, _, _) = Pieces(0, 0);
        _h.StepSeconds(1f);
        Assert.Equal(0, _h.Tree.Tweens.Count);
        Assert.DoesNotContain(_h.LogLines.Lines, l => l.Level >= LogLevel.Warning);
        _ = anim;
    }

    public void Dispose() => _h.Dispose();
}
