using System.Numerics;
using System.Text;

namespace MindMint.Engine.UI;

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
