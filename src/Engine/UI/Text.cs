using System.Numerics;
using System.Text;

namespace MindMint.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A run of text in one colour; a null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Rgba? Color);

public sealed class Text : Graphic
{
    [SceneData] private string _content = "";
    private TextRun[]? _runs;

    public Text() => CatchesPointer = false;

    [SceneData] public float FontSize = 48f;
    [SceneData] public TextAlign Align = TextAlign.Center;
    [SceneData] public bool Wrap = true;
    /// <summary>A soft dark outline for text drawn over busy pictures.</summary>
    [SceneData] public bool Shadow;

    public string Content
    {
        get => _content;
        set { if (_content != value) { _content = value ?? ""; _runs = null; } }
    }

    /// <summary>The content split into coloured runs, with the colour markup removed.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= RichText.Parse(_content);

    /// <summary>The text as shown, without markup.</summary>
    public string Plain => string.Concat(Runs.Select(r => r.Text));
}
