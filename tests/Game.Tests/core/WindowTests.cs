/*
 * Checks the life of pop-up windows: WindowManager copies them under the canvas, BaseWindow
 * animates them in and out, and a push queue shows them one after another. Pop-in, pop-out and
 * destruction take game time, so the tests step the world by hand and look at the nodes between
 * steps. A Hide counts only once the pop-in has ended, which is why steps come before it.
 */
using System.Numerics;

namespace MindMint.Game.Tests.core;

public class WindowTests : IDisposable
{
    private readonly GameWorld _w = new();
    private WindowManager Manager => WindowManager.Instance!;

    [Fact]
    public void Each_request_makes_an_independent_copy_under_the_ui_root()
    {
        var a = Manager.GetWindow(WindowName.MiniGameUnlock, true)!;
        // The second argument decides whether the copy starts active.
        var b = Manager.GetWindow(WindowName.MiniGameUnlock, false)!;
        Assert.NotSame(a, b);
        Assert.Same(_w.Canvas, a.Parent);
        Assert.Same(_w.Canvas, b.Parent);
        Assert.Equal(WindowName.MiniGameUnlock, a.Name);
        Assert.Equal(WindowName.MiniGameUnlock, b.Name);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void Unknown_window_logs_and_returns_nothing()
    {
        Assert.Null(Manager.GetWindow("ShopWindow", true));
        Assert.True(_w.H.LogLines.Has(LogLevel.Error, "没有这个页面:ShopWindow"));
    }

    [Fact]
    public void Pop_in_ignores_hide_and_show_until_it_ends_then_pop_out_destroys_and_fires_once()
    {
        var node = Manager.GetWindow(WindowName.MiniGameUnlock, true)!;
        var window = node.Get<BaseWindow>()!;
        var panel = node.Find("window")!;
        var closed = 0;
        var destroyedWhenClosed = false;
        // Notes the node's state at the moment of the callback, which shows that the window is
        // destroyed, or queued for it, before its close events run.
        window.AddCloseEvent(() => { closed++; destroyedWhenClosed = node.DestroyQueued || node.IsDestroyed; });

        _w.H.Step(6); // 0.1 s into the pop-in
        Assert.True(window.IsAnimating);
        var scale = panel.LocalScale.X;
        Assert.InRange(scale, 0.01f, 1.1f);
        // Both calls come during the pop-in. An obeyed Hide would shrink the panel and an obeyed
        // Show would start it over, so a scale that keeps growing rules out both.
        window.Hide();
        window.Show();
        _w.H.Step();
        Assert.True(panel.LocalScale.X > scale); // continued, not restarted

        _w.H.StepSeconds(0.4f);
        Assert.False(window.IsAnimating);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.False(node.IsDestroyed);

        window.Hide();
        _w.H.StepSeconds(0.45f);
        Assert.True(node.IsDestroyed);
        Assert.Equal(1, closed);
        Assert.True(destroyedWhenClosed);
        Assert.Null(_w.Canvas.Find(WindowName.MiniGameUnlock));
    }

    [Fact]
    public void Push_queue_shows_the_next_window_after_the_previous_one_closed()
    {
        var first = Manager.AddInitPush(WindowName.MiniGameUnlock)!;
        var second = Manager.AddInitPush(WindowName.MiniGameUnlock)!;
        Manager.InitPushWindow();
        Assert.True(_w.H.LogLines.Has(LogLevel.Info, "NerUserRedBagWindow 33"));
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);

        // Lets the pop-in end; a Hide during it would be ignored and the queue would never move
        // on.
        _w.H.StepSeconds(0.5f);
        first.Get<BaseWindow>()!.Hide();
        // After 0.3 s the first window is still popping out and the second must wait; at 0.5 s in
        // all, the first is gone and the second is shown.
        _w.H.StepSeconds(0.3f);
        Assert.False(second.ActiveSelf);
        _w.H.StepSeconds(0.2f);
        Assert.True(first.IsDestroyed);
        Assert.True(second.ActiveSelf);

        _w.H.StepSeconds(0.5f);
        second.Get<BaseWindow>()!.Hide();
        _w.H.StepSeconds(0.5f);
        Assert.True(second.IsDestroyed);
        Assert.Null(_w.Canvas.Find(WindowName.MiniGameUnlock)); // nothing followed the last one
    }

    [Fact]
    public void The_ui_root_survives_scene_changes_and_moves_its_red_rain_button()
    {
        var canvas = StaticCanvas.insatnce!;
        Assert.True(canvas.Node.KeepAcrossScenes);
        canvas.LimitRedBagVisible(true);
        Assert.True(canvas.Node.Find("RedRainBtn")!.ActiveSelf);
        // The position is given in world coordinates and is read back as WorldPosition, not
        // relative to the canvas.
        canvas.SetLimitRedBagPos(new Vector3(100, 200, 0));
        Assert.Equal(new Vector3(100, 200, 0), canvas.Node.Find("RedRainBtn")!.WorldPosition);
    }

    public void Dispose() => _w.Dispose();
}
