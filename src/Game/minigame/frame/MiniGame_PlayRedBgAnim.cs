using System.Numerics;

namespace MiniGame;

/// <summary>The round's cash counter: red bags fly to it along a random curve and their rewards join its total.</summary>
public sealed class MiniGame_PlayRedBgAnim : Component
{
    private const int Segments = 30;
    private const float StepSeconds = 0.03f;

    [SceneData] public MindMint.Engine.UI.Text? _cashText;
    [SceneData] public Node? _redBagPos;
    [SceneData] public Node? _redBagGo;

    private float _cashCount; // mirrors the purse's total

    /// <summary>The money of this game copy (the counter sits on the copy's root).</summary>
    public BTC.RoundPurse Purse => BTC.RoundPurse.Of(Node);

    /// <summary>Launches one red bag from <paramref name="tranPos"/> and adds <paramref name="rewardCount"/> to the total.</summary>
    public void PlayRedBagAnim(Node tranPos, float rewardCount)
    {
        if (_redBagGo != null && _redBagPos != null)
        {
            var bag = Node.Copy(_redBagGo, Node);
            bag.WorldPosition = tranPos.WorldPosition;
            bag.LocalScale = new Vector3(0.6f);
            bag.SetActive(true);

            var start = tranPos.WorldPosition;
            var control = new Vector3(GameRandom.Range(-100, 100), GameRandom.Range(-100, 100), 0f);
            var points = BezierUtils.GetBeizerList(start, control, _redBagPos.WorldPosition, Segments);
            var flight = new Sequence(bag);
            var step = ReducedMotion.Seconds(StepSeconds);
            foreach (var p in points) flight.Append(Tween.Move(bag, p, step).SetEase(Ease.Linear));
            flight.OnDone(bag.Destroy).Play();
        }
        else
        {
            Log.Warn($"red-bag counter on '{Node.Name}' has no bag template or landing spot");
        }
        Purse.Earn(rewardCount);
        _cashCount = Purse.Total;
    }

    /// <summary>The whole part of the red-bag total over every round of this copy.</summary>
    public int RedCashCount() => Purse.Whole;

    /// <summary>What this round's bags have brought: the counter shows it.</summary>
    public int RoundCashCount() => Purse.RoundCash;

    protected override void OnFirstFrame()
    {
        ShowCount();
        _redBagPos?.SetActive(true);
    }

    protected override void OnFrame() => ShowCount();

    private int _shown = -1;

    // Formats only when the whole-dollar total changes; the label reads the same every frame in between.
    private void ShowCount()
    {
        var whole = RoundCashCount();
        if (_cashText == null || whole == _shown) return;
        _shown = whole;
        _cashText.Content = string.Format("{0} $", whole);
    }
}

public static class BezierUtils
{
    /// <summary><paramref name="segmentNum"/> points along the quadratic curve, from one step after the start to the end.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        var points = new Vector3[Math.Max(0, segmentNum)];
        for (var i = 1; i <= points.Length; i++)
        {
            var t = i / (float)segmentNum;
            points[i - 1] = CalculateCubicBezierPoint(t, startPoint, controlPoint, endPoint);
        }
        return points;
    }

    private static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }
}
