/*
 * Plays one logic round by reading both pictures from the node tree, working out whether they
 * match and pressing the button for a right and then a wrong answer. The round's play is a
 * callback handed to RoundEnd.Round, and the amount it returns is the counter it has reached.
 */
using System.Text.Json.Nodes;
using MiniGame;

namespace MindMint.EndToEnd.Tests;

/// <summary>A logic round from the games screen with real clicks, judged from the pictures on screen.</summary>
[Collection(GameBinaryCollection.Name)]
public sealed class LogicRoundTests
{
    private const string Game = GameSession.UiRoot + "/" + MiniGame_LogicGame.Identifier;

    /// <summary>What a picture shows: the kind and count its sprite draws ("logic_fish_3") and its tint.</summary>
    private static (string Kind, string Count, string Sprite, string Colour) Shown(JsonObject picture)
    {
        var sprite = picture["sprite"]!.GetValue<string>();
        var parts = sprite.Split('_');
        // Exactly three parts are required, so "logic_fish_3" gives kind "fish" and count "3", and
        // any other form of name fails here instead of being misjudged.
        Assert.True(parts is ["logic", _, _], $"not a logic picture: {sprite}");
        return (parts[1], parts[2], sprite, picture["color"]!.GetValue<string>());
    }

    /// <summary>
    /// One shared trait is enough: three fish and two fish match by kind, even in different
    /// colours. The left button says match, the right one says no match.
    /// </summary>
    internal static bool PairMatches(DriverClient driver)
    {
        var l = Shown(driver.Node(Game + "/Board/LeftFrame/LeftImage"));
        var r = Shown(driver.Node(Game + "/Board/RightFrame/RightImage"));
        return l.Kind == r.Kind || l.Count == r.Count || l.Colour == r.Colour || l.Sprite == r.Sprite;
    }

    [Fact]
    public void A_right_answer_pays_seventy_a_wrong_one_only_marks_and_the_balance_keeps_the_counter() =>
        RoundEnd.Round(MiniGame_LogicGame.Identifier, (session, game) =>
        {
            var driver = session.Driver;
            driver.WaitSeconds(0.5); // the frames pop in
            Assert.Equal("当前记录: 0", driver.Text(game + "/CurrentText"));
            driver.ShotForDocs("logic");

            // The pair differs from run to run, so the right button is worked out from the screen.
            session.Press(game + (PairMatches(driver) ? "/LeftBtn" : "/RightBtn"));
            Assert.True(driver.WaitUntil(() => driver.Text(game + "/CashText") == "70 $"),
                "the counter did not rise by 70: " + driver.Text(game + "/CashText"));
            Assert.Equal("当前记录: 5", driver.Text(game + "/CurrentText"));
            driver.WaitSeconds(1.0); // the next pair

            // The buttons are swapped to answer wrongly on purpose; the pair is read anew because
            // the first answer brought another one.
            session.Press(game + (PairMatches(driver) ? "/RightBtn" : "/LeftBtn"));
            Assert.True(driver.WaitUntil(() => driver.TryNode(game + "/ErrorMark") != null), "the wrong answer was not marked");
            // Gives a late change of the counter time to show before it is checked.
            driver.WaitSeconds(1.0);
            Assert.Equal("当前记录: 5", driver.Text(game + "/CurrentText"));
            return 70;
        }, "--language", "zh");
}
