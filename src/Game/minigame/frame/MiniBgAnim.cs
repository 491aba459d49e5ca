using System.Collections;
using System.Numerics;

namespace MiniGame;

/// <summary>
/// Keeps decorative background pieces swinging for as long as they exist: those in <see cref="itemsX"/> tilt about the
/// x axis, those in <see cref="itemsZ"/> swing in the screen plane. Each piece starts up to 0.2 s after the one before,
/// so they never move in step.
/// </summary>
public sealed class MiniBgAnim : Component
{
    public const float MaxStagger = 0.2f;

    [SceneData] public Node[] itemsX = Array.Empty<Node>();
    [SceneData] public Node[] itemsZ = Array.Empty<Node>();

    protected override void OnFirstFrame() => StartRoutine(StartPieces());

    private IEnumerator StartPieces()
    {
        foreach (var piece in itemsX)
        {
            Swing(piece, new Vector3(40f, 0f, 0f));
            yield return Wait.Seconds(GameRandom.Range(0f, MaxStagger));
        }
        foreach (var piece in itemsZ)
        {
            Swing(piece, new Vector3(0f, 0f, -30f));
            yield return Wait.Seconds(GameRandom.Range(0f, MaxStagger));
        }
    }

    // Out to one side in 1 s, across to the other in 2 s, back to rest in 1 s; a 4 s cycle, for ever.
    private static void Swing(Node? piece, Vector3 side)
    {
        if (piece == null) return;
        new Sequence(piece)
            .Append(Tween.Rotate(piece, side, 1f))
            .Append(Tween.Rotate(piece, -side, 2f))
            .Append(Tween.Rotate(piece, Vector3.Zero, 1f))
            .SetEase(Ease.Linear)
            .SetLoops(-1)
            .Play();
    }
}
