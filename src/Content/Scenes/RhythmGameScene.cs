using System.Numerics;
using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The rhythm game's template: the shared round frame around a ring of six pads, each with its own note.</summary>
public static class RhythmGameScene
{
    public const float RingRadius = 330f;

    public static Node Create(ContentKit kit)
    {
        var texts = RoundTexts.Of(MiniGme_RhythmGame.Identifier);
        var scene = RoundScene.Open<MiniGme_RhythmGame>(kit, MiniGme_RhythmGame.Identifier, texts, out var game);
        game._scoreText = scene.BestLabel;

        var ring = Node("Pads", 0, -80).Under(scene.Root);
        Node("Hub").Under(ring).Picture(kit.Sprite("pad_hub"));
        var pads = new List<MiniGame_RhythmGameItem>();
        for (var i = 0; i < Pads.Colours.Length; i++)
        {
            // Clockwise from the top, from the lowest note to the highest.
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / Pads.Colours.Length;
            var pad = Node("Pad" + i, RingRadius * MathF.Cos(angle), RingRadius * MathF.Sin(angle)).Under(ring);
            pad.Picture(kit.Sprite($"pad_{i}"), catches: true);
            pad.Add<Button>();
            // The number key that taps it, on a dark disc at the pad's outer edge.
            var key = Node("Key", 0, -118, 64, 64).Under(pad);
            key.Picture(kit.Sprite("key_disc"));
            Node("Digit", 0, 2, 64, 64).Under(key).Label((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 40, Rgba.White);
            var item = pad.Add<MiniGame_RhythmGameItem>();
            item._clip = kit.Sound(Notes.Scale[i].Name);
            var c = Pads.Colours[i];
            item._hightLightColor = Rgba.FromBytes((byte)(c >> 16), (byte)(c >> 8), (byte)c);
            pads.Add(item);
        }
        game._buttons = pads.ToArray();
        game._turnText = Node("TurnText", 0, -635, 900, 80).Under(scene.Root).Label(TextTable.Default.English("rhythm.watch"), 52, Rgba.White, shadow: true);
        game._rhythmInfoInfos = Sequences(pads.Count).Select(s => new MiniGme_RhythmGame.RhythmInfo { clickOrder = s }).ToList();

        return scene.Close();
    }

    /// <summary>
    /// Two tunes of each length from 3 to 14 pads: 24 in all, whose playbacks alone take longer than a round, so the list
    /// never runs out for a player. Each is a walk over the scale, mostly by steps, with the odd leap or repeated note.
    /// </summary>
    public static int[][] Sequences(int padCount)
    {
        var dice = new Dice(2718);
        int[] starts = [0, 2, 3];
        int[] moves = [-1, 1, -1, 1, -2, 2, 0];
        var list = new List<int[]>();
        for (var length = 3; length <= 14; length++)
            for (var k = 0; k < 2; k++)
            {
                var tune = new int[length];
                var pad = starts[(int)(dice.Unit() * starts.Length)];
                for (var i = 0; i < length; i++)
                {
                    tune[i] = pad;
                    var move = moves[(int)(dice.Unit() * moves.Length)];
                    var next = pad + move;
                    pad = next < 0 || next >= padCount ? pad - move : next;
                }
                list.Add(tune);
            }
        return list.ToArray();
    }
}
