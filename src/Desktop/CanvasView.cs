using System.Numerics;

namespace MindMint.Desktop;

/// <summary>
/// Where the 1080 × 1920 canvas sits in a drawing target: a uniform scale and the offset of its top-left corner, in
/// target pixels (y down). The canvas keeps its shape; what is left of the target is letterbox bars.
/// </summary>
public readonly record struct CanvasView(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The canvas drawn 1:1 into a target of its own size (screenshots).</summary>
    public static readonly CanvasView Identity = new(1f, 0f, 0f);

    /// <summary>The largest view of the canvas that fits a <paramref name="width"/> × <paramref name="height"/> target, centred.</summary>
    public static CanvasView Fit(float width, float height)
    {
        if (!(width > 0) || !(height > 0)) return new CanvasView(0f, 0f, 0f);
        var scale = MathF.Min(width / Screen.Width, height / Screen.Height);
        return new CanvasView(scale, (width - Screen.Width * scale) / 2f, (height - Screen.Height * scale) / 2f);
    }

    public float Width => Screen.Width * Scale;
    public float Height => Screen.Height * Scale;

    /// <summary>Canvas point (origin bottom-left, y up) → target pixel (origin top-left, y down).</summary>
    public Vector2 ToTarget(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + (Screen.Height - canvas.Y) * Scale);

    /// <summary>Target pixel → canvas point; null when the pixel lies in the letterbox bars (or the view is empty).</summary>
    public Vector2? ToCanvas(Vector2 target)
    {
        if (!(Scale > 0)) return null;
        var x = (target.X - OffsetX) / Scale;
        var y = Screen.Height - (target.Y - OffsetY) / Scale;
        if (x < 0 || x > Screen.Width || y < 0 || y > Screen.Height) return null;
        return new Vector2(x, y);
    }
}
