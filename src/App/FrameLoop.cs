using System.Diagnostics;
using MindMint.Desktop;
using MindMint.Engine.Automation;
using MindMint.Game;
using MindMint.Services.Host;
using MiniGame;

namespace MindMint.App;

/// <summary>The frame loop: input, the driver, one step of the tree, drawing, uploads ahead, until the game closes.</summary>
public sealed partial class GameApp
{
    /// <summary>The canvas drawn plainly, without the renderer's shortcuts (nothing left out as covered or hidden, every
    /// picture blended and filtered from its whole mip chain): the same picture as a plain screenshot, by design.</summary>
    private static bool SaveEverything(SceneRenderer renderer, SceneTree tree, string file)
    {
        renderer.SkipCovered = renderer.ClipHidden = renderer.OpaqueUnblended = renderer.TexelForTexel = false;
        renderer.WholeChains = true;
        try { return renderer.SaveCanvas(tree, file); }
        finally
        {
            renderer.SkipCovered = renderer.ClipHidden = renderer.OpaqueUnblended = renderer.TexelForTexel = true;
            renderer.WholeChains = false;
        }
    }

    /// <summary>The canvas drawn without the letters of any label.</summary>
    private static bool SaveWithoutText(SceneRenderer renderer, SceneTree tree, string file)
    {
        renderer.SkipText = true;
        try { return renderer.SaveCanvas(tree, file); }
        finally { renderer.SkipText = false; }
    }

    private int Loop(SceneTree tree, GameWindow window, SceneRenderer renderer, RaylibAudioOutput? audio, AutomationServer? driver, Action afterFirstFrame)
    {
        long frames = 0;
        try { return Frames(tree, window, renderer, audio, driver, afterFirstFrame, ref frames); }
        finally
        {
            var (pictures, glyphs, pixels) = renderer.LastDraw;
            Log.Info($"{frames} frames drawn; the last one drew {pictures} pictures ({pixels / 1e6:F2} Mpx) and {glyphs} glyph quads, {renderer.LastTexelCopies} pictures texel for texel");
        }
    }

    private int Frames(SceneTree tree, GameWindow window, SceneRenderer renderer, RaylibAudioOutput? audio, AutomationServer? driver,
        Action afterFirstFrame, ref long frames)
    {
        while (true)
        {
            if (window.CloseRequested)
            {
                Log.Info("the window was closed");
                return 0;
            }
            if (driver is { QuitRequested: true }) return 0;
            if (_signals?.Received is { } signal)
            {
                Log.Info($"{signal} received; closing");
                return 0;
            }

            var seconds = _options.Screenshot != null ? ScreenshotFrameSeconds : Math.Min(window.FrameSeconds, MaxFrameSeconds);
            try
            {
                window.Refresh();
                Keys(window, tree);
                window.Pointer(tree);
                audio?.Update();
                driver?.Pump(tree);
                tree.Step(seconds);
                TellDiskFull();
                if (ProgressReset.TakeRequest()) ResetProgress(tree);
            }
            catch (Exception e) { Fault("frame", e); }

            try
            {
                renderer.DrawFrame(tree, window.View);
                driver?.AfterRender();
                // Pictures decoded ahead reach the graphics card a few milliseconds' worth per frame, before a game shows them.
                if (frames > 0)
                {
                    var start = Stopwatch.GetTimestamp();
                    while (renderer.UploadAhead() && Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs) { }
                }
            }
            catch (Exception e) { Fault("drawing", e); }

            frames++;
            if (frames == 1)
            {
                Log.Info($"first frame drawn {SecondsSinceStart():F2} s after the start");
                afterFirstFrame();
            }
            if (_options.QuitAfter is { } last && frames >= last)
            {
                Log.Info($"quitting after {frames} frames, as asked");
                return 0;
            }
            if (_options.Screenshot is { } shot && frames >= _options.Frames)
            {
                var path = Path.GetFullPath(shot);
                if (!renderer.SaveCanvas(tree, path)) return 1;
                Log.Info($"screenshot of frame {frames} saved to '{path}'");
                return 0;
            }
        }
    }

    /// <summary>Once each time the store finds the disk full (at the start, or when writes begin to fail), the player
    /// is told that progress is not being saved; meanwhile the store tries again each second.</summary>
    private void TellDiskFull()
    {
        _store?.SaveKept();
        var episodes = _store?.DiskFullEpisodes ?? 0;
        if (episodes == _diskFullTold) return;
        _diskFullTold = episodes;
        Log.Info($"the player is told: \"{DiskFullNotice}\"");
        HostNotice.Show(DiskFullNotice, DiskFullNoticeSeconds);
    }

    private static void Keys(GameWindow window, SceneTree tree)
    {
        var keys = window.ReadHotKeys();
        if (keys.HasFlag(HotKeys.Fullscreen)) window.ToggleFullscreen();
        if (keys.HasFlag(HotKeys.Back)) RoundPause.BackKey(tree);
        if (keys.HasFlag(HotKeys.Pause)) RoundPause.PauseKey(tree);
        if (keys.HasFlag(HotKeys.Mute)) SoundSwitch.Toggle();
        if (keys.HasFlag(HotKeys.Settings)) SettingsWindow.OpenKey(tree);
        window.ReadFocusKeys(tree);
        if (window.WentToBackground()) RoundPause.PauseRunning(tree);
    }

    /// <summary>An unexpected failure in the loop is logged once per kind; the game runs on.</summary>
    private void Fault(string where, Exception e)
    {
        if (_faults.Add(where + e.GetType().FullName + e.Message)) Log.Error($"{where} failed: {e}");
    }
}
