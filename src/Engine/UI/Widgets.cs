using System.Numerics;
using System.Text;

namespace MindMint.Engine;

/// <summary>Something drawn in the node's rectangle that can catch the pointer.</summary>
public abstract class Graphic : Component
{
    [SceneData] public Rgba Color = Rgba.White;
    /// <summary>Whether the pointer stops at this element (and blocks what lies below it).</summary>
    [SceneData] public bool CatchesPointer = true;
}

public sealed class Image : Graphic
{
    [SceneData] public Sprite? Sprite;

    /// <summary>Sizes the node to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Node.Size = new Vector2(Sprite.Width, Sprite.Height);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A run of text in one colour; a null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Rgba? Color);

public sealed class Text : Graphic
{
    [SceneData] private string _content = "";
    private TextRun[]? _runs;

    public Text() => CatchesPointer = false;

    [SceneData] public float FontSize = 48f;
    [SceneData] public TextAlign Align = TextAlign.Center;
    [SceneData] public bool Wrap = true;
    /// <summary>A soft dark outline for text drawn over busy pictures.</summary>
    [SceneData] public bool Shadow;

    public string Content
    {
        get => _content;
        set { if (_content != value) { _content = value ?? ""; _runs = null; } }
    }

    /// <summary>The content split into coloured runs, with the colour markup removed.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= RichText.Parse(_content);

    /// <summary>The text as shown, without markup.</summary>
    public string Plain => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>Reads the colour markup of labels: <c>&lt;color=red&gt;…&lt;/color&gt;</c> (names or #RRGGBB[AA]), nestable.
/// A tag that is not well-formed stays in the text as written.</summary>
public static class RichText
{
    public static TextRun[] Parse(string text)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Rgba>();
        var sb = new StringBuilder();
        var i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
            sb.Clear();
        }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Rgba.TryParse(tag[6..], out var c))
                    {
                        Flush(); stack.Push(c); i = close + 1; continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush(); stack.Pop(); i = close + 1; continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs.ToArray();
    }
}

public sealed class Button : Component
{
    private readonly List<Action> _handlers = new();

    [SceneData] public bool Interactable = true;

    /// <summary>Adds a click handler; handlers run in the order added.</summary>
    public void AddClick(Action handler) => _handlers.Add(handler);

    public void RemoveAllClicks() => _handlers.Clear();

    /// <summary>Fires the click handlers if the button is interactable and shown. Returns whether it fired.</summary>
    public bool Press()
    {
        if (!Interactable || !IsShown) return false;
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"click handler of '{Node.Name}' failed: {e}"); }
        }
        return true;
    }
}

/// <summary>Places the active children of its node in a grid of equal cells, centred in the node's rectangle.
/// With <see cref="FixedRows"/> the row count is fixed and columns follow from the child count; otherwise the column count is.
/// Cells fill row by row from the top left, and the block of cells in use is centred.</summary>
public sealed class GridLayout : Component, ILayoutPass
{
    [SceneData] public bool FixedRows = true;
    [SceneData] public int Count = 2;
    [SceneData] public Vector2 CellSize = new(100, 100);
    [SceneData] public Vector2 Spacing = new(10, 10);

    private readonly List<Node> _placed = new();

    public void Arrange()
    {
        var children = _placed;
        children.Clear();
        // By index: this runs every frame, and a foreach over the list interface would allocate its enumerator.
        var all = Node.Children;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { ActiveSelf: true, IsDestroyed: false, DestroyQueued: false } c) children.Add(c);
        if (children.Count == 0) return;
        var fixedCount = Math.Max(1, Count);
        var n = children.Count;
        // The grid is centred on the cells in use: fewer children than a full row (or column) take less room.
        var cols = FixedRows ? (n + fixedCount - 1) / fixedCount : Math.Min(fixedCount, n);
        var rows = (n + cols - 1) / cols;
        var width = cols * CellSize.X + (cols - 1) * Spacing.X;
        var height = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        for (var i = 0; i < children.Count; i++)
        {
            // Fill row by row, from the top left.
            var row = i / cols;
            var col = i % cols;
            var x = -width / 2 + CellSize.X / 2 + col * (CellSize.X + Spacing.X);
            var y = height / 2 - CellSize.Y / 2 - row * (CellSize.Y + Spacing.Y);
            var child = children[i];
            child.LocalPosition = new Vector3(x, y, child.LocalPosition.Z);
            child.Size = CellSize;
        }
    }
}

/// <summary>The picture the desktop shows for the game's window; scene data of the main scene.</summary>
public sealed class WindowIcon : Component
{
    [SceneData] public Sprite? Picture;
}

/// <summary>A line through points in the node's own units, (0, 0) being the node's centre; optionally a dot on each point.
/// It follows the node's position and scale, not its turn. Points are set at run time.</summary>
public sealed class Polyline : Graphic
{
    private Vector2[] _points = Array.Empty<Vector2>();

    public Polyline() => CatchesPointer = false;

    [SceneData] public float Thickness = 6f;
    /// <summary>Radius of the dot drawn on each point; 0 draws none.</summary>
    [SceneData] public float DotRadius;

    public IReadOnlyList<Vector2> Points => _points;

    public void SetPoints(IEnumerable<Vector2> points) => _points = points.ToArray();
}
