using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick for the game's own figures: a bare Raylib-cs program that opens the same 540 × 960 window and draws a
// given number of sprites (covering a given number of pixels in all) and glyph quads each frame, nothing else.
//   --fps N (0: uncapped; default 60 with vsync)  --quit-after N  --sprites N  --pixels N  --glyphs N
var fps = 60;
int? quitAfter = null;
int sprites = 12, glyphs = 200;
double pixels = 700_000;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--fps": fps = value; break;
        case "--quit-after": quitAfter = value; break;
        case "--sprites": sprites = value; break;
        case "--pixels": pixels = value; break;
        case "--glyphs": glyphs = value; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(fps == 60 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "BareProbe");
Raylib.SetTargetFPS(fps);

// The first frame is the window alone, cleared: the start figure is the bare cost of a window. The picture and the
// default font are made after it, for the frame figures.
Texture2D texture = default;
Font font = default;
Rectangle glyph = default;

var side = sprites > 0 ? (float)Math.Sqrt(pixels / sprites) : 0f;
long frames = 0;
while (!Raylib.WindowShouldClose())
{
    if (frames == 0)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        frames++;
        Console.WriteLine($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F2} s after the start");
        var image = Raylib.GenImageGradientLinear(512, 512, 45, Color.SkyBlue, Color.DarkPurple);
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font = Raylib.GetFontDefault();
        unsafe { glyph = font.Recs[33]; }
        continue;
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    for (var s = 0; s < sprites; s++)
    {
        var at = new Rectangle(s * 37 % 540, s * 53 % 960, side, side);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 512, 512), at, Vector2.Zero, 0f, Color.White);
    }
    Raylib.EndBlendMode();
    for (var g = 0; g < glyphs; g++)
    {
        var at = new Rectangle(g * 13 % 520, g / 40 * 22 % 940, 12, 18);
        Raylib.DrawTexturePro(font.Texture, glyph, at, Vector2.Zero, 0f, Color.White);
    }
    Raylib.EndDrawing();
    frames++;
    if (frames % 100 == 0) Console.WriteLine($"frame {frames}");
    if (quitAfter is { } last && frames >= last) break;
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;

