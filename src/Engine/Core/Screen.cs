using System.Numerics;

namespace MindMint.Engine.Core;

/// <summary>The virtual canvas the game is laid out on: portrait, in pixels, origin bottom-left, y up.</summary>
public static class Screen
{
    public const int Width = 1080;
    public const int Height = 1920;

    public static Vector2 Size => new(Width, Height);
    public static Vector2 Center => new(Width * 0.5f, Height * 0.5f);
}

/// <summary>Whether the game fills the screen, as the desktop window tells it; the game can ask to switch.</summary>
public static class WindowMode
{
    public static Func<bool> IsFullscreen { get; set; } = () => false;
    /// <summary>Switches between fullscreen and a window; nothing where the game has no window.</summary>
    public static Action Toggle { get; set; } = () => { };
}
