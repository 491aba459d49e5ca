using System.Numerics;

namespace MindMint.Engine;

/// <summary>The virtual canvas the game is laid out on: portrait, in pixels, origin bottom-left, y up.</summary>
public static class Screen
{
    public const int Width = 1080;
    public const int Height = 1920;

    public static Vector2 Size => new(Width, Height);
    public static Vector2 Center => new(Width * 0.5f, Height * 0.5f);
}
