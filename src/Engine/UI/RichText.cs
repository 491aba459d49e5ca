/*
 * Splits label text into runs of one colour in a single pass from left to right. Plain characters
 * collect in a buffer, and a stack holds the open colours with the innermost on top. Each accepted
 * tag flushes the buffer as a run and then changes the stack.
 */
using System.Numerics;
using System.Text;

namespace MindMint.Engine.UI;

/// <summary>Reads the colour markup of labels: <c>&lt;color=red&gt;…&lt;/color&gt;</c> (names or #RRGGBB[AA]), nestable.
/// A tag that is not well-formed stays in the text as written.</summary>
public static class RichText
{
    public static TextRun[] Parse(string text)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Rgba>();
        var sb = new StringBuilder();
        var i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            // An empty stack gives null: "a<color=red>b</color>c" yields a with null, b with red,
            // c with null.
            runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
            sb.Clear();
        }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Rgba.TryParse(tag[6..], out var c))
                    {
                        // Flush comes before the push, because it colours the buffered text with
                        // the current stack top.
                        Flush(); stack.Push(c); i = close + 1; continue;
                    }
                    // A closing tag with no colour open falls through and is kept as text.
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush(); stack.Pop(); i = close + 1; continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs.ToArray();
    }
}
