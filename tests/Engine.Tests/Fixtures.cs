using System.Numerics;

namespace MindMint.Engine.Tests;

/// <summary>Writes "label:Call" for each lifecycle call into a journal shared by the components of a test.</summary>
internal sealed class Probe : Component
{
    public Probe(List<string> journal, string label) { Journal = journal; Label = label; }

    public List<string> Journal { get; }
    public string Label { get; }
    public Action? Frame;

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnShow() => Note("Show");
    protected internal override void OnFirstFrame() => Note("First");
    protected internal override void OnFrame() { Note("Frame"); Frame?.Invoke(); }
    protected internal override void OnHide() => Note("Hide");
    protected internal override void OnDestroy() => Note("Destroy");
}

/// <summary>A component that does nothing; for timers, routines and lookups.</summary>
public sealed class Plain : Component;

internal static class Fixture
{
    public static Probe Probe(this Node node, List<string> journal, string label) =>
        (Probe)node.Add(new Probe(journal, label));

    /// <summary>A child node under <paramref name="parent"/>, placed locally.</summary>
    public static Node Child(this Node parent, string name, float x = 0, float y = 0)
    {
        var n = new Node(name) { LocalPosition = new Vector3(x, y, 0) };
        parent.AddChild(n);
        return n;
    }

    /// <summary>An image of the given size that catches the pointer.</summary>
    public static Node Panel(this Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.Child(name, x, y);
        n.Size = new Vector2(w, h);
        n.Add<Image>();
        return n;
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
