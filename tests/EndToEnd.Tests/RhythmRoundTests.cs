using static MindMint.EndToEnd.Tests.Support.RoundReading;

namespace MindMint.EndToEnd.Tests;

/// <summary>A rhythm round in the real window: the sequence read from the pads' flashes and tapped back with the real
/// pointer, a wrong pad, and the round's red bags in a balance that survives a restart.</summary>
[Collection(GameBinaryCollection.Name)]
public sealed class RhythmRoundTests
{
    private const string Name = "RhythmGame";

    /// <summary>Watches a playback and returns the pads in the order they flashed. A pad flashes for 0.5 s and the next
    /// begins 0.6 s after it, so a pad flashing again shows as its colour deepening after it had faded. Returns once no
    /// pad has lit for 0.5 s, by when the pads take taps. A flash still showing when it starts is the player's own tap and is
    /// passed over.</summary>
    private static List<int> ReadPlayback(DriverClient driver, string pads, string? shot = null)
    {
        var order = new List<int>();
        int last = -1, lastTint = 0;
        var fading = false;
        var quiet = false; // a pad still lit from the player's own tap is not part of the playback
        var lastLit = double.NaN;
        var deadline = driver.Now() + 15;
        while (true)
        {
            var now = driver.Now();
            Assert.True(now < deadline, "the playback did not end; read so far: " + string.Join(",", order));
            var tints = driver.Children(pads).Where(n => n["name"]!.GetValue<string>().StartsWith("Pad"))
                .Select(n => (Pad: int.Parse(n["name"]!.GetValue<string>()[3..]), Tint: Tint(n))).ToList();
            var (pad, tint) = tints.MaxBy(t => t.Tint);
            quiet |= tint == 0;
            if (!quiet) continue;
            if (tint > 250 && shot != null)
            {
                driver.ShotForDocs(shot); // a pad lit at the height of its flash
                shot = null;
            }
            if (tint > 0)
            {
                if (pad != last || fading && tint > lastTint)
                {
                    order.Add(pad);
                    fading = false;
                }
                else if (tint < lastTint) fading = true;
                (last, lastTint, lastLit) = (pad, tint, now);
            }
            else
            {
                (last, lastTint) = (-1, 0);
                if (order.Count > 0 && now - lastLit > 0.5) return order;
            }
        }
    }

    [Fact]
    public void A_sequence_read_from_the_flashes_and_tapped_back_scores_and_a_wrong_pad_replays_it() =>
        RoundEnd.Round(Name, (session, game) =>
        {
            var driver = session.Driver;
            var pads = game + "/Pads";

            var first = ReadPlayback(driver, pads, shot: "rhythm");
            Assert.Equal(3, first.Count);
            for (var i = 0; i < first.Count; i++)
            {
                session.Press($"{pads}/Pad{first[i]}");
                var score = $"当前记录: {2 * (i + 1)}";
                Assert.True(driver.WaitUntil(() => driver.Text(game + "/CurrentText") == score),
                    $"tap {i + 1} of {string.Join(",", first)} did not score: {driver.Text(game + "/CurrentText")}");
            }
            Assert.Equal($"{70 * first.Count} $", driver.Text(game + "/CashText"));

            // The next sequence plays; a wrong first pad plays it again from the start.
            var second = ReadPlayback(driver, pads);
            Assert.InRange(second.Count, 3, 4);
            var wrong = Enumerable.Range(0, 6).First(p => p != second[0]);
            session.Press($"{pads}/Pad{wrong}");
            Assert.True(driver.WaitUntil(() => driver.Shown(game + "/ErrorMark")), "no wrong mark over the pad");
            Assert.Equal(second, ReadPlayback(driver, pads));
            Assert.Equal("当前记录: 6", driver.Text(game + "/CurrentText"));
            return 70 * first.Count;
        }, "--language", "zh");
}
