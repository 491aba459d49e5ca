using System.Globalization;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>
/// Reads every label in view as the player sees it: the frame is saved with and without the letters (shadows stay), the
/// letters' pixels are those that changed and are near the label's colour, and each is measured against the frame
/// without text at the same place. A label passes at 4.5:1 (3:1 from <see cref="LargeText"/> canvas units) for nine
/// in ten of its letter pixels, and at no less than <see cref="SmallestText"/> canvas units (14 px at 540 × 960).
/// </summary>
public static class Readability
{
    public const float SmallestText = 28f;
    public const float LargeText = 48f;

    public sealed record Reading(string Path, string Text, float Size, double Contrast, int Pixels);

    /// <summary>The labels under <paramref name="root"/> in view now, read; also the problems found.</summary>
    public static (List<Reading> Read, List<string> Faults) Check(DriverClient driver, string root, string folder, string name)
    {
        var with = Path.Combine(folder, name + ".png");
        var without = Path.Combine(folder, name + "-notext.png");
        var answers = driver.SendTogether(
            ("tree", new JsonObject { ["root"] = root, ["activeOnly"] = true }),
            ("screenshot", new JsonObject { ["file"] = with }),
            ("screenshot", new JsonObject { ["file"] = without, ["withoutText"] = true }));
        foreach (var a in answers) Assert.True(a["ok"]!.GetValue<bool>(), a.ToJsonString());
        var a0 = PngPixels.Load(with);
        var b0 = PngPixels.Load(without);
        var read = new List<Reading>();
        var faults = new List<string>();
        foreach (var node in answers[0]["nodes"]!.AsArray().Select(n => n!.AsObject()))
        {
            if (node["text"] is not JsonValue t || t.GetValue<string>().Trim().Length == 0) continue;
            var path = (string)node["path"]!;
            var text = t.GetValue<string>();
            var size = node["fontSize"]!.GetValue<float>();
            var r = node["rect"]!;
            float F(string k) => r[k]!.GetValue<float>();
            // Canvas rectangle (origin bottom left) to the picture's rows (top first).
            int x0 = (int)F("x"), x1 = (int)(F("x") + F("w")), y0 = a0.Height - (int)(F("y") + F("h")), y1 = a0.Height - (int)F("y");
            if (x1 <= 0 || y1 <= 0 || x0 >= a0.Width || y0 >= a0.Height) continue; // off the canvas
            var colours = node["textColors"]!.AsArray().Select(c => Parse((string)c!)).Where(c => c.A > 250).ToList();
            if (colours.Count == 0) continue; // fading or hidden text
            var ratios = new List<double>();
            for (var y = Math.Max(0, y0 - 8); y < Math.Min(a0.Height, y1 + 8); y++)
                for (var x = Math.Max(0, x0 - 8); x < Math.Min(a0.Width, x1 + 8); x++)
                {
                    var p = a0[x, y];
                    var q = b0[x, y];
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) < 60) continue;
                    foreach (var c in colours)
                        if (Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B) < 48)
                        {
                            ratios.Add(Contrast(c, q));
                            break;
                        }
                }
            if (size < SmallestText - 0.01f) faults.Add($"{name}: '{Short(text)}' ({path}) is {size:0.#} units, under {SmallestText}");
            if (ratios.Count < 12) continue; // too few letter pixels to judge (mostly hidden behind something)
            ratios.Sort();
            var tenth = ratios[ratios.Count / 10];
            var need = size >= LargeText ? 3.0 : 4.5;
            read.Add(new Reading(path, text, size, tenth, ratios.Count));
            if (tenth < need) faults.Add($"{name}: '{Short(text)}' ({path}) reads {tenth:0.00}:1, under {need}:1");
        }
        return (read, faults);
    }

    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s.Replace('\n', ' ');

    private static Color Parse(string hex)
    {
        var v = uint.Parse(hex.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private static double Luminance(Color c)
    {
        static double L(byte v)
        {
            var s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }

    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
