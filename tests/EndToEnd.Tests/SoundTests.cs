/*
 * Runs one long play-through of the game against a private sound server and judges it by what that
 * server's sink recorded. Each step drives the game through its session and driver, takes a
 * recording, and compares its loudness with two thresholds or matches it against the shipped
 * effect sounds. The steps form a chain: the music and effects levels left by one are the starting
 * point of the next, so their order matters. A second game process, started on the same data
 * folder after the first has quit, then shows whether the levels were kept.
 */
using System.Text.Json.Nodes;
using MindMint.Game;

namespace MindMint.EndToEnd.Tests;

/// <summary>The game heard, not just asked to play: a private sound server's sink recorded while the game plays into it.</summary>
[Collection(OneAtATimeCollection.Name)]
public sealed class SoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Main = "MainScene/MainPanel";
    private const string Settings = GameSession.UiRoot + "/" + WindowName.Set + "/window";
    private const string Game = GameSession.UiRoot + "/AttentionGame";
    /// <summary>Louder than this (root mean square of 16-bit samples) is heard; the main music at full level measures
    /// several hundred.</summary>
    private const double Heard = 100;
    /// <summary>Quieter than this is silence.</summary>
    private const double Silent = 3;

    /// <summary>
    /// Saves the recording only when the condition fails. The text before the first colon of the
    /// message names the saved take, so each message has to begin with a short label: "mute: M left
    /// sound playing" is kept under "mute".
    /// </summary>
    private static void Expect(bool condition, Recording take, string what)
    {
        if (!condition) Assert.Fail($"{what} (recording kept at {take.Save(what.Split(':')[0])})");
    }

    /// <summary>
    /// Sends the clicks through the driver, where Ok fails the test at the first one refused, then
    /// lets two frames pass before the caller reads the result.
    /// </summary>
    private static void Clicks(DriverClient driver, string path, int times)
    {
        for (var i = 0; i < times; i++) driver.Ok("click", new JsonObject { ["path"] = path });
        driver.WaitFrames(2);
    }

    [SoundFact]
    public void Music_effects_levels_mute_and_a_video_are_heard_as_they_should_be_and_the_levels_last()
    {
        // Declared before the data folder and both sessions, so it is disposed after them and the
        // two games play into the same server.
        using var server = SoundServer.Start();
        var click = SoundServer.ShippedSound("sfx_btn");
        var right = SoundServer.ShippedSound("sfx_right");
        var wrong = SoundServer.ShippedSound("sfx_wrong");
        // The seed owns this folder. A game process deletes only a folder it made itself, so this
        // one outlives the first session and carries the settings to the second.
        using var data = new DataFolderSeed("sound");
        using (var session = GameSession.Start(data.Args.Concat(["--ad-video-seconds", "2", "--ad-close-seconds", "0.5"]), server.GameEnvironment))
        {
            var driver = session.Driver;
            driver.WaitFrames(30);

            var take = server.Record(1.2);
            Expect(take.Rms(0.2) > Heard, take, $"main: no music on the main screen (rms {take.Rms(0.2):F0})");

            // M is a toggle: this press mutes and the one after the recording unmutes. The later
            // checks need the music back on.
            session.X.Key(session.Window, "m");
            take = server.Record(1.0);
            Expect(take.Rms(0.2) < Silent, take, $"mute: M left sound playing (rms {take.Rms(0.2):F0})");
            session.X.Key(session.Window, "m");
            take = server.Record(1.2);
            Expect(take.Rms(0.2) > Heard, take, $"unmute: M did not bring the music back (rms {take.Rms(0.2):F0})");

            // A button's click over the music, with the effects at 100 and at 0.
            session.Press(Main + "/SettingsBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(Settings)), "the gear did not open the settings window");
            driver.WaitSeconds(0.5);
            // The press happens while the server records, and Mark holds the sample at which it
            // did. Divided by the rate it gives seconds: a mark at half the rate is 0.5 s, and the
            // search for the click starts at 0.45 s.
            take = server.Record(1.0, () => session.Press(Settings + "/MusicUp"));
            var clickOn = take.Match(click, take.Mark!.Value / (double)SoundServer.Rate - 0.05).Score;
            Clicks(driver, Settings + "/EffectsDown", 10);
            Assert.Equal(0, driver.StoredInt(SoundVolumes.EffectsKey));
            take = server.Record(1.0, () => session.Press(Settings + "/MusicUp"));
            var clickOff = take.Match(click, take.Mark!.Value / (double)SoundServer.Rate - 0.05).Score;
            output.WriteLine($"click: {clickOn:F2} at 100, {clickOff:F2} at 0");
            // Music plays in both takes and may resemble the click a little, so the second score
            // is judged against the first: 0.80 and 0.50 pass, 0.60 and 0.40 do not. On failure
            // the recording kept is the second one, with the effects at 0.
            Expect(clickOn > 0.5 && clickOff < clickOn - 0.25, take, $"effects: the click matched {clickOn:F2} at 100 and {clickOff:F2} at 0");
            Expect(take.Rms(0.2) > Heard, take, $"effects: the effects at 0 silenced the music too (rms {take.Rms(0.2):F0})");

            // The answers' effects at their moments, with the music at 0 so that nothing else sounds.
            Clicks(driver, Settings + "/EffectsUp", 10);
            Clicks(driver, Settings + "/MusicDown", 10);
            session.Press(Settings + "/CloseBtn");
            Assert.True(driver.WaitUntil(() => !driver.Shown(Settings)), "the settings window did not close");
            session.Press(Main + "/StartBtn");
            session.CloseGuide(Game);
            driver.WaitSeconds(1.5); // the board pops in
            // Reads the board afresh on each call, since an answer may change it. Only nodes at
            // depth 1 count, which keeps the parts inside a card out of the list.
            List<JsonObject> Cards() => driver.Ok("tree", new JsonObject { ["root"] = Game + "/Board", ["activeOnly"] = true })["nodes"]!.AsArray()
                .Select(n => n!.AsObject()).Where(n => n["depth"]!.GetValue<int>() == 1).ToList();
            // Runs inside the recording, so the mark belongs to the first tap and the second
            // follows at least 120 ms of real time later.
            void Answer(JsonObject a, JsonObject b)
            {
                session.Press(a);
                Thread.Sleep(120);
                session.Press(b);
            }
            foreach (var (label, expected, other) in new[] { ("wrong", wrong, right), ("right", right, wrong) })
            {
                // The board as it is now: the pair that shares a picture, or two cards that do not.
                var cards = Cards();
                // Cards with the same picture share a node name. Single throws unless exactly one
                // name occurs twice: with A, B, A, C the pair is the two A, and the wrong answer
                // taps B and C.
                var pair = cards.GroupBy(c => c["name"]!.GetValue<string>()).Single(g => g.Count() == 2).ToList();
                var chosen = label == "right" ? pair
                    : cards.Where(c => c["name"]!.GetValue<string>() != pair[0]["name"]!.GetValue<string>()).Take(2).ToList();
                take = server.Record(1.6, () => Answer(chosen[0], chosen[1]));
                var mark = take.Mark!.Value / (double)SoundServer.Rate;
                var heard = take.Match(expected, mark - 0.05);
                var not = take.Match(other, mark - 0.05);
                output.WriteLine($"{label}: own effect {heard.Score:F2} at +{heard.Seconds - mark:F2} s, the other {not.Score:F2}, before {take.Rms(0, mark):F1}");
                Expect(take.Rms(0, mark) < Silent, take, $"{label}: sound before the answer with the music at 0 (rms {take.Rms(0, mark):F0})");
                // Both effects are matched in the same take, and the expected one must win
                // clearly: 0.70 against 0.45 passes, 0.70 against 0.55 does not.
                Expect(heard.Score > 0.5 && heard.Score > not.Score + 0.2, take,
                    $"{label}: its effect matched {heard.Score:F2}, the other answer's {not.Score:F2}");
                // The search begins 0.05 s before the mark, so a match that precedes the tap can
                // be found and is rejected here. The 0.9 s limit includes the pause between the
                // taps.
                Expect(heard.Seconds > mark && heard.Seconds < mark + 0.9, take,
                    $"{label}: its effect came at {heard.Seconds - mark:F2} s after the first tap");
                driver.WaitSeconds(1.0);
            }
            session.Press(Game + "/EndBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(Game + "/ResultPanel")), "the result panel did not show");
            driver.WaitSeconds(0.6);
            session.Press(Game + "/ResultPanel/window/HomeBtn");
            Assert.True(driver.WaitUntil(() => driver.TryNode(Game) == null), "home did not close the game");
            session.SitOutAds();

            // Back home with the music up again: heard; a rewarded video silences the game, and the music comes back.
            driver.Ok("click", new JsonObject { ["path"] = Main + "/SettingsBtn" });
            Assert.True(driver.WaitUntil(() => driver.Shown(Settings)), "the settings window did not open after the round");
            driver.WaitSeconds(0.5);
            Clicks(driver, Settings + "/MusicUp", 10);
            driver.Ok("click", new JsonObject { ["path"] = Settings + "/CloseBtn" });
            Assert.True(driver.WaitUntil(() => !driver.Shown(Settings)), "the settings window did not close after the round");
            take = server.Record(1.2);
            // Also gives the next silence its meaning: the music is proven audible just before the
            // video opens.
            Expect(take.Rms(0.2) > Heard, take, $"home: no music back on the main screen after a round (rms {take.Rms(0.2):F0})");
            session.Press(Main + "/WheelBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(GameSession.UiRoot + "/PrizePanel")), "the wheel did not open");
            driver.WaitSeconds(0.6);
            session.Press(GameSession.UiRoot + "/PrizePanel/window/Board/SpinBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown("AdStage/AdMobRewarded"), frames: 300), "no rewarded video" + session.Game.Describe());
            take = server.Record(1.0);
            Expect(take.Rms(0.2) < Silent, take, $"video: the game sounded under a rewarded video (rms {take.Rms(0.2):F0})");
            Assert.True(driver.WaitUntil(() => driver.Shown("AdStage/AdMobRewarded/CloseBtn"), frames: 600), "the video offers no close button");
            session.Press("AdStage/AdMobRewarded/CloseBtn");
            Assert.True(driver.WaitUntil(() => !driver.Shown("AdStage/AdMobRewarded")), "the video did not close");
            driver.WaitSeconds(0.3);
            take = server.Record(1.2);
            Expect(take.Rms(0.2) > Heard, take, $"video: the music did not come back after it (rms {take.Rms(0.2):F0})");

            // A level set now is the level of the next start.
            const string wheelClose = GameSession.UiRoot + "/PrizePanel/window/CloseBtn";
            // The button can be present while the wheel still spins, so the wait is for it to
            // become interactable, not merely shown.
            Assert.True(driver.WaitUntil(() => driver.Node(wheelClose)["interactable"]!.GetValue<bool>(), frames: 900), "the wheel went on spinning");
            driver.Ok("click", new JsonObject { ["path"] = wheelClose });
            Assert.True(driver.WaitUntil(() => !driver.Shown(GameSession.UiRoot + "/PrizePanel")), "the wheel did not close");
            driver.Ok("click", new JsonObject { ["path"] = Main + "/SettingsBtn" });
            Assert.True(driver.WaitUntil(() => driver.Shown(Settings)), "the settings window did not open");
            driver.WaitSeconds(0.5);
            Clicks(driver, Settings + "/MusicDown", 10);
            Assert.Equal(0, driver.StoredInt(SoundVolumes.MusicKey));
            Assert.Equal(0, session.Quit());
        }

        using (var again = GameSession.Start(data.Args, server.GameEnvironment))
        {
            again.Driver.WaitFrames(30);
            var take = server.Record(1.0);
            // Nothing has been clicked in this process yet, so the silence can only come from the
            // stored level.
            Expect(take.Rms(0.2) < Silent, take, $"restart: the music at 0 sounded after a restart (rms {take.Rms(0.2):F0})");
            again.Driver.Ok("click", new JsonObject { ["path"] = Main + "/SettingsBtn" });
            Assert.True(again.Driver.WaitUntil(() => again.Driver.Shown(Settings)), "the settings window did not open after the restart");
            again.Driver.WaitSeconds(0.5);
            Assert.Equal("0", again.Driver.Text(Settings + "/MusicValue"));
            // Effects were raised back to 100 before the round, so this shows that the two levels
            // are kept apart.
            Assert.Equal("100", again.Driver.Text(Settings + "/EffectsValue"));
            Assert.Equal(0, again.Quit());
        }
    }
}
