using System.Numerics;
using System.Text;

namespace MindMint.Engine.UI;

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
