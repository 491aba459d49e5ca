using System.Numerics;
using System.Text;

namespace MindMint.Engine.UI;

public sealed class Image : Graphic
{
    [SceneData] public Sprite? Sprite;

    /// <summary>Sizes the node to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Node.Size = new Vector2(Sprite.Width, Sprite.Height);
    }
}
