
namespace MiniGame;

/// <summary>Shows the stars of a star row again elsewhere, such as on the result window.</summary>
public sealed class StarMirror : Component
{
    [SceneData] public StarComponent? source;
    [SceneData] public Image[] images = Array.Empty<Image>();

    protected override void OnFrame()
    {
        if (source == null) return;
        for (var i = 0; i < images.Length && i < source._stars.Length; i++)
            if (images[i] != null && source._stars[i] != null) images[i].Sprite = source._stars[i].Sprite;
    }
}
