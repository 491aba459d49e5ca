
namespace MiniGame;

/// <summary>
/// A round's pause: a window over the whole board (so a paused board cannot be studied) that holds the game world
/// still while it shows, with Resume, End round, the sound switch and the game's how-to-play text. It opens only while
/// its round runs; Esc, P or Resume close it, and the round goes on exactly where it stood.
/// </summary>
public sealed class RoundPause : Component, IDismissable
{
    [SceneData] public RoundFrame? _frame;
    [SceneData] public Button? _resumeBtn;
    [SceneData] public Button? _endRoundBtn;

    public bool IsOpen => Node.ActiveInHierarchy;

    /// <summary>Opens the pause over a running round; false if the round is not running or the pause already shows.</summary>
    public bool Pause()
    {
        if (IsOpen || _frame == null || !_frame.IsRunning) return false;
        Node.SetActive(true);
        Node.MakeLastSibling();
        Log.Info($"{_frame.Node.Name}: paused");
        return true;
    }

    public void Resume()
    {
        if (!IsOpen) return;
        Node.SetActive(false);
        Log.Info($"{_frame?.Node.Name}: resumed");
    }

    /// <summary>Ends the round as its end button would.</summary>
    public void EndRound()
    {
        Resume();
        _frame?.EndRound();
    }

    public bool CanDismiss => IsOpen;
    public void Dismiss() => Resume();

    protected override void OnCreate()
    {
        _resumeBtn?.AddClick(Resume);
        _endRoundBtn?.AddClick(EndRound);
    }

    /// <summary>The pauses of the running rounds in <paramref name="tree"/>, and any that is open.</summary>
    public static IEnumerable<RoundPause> In(SceneTree tree) =>
        tree.Roots.SelectMany(r => r.GetAllBelow<RoundPause>()).Where(p => !p.Node.IsDestroyed && !p.Node.DestroyQueued);

    /// <summary>Pauses every running round (the window went to the background); true if one was paused.</summary>
    public static bool PauseRunning(SceneTree tree)
    {
        var any = false;
        foreach (var pause in In(tree).ToList()) any |= pause.Pause();
        return any;
    }

    /// <summary>The Esc key: closes the frontmost pop-up (an open pause among them); with none open, pauses the
    /// running round. Behind a full-screen ad it does nothing.</summary>
    public static void BackKey(SceneTree tree)
    {
        if (Dismissal.Barred(tree)) return;
        if (!Dismissal.CloseFrontmost(tree)) PauseRunning(tree);
    }

    /// <summary>The P key: resumes an open pause, or else pauses the running round; nothing behind a full-screen ad.</summary>
    public static void PauseKey(SceneTree tree)
    {
        if (!Dismissal.Barred(tree)) Toggle(tree);
    }

    private static void Toggle(SceneTree tree)
    {
        var open = In(tree).Where(p => p.IsOpen).ToList();
        if (open.Count == 0) { PauseRunning(tree); return; }
        foreach (var pause in open) pause.Resume();
    }
}

/// <summary>The pause button in a round's top bar.</summary>
public sealed class PauseButton : Component
{
    [SceneData] public RoundPause? _pause;

    protected override void OnCreate() => Node.Get<Button>()?.AddClick(() => _pause?.Pause());
}
