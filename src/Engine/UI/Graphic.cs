using System.Numerics;
using System.Text;

namespace MindMint.Engine.UI;

/// <summary>Something drawn in the node's rectangle that can catch the pointer.</summary>
public abstract class Graphic : Component
{
    [SceneData] public Rgba Color = Rgba.White;
    /// <summary>Whether the pointer stops at this element (and blocks what lies below it).</summary>
    [SceneData] public bool CatchesPointer = true;
}
