using System.Numerics;

namespace MindMint.Engine.Input;

/// <summary>The keys that move and use the keyboard focus.</summary>
public enum FocusKey { Next, Previous, Up, Down, Left, Right, Press }

/// <summary>Lets a number key (1–9) press its button while that button can be reached, as a game's answers or pads.</summary>
public sealed class NumberKey : Component
{
    [SceneData] public int Digit;
}

/// <summary>
/// The keyboard focus of a scene: one button at a time, marked by a ring once a key has been used (and until the
/// pointer is used again). Only buttons the pointer could press take the focus: shown, interactable, their centre on
/// the canvas, and the pointer routing at that centre reaching that very button. So a pop-up or overlay in front holds
/// the focus by covering what lies behind it, and when it goes the focus returns to the button that had it before.
/// </summary>
public sealed class KeyFocus
{
    public const string RingName = "FocusRing";
    private const int Remembered = 16;
    // Buttons whose centres lie closer than this in height count as one row of the screen order.
    private const float RowTolerance = 40f;
    private const float RingMargin = 10f;

    private readonly SceneTree _tree;
    private readonly Queue<(FocusKey? Key, int Digit)> _keys = new();
    private readonly List<Button> _history = new();
    private Node? _ring;

    internal KeyFocus(SceneTree tree) => _tree = tree;

    /// <summary>The focused button, if any (it may be hidden from view by the ring being off).</summary>
    public Button? Focused { get; private set; }

    /// <summary>Whether the ring shows: from the first key until the pointer is used.</summary>
    public bool RingShown { get; private set; }

    public void Queue(FocusKey key) => _keys.Enqueue((key, 0));

    /// <summary>Queues a number key 1–9.</summary>
    public void QueueDigit(int digit)
    {
        if (digit is >= 1 and <= 9) _keys.Enqueue((null, digit));
    }

    internal void PointerUsed()
    {
        RingShown = false;
        _ring?.SetActive(false);
    }

    /// <summary>The buttons the pointer could press now, in screen order: rows from the top, then left to right.</summary>
    public List<Button> Reachable()
    {
        var found = new List<Button>();
        foreach (var root in _tree.Roots) Collect(root, found);
        found.RemoveAll(b => !CanReach(b));
        var centres = found.ToDictionary(b => b, Centre);
        var byHeight = found.OrderByDescending(b => centres[b].Y).ToList();
        var ordered = new List<Button>(found.Count);
        var row = new List<Button>();
        var rowY = float.NaN;
        foreach (var b in byHeight)
        {
            var y = centres[b].Y;
            if (row.Count > 0 && rowY - y > RowTolerance)
            {
                ordered.AddRange(row.OrderBy(r => centres[r].X));
                row.Clear();
            }
            if (row.Count == 0) rowY = y;
            row.Add(b);
        }
        ordered.AddRange(row.OrderBy(r => centres[r].X));
        return ordered;
    }

    /// <summary>Handles the queued keys (after the pointer, in the frame step), then keeps the focus and ring true.</summary>
    internal void Run()
    {
        if (_keys.Count == 0 && !RingShown) return;
        var reachable = Reachable();
        if (RingShown && (Focused == null || !reachable.Contains(Focused))) Focused = Returned(reachable);
        while (_keys.Count > 0)
        {
            var (key, digit) = _keys.Dequeue();
            if (key == null)
            {
                var target = reachable.FirstOrDefault(b => b.Node.Get<NumberKey>() is { Enabled: true } n && n.Digit == digit);
                if (target == null) continue;
                Focus(target);
                target.Press();
                reachable = Reachable();
                continue;
            }
            if (!RingShown || Focused == null)
            {
                // The first key only shows where the focus is.
                RingShown = true;
                if (Focused == null && reachable.Count > 0) Focus(reachable[0]);
                continue;
            }
            if (key == FocusKey.Press)
            {
                Focused.Press();
                reachable = Reachable();
                if (Focused != null && !reachable.Contains(Focused)) Focused = Returned(reachable);
                continue;
            }
            if (Moved(reachable, key.Value) is { } next) Focus(next);
        }
        if (Focused != null && !reachable.Contains(Focused)) Focused = Returned(reachable);
    }

