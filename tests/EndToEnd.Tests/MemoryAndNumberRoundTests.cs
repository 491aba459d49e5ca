/*
 * Plays a memory round and a number round with clicks at nodes found in the driver's tree. Helpers
 * turn the board's nodes into cards or numbered tiles, and each call gives a fresh snapshot that
 * does not follow later changes. Each test hands its play to RoundEnd.Round as a callback and
 * returns the amount its counter reached.
 */
using System.Text.Json.Nodes;
using static MindMint.EndToEnd.Tests.Support.RoundPlay;

namespace MindMint.EndToEnd.Tests;

/// <summary>The memory and number games started from the games screen and played with real clicks in the real window,
/// and the balance they pay, also after a restart.</summary>
[Collection(GameBinaryCollection.Name)]
public sealed class MemoryAndNumberRoundTests
{
    /// <summary>A memory card as the driver shows it: its picture and whether its back covers it.</summary>
    private sealed record Card(JsonObject Node, string Picture, bool Covered);

    /// <summary>
    /// A card is covered while its "Mask" node is active. The picture's sprite can be read even
    /// then, which lets the test find pairs without turning cards.
    /// </summary>
    private static List<Card> Cards(DriverClient driver, string game) =>
        Items(driver, game + "/Board").Select(c => new Card(c.Item,
            c.Below.Single(n => PathOf(n).EndsWith("/Content/Image"))["sprite"]!.GetValue<string>(),
            Active(c.Below.Single(n => n["name"]!.GetValue<string>() == "Mask")))).ToList();

    [Fact]
    public void Memory_a_matching_pair_scores_and_pays_a_mismatch_turns_back_and_the_round_pays_the_counter() =>
        RoundEnd.Round("MemoryGame", (session, game) =>
        {
            var driver = session.Driver;
            // The count is part of the condition, because an empty board would also satisfy "all
            // covered".
            Assert.True(driver.WaitUntil(() => Cards(driver, game) is { Count: 6 } c && c.All(x => x.Covered), frames: 420),
                "the cards did not turn face down after the preview");
            var cards = Cards(driver, game);
            // Takes a picture that occurs exactly twice, so both its cards are known.
            var pair = cards.GroupBy(c => c.Picture).First(g => g.Count() == 2).ToList();
            Assert.Equal("0 $", driver.Text(game + "/CashText"));
            foreach (var card in pair)
            {
                session.Press(card.Node);
                // Leaves time between the two clicks for the card to turn.
                driver.WaitSeconds(0.35);
            }
            Assert.True(driver.WaitUntil(() => driver.Text(game + "/CashText") == "55 $"),
                "the counter did not rise by 55: " + driver.Text(game + "/CashText"));
            Assert.Equal("当前记录: 10", driver.Text(game + "/CurrentText"));
            driver.ShotForDocs("memory");

            // Four of the six cards are left. The first is paired with one showing another
            // picture, which makes a sure mismatch.
            var rest = Cards(driver, game).Where(c => c.Covered).ToList();
            var wrong = new[] { rest[0], rest.First(c => c.Picture != rest[0].Picture) };
            foreach (var card in wrong)
            {
                session.Press(card.Node);
                driver.WaitSeconds(0.35);
            }
            // The mismatched cards must be covered again, bringing the count back to four.
            Assert.True(driver.WaitUntil(() => Cards(driver, game).Count(c => c.Covered) == rest.Count),
                "the mismatched cards did not turn face down again");
            Assert.Equal("当前记录: 10", driver.Text(game + "/CurrentText"));
            Assert.Equal("55 $", driver.Text(game + "/CashText"));
            // Compares sorted paths, so precisely the matched pair, and no other card, is still
            // face up.
            Assert.Equal(pair.Select(c => PathOf(c.Node)).Order(), Cards(driver, game).Where(c => !c.Covered).Select(c => PathOf(c.Node)).Order());
            return 55;
        }, "--language", "zh");

    /// <summary>The number game's tiles in view at about full size, by the number each shows.</summary>
    private static Dictionary<string, JsonObject> Tiles(DriverClient driver, string game) =>
        Items(driver, game + "/Board")
            .Where(t => Active(t.Item) && t.Item["rect"]!["w"]!.GetValue<float>() > 200)
            .ToDictionary(t => t.Below.Single(n => n["name"]!.GetValue<string>() == "Text")["text"]!.GetValue<string>(), t => t.Item);

    /// <summary>
    /// Exactly the numbers 1 to 6, no more and no fewer. Sorting them as text is enough for single
    /// digits.
    /// </summary>
    private static bool FullBoard(DriverClient driver, string game) =>
        Tiles(driver, game).Keys.Order().SequenceEqual(new[] { "1", "2", "3", "4", "5", "6" });

    [Fact]
    public void Number_tapping_one_to_six_scores_and_deals_a_new_board_a_wrong_number_only_marks() =>
        RoundEnd.Round("NumberGame", (session, game) =>
        {
            var driver = session.Driver;
            Assert.True(driver.WaitUntil(() => FullBoard(driver, game)), "the first board did not show 1 to 6");
            driver.WaitSeconds(0.3);

            // Read once before the first tap: taken tiles shrink below the width that Tiles
            // accepts, so a later lookup would miss them.
            var first = Tiles(driver, game);
            for (var n = 1; n <= 6; n++)
            {
                session.Press(first[n.ToString()]);
                driver.WaitFrames(4);
            }
            // Six right taps make 48 $, which is 8 $ a tap, and raise the record by 1 each.
            Assert.True(driver.WaitUntil(() => driver.Text(game + "/CashText") == "48 $"),
                "the counter did not reach 48: " + driver.Text(game + "/CashText"));
            Assert.Equal("当前记录: 6", driver.Text(game + "/CurrentText"));
            // The taken tiles have shrunk away, so a full board of 1 to 6 is a new one.
            Assert.True(driver.WaitUntil(() => FullBoard(driver, game)), "no new board of 6 appeared");

            driver.WaitSeconds(0.3); // the end of the pop-in
            // A new board starts at 1 again, so a 3 is out of turn.
            var three = Tiles(driver, game)["3"];
            session.Press(three);
            Assert.True(driver.WaitUntil(() => driver.TryNode(game + "/ErrorMark") != null, frames: 30), "no wrong mark over the tile");
            // Middle of a node across the screen. The mark and the tile may differ in width, so
            // their centres are compared, to within 1.
            static float MidX(JsonObject n) => n["rect"]!["x"]!.GetValue<float>() + n["rect"]!["w"]!.GetValue<float>() / 2;
            Assert.Equal(MidX(three), MidX(driver.Node(game + "/ErrorMark")), 1f);
            driver.ShotForDocs("number");
            driver.WaitSeconds(0.5);
            Assert.Equal("当前记录: 6", driver.Text(game + "/CurrentText"));
            Assert.Equal("48 $", driver.Text(game + "/CashText"));
            // The tapped 3 must still be there with the other five tiles; a wrong tap takes
            // nothing away.
            Assert.True(FullBoard(driver, game), "the wrong tap changed the board");
            return 48;
        }, "--language", "zh");
}
