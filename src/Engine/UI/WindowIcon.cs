using System.Numerics;
using System.Text;

namespace MindMint.Engine.UI;

/// <summary>The picture the desktop shows for the game's window; scene data of the main scene.</summary>
public sealed class WindowIcon : Component
{
    [SceneData] public Sprite? Picture;
}