    private void Focus(Button button)
    {
        Focused = button;
        _history.Remove(button);
        _history.Add(button);
        if (_history.Count > Remembered) _history.RemoveAt(0);
    }

    /// <summary>The focus after its button went (covered, hidden, destroyed): the latest earlier holder still in
    /// reach, so a closed pop-up gives it back; else the first button in screen order.</summary>
    private Button? Returned(List<Button> reachable)
    {
        _history.RemoveAll(b => b.Node.IsDestroyed);
        for (var i = _history.Count - 1; i >= 0; i--)
            if (reachable.Contains(_history[i]))
            {
                var back = _history[i];
                Focus(back);
                return back;
            }
        if (reachable.Count == 0) return null;
        Focus(reachable[0]);
        return reachable[0];
    }

    private Button? Moved(List<Button> reachable, FocusKey key)
    {
        var at = reachable.IndexOf(Focused!);
        if (reachable.Count == 0) return null;
        switch (key)
        {
            case FocusKey.Next: return reachable[(at + 1) % reachable.Count];
            case FocusKey.Previous: return reachable[(at - 1 + reachable.Count) % reachable.Count];
        }
        var dir = key switch
        {
            FocusKey.Up => new Vector2(0, 1),
            FocusKey.Down => new Vector2(0, -1),
            FocusKey.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = Centre(Focused!);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in reachable)
        {
            if (b == Focused) continue;
            var d = Centre(b) - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 3f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) return best;
        // Nothing that way: round to the other end of the screen order.
        return key is FocusKey.Down or FocusKey.Right
            ? reachable[(at + 1) % reachable.Count]
            : reachable[(at - 1 + reachable.Count) % reachable.Count];
    }

    private static void Collect(Node node, List<Button> into)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.DestroyQueued || node.Name == RingName) return;
        if (node.Get<Button>() is { Enabled: true, Interactable: true, IsShown: true } b) into.Add(b);
        foreach (var c in node.Children) Collect(c, into);
    }

    private bool CanReach(Button button)
    {
        var c = Centre(button);
        if (c.X < 0 || c.X > Screen.Width || c.Y < 0 || c.Y > Screen.Height) return false;
        var hit = PointerRouter.TopmostAt(_tree, c);
        for (var n = hit; n != null; n = n.Parent)
            if (n.Get<Button>() is { Enabled: true } first) return first == button;
        return false;
    }

    private static Vector2 Centre(Button b)
    {
        var (min, max) = b.Node.WorldRect;
        return (min + max) / 2f;
    }

    /// <summary>Puts the ring round the focused button, in front of everything (at the end of the frame step).</summary>
    internal void PlaceRing()
    {
        if (!RingShown && _ring == null) return;
        var show = RingShown && Focused != null;
        if (_ring == null || _ring.IsDestroyed)
        {
            if (!show) return;
            _ring = new Node(RingName) { KeepAcrossScenes = true };
            var edge = new Node("Edge");
            edge.Add<Polyline>().Color = new Rgba(0.08f, 0.08f, 0.12f, 1f);
            edge.SetParent(_ring);
            var line = new Node("Line");
            line.Add<Polyline>().Color = new Rgba(1f, 0.84f, 0.2f, 1f);
            line.SetParent(_ring);
            _tree.AddRoot(_ring);
        }
        _ring.SetActive(show);
        if (!show) return;
        _ring.MakeLastSibling();
        var (min, max) = Focused!.Node.WorldRect;
        min -= new Vector2(RingMargin);
        max += new Vector2(RingMargin);
        var box = new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y), min };
        var edgeLine = _ring.Children[0].Get<Polyline>()!;
        edgeLine.Thickness = 14f;
        edgeLine.DotRadius = 7f;
        edgeLine.SetPoints(box);
        var inner = _ring.Children[1].Get<Polyline>()!;
        inner.Thickness = 7f;
        inner.DotRadius = 3.5f;
        inner.SetPoints(box);
    }
}
