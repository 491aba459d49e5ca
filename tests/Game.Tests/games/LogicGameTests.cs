/*
 * Plays a game that shows two pictures and asks whether they have anything in common, and checks
 * the matching rule on its own as well. LogicImageInfoTests calls Equals directly, while
 * LogicGameTests runs rounds on the scene through LogicRound. Start loads the game, closes the
 * guide and waits for the frames to pop in; an answer then starts a settling time in which further
 * presses are ignored, and NextPair waits it out. Pairs are drawn at random, so tests use small
 * entry lists and loop until both matching and differing pairs have come up.
 */
using MindMint.Content.Scenes;
using MiniGame;
using Info = MiniGame.MiniGame_LogicGame.LogicImageInfo;

namespace MindMint.Game.Tests.games;

public sealed class LogicRound : Round
{
    public LogicRound(GameWorld world, Node root) : base(world, root) { }

    public MiniGame_LogicGame Game => Root.Get<MiniGame_LogicGame>()!;
    public Node Yes => Root.Find("LeftBtn")!;
    public Node No => Root.Find("RightBtn")!;
    public Image LeftPicture => Game._leftImage!;
    public Image RightPicture => Game._rightImage!;
    /// <summary>
    /// The frame is the image on the picture's parent node; the tests follow its alpha and scale to
    /// see the fade.
    /// </summary>
    public Image LeftFrame => LeftPicture.Node.Parent!.Get<Image>()!;
}

public class LogicImageInfoTests
{
    private static readonly Sprite Apple = new("apple", 10, 10), Fish = new("fish", 10, 10);
    private static readonly Rgba Red = new(0.9f, 0.2f, 0.2f), Blue = new(0.2f, 0.4f, 1f);
    /// <summary>
    /// The one side in all cases below. The others are built from 2, Blue, "fish" and Fish, none of
    /// which it shares, so the field named in a case is what decides it.
    /// </summary>
    private static readonly Info Base = new(3, Red, "apple", Apple);

    /// <summary>
    /// Equals means "shares a field" and does not carry over. The entry of "the count" matches Base
    /// by its 3 and matches that of "nothing alike" by its colour, yet those two do not match each
    /// other; sets or dictionaries keyed on it would misbehave. Colours match within a small
    /// tolerance, alpha included, descriptions by exact case, and pictures by being the same object
    /// rather than by name.
    /// </summary>
    public static TheoryData<string, Info, bool> Cases => new()
    {
        { "nothing alike", new(2, Blue, "fish", Fish), false },
        { "the count", new(3, Blue, "fish", Fish), true },
        { "the colour", new(2, Red, "fish", Fish), true },
        { "the colour within a hair", new(2, Red with { G = Red.G + 1e-7f }, "fish", Fish), true },
        { "only the alpha differs", new(2, Red with { A = 0.5f }, "fish", Fish), false },
        { "the description", new(2, Blue, "apple", Fish), true },
        { "the description, case apart", new(2, Blue, "Apple", Fish), false },
        { "the very picture", new(2, Blue, "fish", Apple), true },
        { "a picture of the same name", new(2, Blue, "fish", new Sprite("apple", 10, 10)), false },
    };

    /// <summary>
    /// Checked in both directions, as either entry of a pair may be drawn on the left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Any_one_shared_field_makes_a_match(string what, Info other, bool match)
    {
        Assert.True(match == Base.Equals(other), what);
        Assert.True(match == other.Equals(Base), what + ", turned round");
    }

    [Fact]
    public void Two_empty_descriptions_match()
    {
        // Count, colour and picture all differ here, so the description alone can make the match.
        // The next line puts null on the left, which has to be accepted without throwing.
        Assert.True(new Info(1, Red, "", Apple).Equals(new Info(2, Blue, "", Fish)));
        Assert.True(new Info(1, Red, null!, Apple).Equals(new Info(2, Blue, "", Fish)));
    }
}

public class LogicGameTests : IDisposable
{
    // In Chinese: these games' labels and the unlock window say the texts as the game's design spells them.
    private readonly GameWorld _w = new(language: Language.Chinese);

    /// <summary>A logic round on the real scene; <paramref name="entries"/> replace the shipped ones when given.</summary>
    private LogicRound Start(IEnumerable<Info>? entries = null, bool closeGuide = true)
    {
        var template = LogicGameScene.Create(_w.Kit);
        // The entries are replaced on the template, before loading, because the first pair is
        // already drawn when the scene starts.
        if (entries != null) template.Get<MiniGame_LogicGame>()!._logicImageInfos = entries.ToList();
        var round = new LogicRound(_w, _w.Load(template, MiniGame_LogicGame.Identifier));
        // Closed by hand here, not skipped through the store; the countdown does not start before
        // this.
        if (closeGuide) round.CloseGuide();
        _w.H.StepSeconds(0.4f); // frames pop in
        return round;
    }

    // Two entries with nothing in common: a pair matches exactly when both draws pick the same one.
    private static readonly Info[] Unlike =
    {
        new(1, new Rgba(1, 0, 0), "apple", new Sprite("a", 10, 10)),
        new(2, new Rgba(0, 0, 1), "fish", new Sprite("b", 10, 10)),
    };

    /// <summary>
    /// Comparing sprites is enough for lists like Unlike, where entries have nothing in common and
    /// a match means the same entry twice. It would miss pairs that share just a count or a colour.
    /// </summary>
    private static bool Matches(LogicRound round) => round.Game.Pair.Left.sprite == round.Game.Pair.Right.sprite;

    /// <summary>
    /// The settling time brings the new pair, and 0.4 s more lets its frames pop in, as in Start.
    /// </summary>
    private void NextPair() => _w.H.StepSeconds(MiniGame_LogicGame.SettleSeconds + 0.4f);

    [Fact]
    public void Both_buttons_are_judged_against_what_the_pair_has_in_common()
    {
        var round = Start(Unlike);
        var seen = new HashSet<(bool Match, bool PressedYes)>();
        // Yes and No take turns while the draw decides the match, so the four combinations turn up
        // by chance; 40 tries is the limit and the loop stops once all are seen.
        for (var i = 0; i < 40 && seen.Count < 4; i++)
        {
            var match = Matches(round);
            var yes = i % 2 == 0;
            var score = round.Game.Score;
            round.Tap(yes ? round.Yes : round.No);
            // An answer is right when both flags agree: pressing No on a pair without a match is
            // false == false and also earns 5.
            Assert.Equal(score + (match == yes ? 5 : 0), round.Game.Score);
            seen.Add((match, yes));
            NextPair();
        }
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// The first three cases share one thing each, the fourth all three, and the last none. Each
    /// sprite is a new object, so the picture itself never counts. Shared things are listed as
    /// count, colour, kind.
    /// </summary>
    public static TheoryData<Info, Info, string> Reasons => new()
    {
        { new(3, new Rgba(1, 0, 0), "apple", new Sprite("s0", 1, 1), "red"), new(3, new Rgba(0, 0, 1), "fish", new Sprite("s1", 1, 1), "blue"), "相同：数量 3" },
        { new(1, new Rgba(1, 0, 0), "apple", new Sprite("s2", 1, 1), "red"), new(2, new Rgba(1, 0, 0), "fish", new Sprite("s3", 1, 1), "red"), "相同：颜色 红色" },
        { new(1, new Rgba(1, 0, 0), "star", new Sprite("s4", 1, 1), "red"), new(2, new Rgba(0, 1, 0), "star", new Sprite("s5", 1, 1), "green"), "相同：种类 星星" },
        { new(4, new Rgba(0, 1, 0), "fish", new Sprite("s6", 1, 1), "green"), new(4, new Rgba(0, 1, 0), "fish", new Sprite("s7", 1, 1), "green"), "相同：数量 4，颜色 绿色，种类 鱼" },
        { new(1, new Rgba(1, 0, 0), "apple", new Sprite("s8", 1, 1), "red"), new(2, new Rgba(0, 0, 1), "fish", new Sprite("s9", 1, 1), "blue"), "没有相同之处" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void What_a_pair_shared_is_said_in_words(Info left, Info right, string reason) =>
        Assert.Equal(reason, left.Shared(right));

    [Fact]
    public void After_an_answer_right_or_wrong_the_board_says_what_the_pair_shared_and_each_picture_names_its_colour()
    {
        // Unlike leaves the colour names out, but the captions and the reason are worded from
        // them, so they are added here.
        var round = Start(new[] { Unlike[0] with { colorName = "red" }, Unlike[1] with { colorName = "blue" } });
        var reason = round.Root.Find("ReasonText")!;
        string Label(string path) => round.Root.Find(path)!.Get<MindMint.Engine.UI.Text>()!.Content;
        var seen = new HashSet<string>();
        for (var pair = 0; pair < 12 && seen.Count < 2; pair++)
        {
            Assert.False(reason.ActiveInHierarchy); // a new pair: nothing said yet
            var alike = Matches(round);
            var names = new Dictionary<string, string> { ["red"] = "红色", ["blue"] = "蓝色" }; // the round speaks Chinese
            Assert.Equal(names[round.Game.Pair.Left.colorName], Label("Board/LeftCaption"));
            Assert.Equal(names[round.Game.Pair.Right.colorName], Label("Board/RightCaption"));
            // No on even pairs and Yes on odd ones, whatever is right; the reason has to appear
            // after either outcome.
            round.Tap(pair % 2 == 0 ? round.No : round.Yes); // right and wrong answers both
            Assert.True(reason.ActiveInHierarchy);
            var said = Label("ReasonText");
            // A matching pair here is one entry drawn twice, so it shares count, colour and kind,
            // and the colour name tells which of the two full sentences to expect.
            Assert.Equal(alike ? round.Game.Pair.Left.colorName == "red" ? "相同：数量 1，颜色 红色，种类 苹果" : "相同：数量 2，颜色 蓝色，种类 鱼" : "没有相同之处", said);
            seen.Add(alike ? "alike" : "nothing");
            NextPair();
        }
        Assert.Equal(2, seen.Count);
    }

    [Theory]
    [InlineData(1)] // "Something alike"
    [InlineData(2)] // "Nothing alike"
    public void Number_key_one_answers_something_alike_and_two_nothing_alike(int digit)
    {
        var round = Start(Unlike);
        var seen = new HashSet<bool>();
        for (var pair = 0; pair < 12 && seen.Count < 2; pair++)
        {
            var alike = Matches(round);
            seen.Add(alike);
            var before = round.Game.Score;
            _w.H.Digit(digit);
            // Key 1 is right on a matching pair and key 2 on one without. With digit 2 and nothing
            // alike, false == false, so the points are due.
            Assert.Equal(before + ((digit == 1) == alike ? MiniGame_LogicGame.RightAnswerPoints : 0), round.Game.Score);
            Assert.True(round.Game.IsSettling);
            NextPair();
        }
        Assert.Equal(2, seen.Count); // both kinds of pair were answered
    }

    [Fact]
    public void A_right_answer_scores_five_sends_one_bag_of_seventy_and_marks_both_pictures()
    {
        var audio = new RecordingAudio();
        // With a single entry both draws must pick it, so the pair surely matches and Yes is
        // right.
        var round = Start(Unlike.Take(1));
        var before = _w.Ledger.money;
        round.Tap(round.Yes);

        Assert.Equal(5, round.Game.Score);
        Assert.Equal("当前记录: 5", round.Current);
        Assert.Equal("最高记录: 5", round.Best);
        Assert.Equal(70, round.Bags.RedCashCount());
        // Unlike a game that pays one answer late, the balance here holds this answer's 70
        // straight away.
        Assert.Equal(before + 70, _w.Ledger.money); // the bag is launched before the scoring step
        Assert.Single(round.Root.Children, c => c.Name == "RedBag");
        Assert.Equal(2, round.Root.Children.Count(c => c.Name == "RightMark"));
        Assert.Equal(1, audio.Count("once sfx_right 1")); // one answer, one sound, though both pictures are marked
    }

    [Fact]
    public void A_wrong_answer_only_marks_and_the_next_pair_comes_after_the_fade()
    {
        var audio = new RecordingAudio();
        var round = Start(Unlike.Take(1));
        round.Tap(round.No);
        Assert.Equal(0, round.Game.Score);
        Assert.Equal(0, round.Bags.RedCashCount());
        Assert.Equal(2, round.Root.Children.Count(c => c.Name == "ErrorMark"));
        Assert.Equal(1, audio.Count("once sfx_wrong 1"));
        Assert.True(round.Game.IsSettling);

        // Presses while the pictures fade change nothing.
        round.Tap(round.Yes);
        round.Tap(round.No);
        Assert.Equal(0, round.Game.Score);
        Assert.Equal(2, round.Root.Children.Count(c => c.Name == "ErrorMark"));

        // Stops 0.1 s before the settling ends, when the frame is nearly faded out; the 0.15 s
        // below then carry it over the end.
        _w.H.StepSeconds(MiniGame_LogicGame.SettleSeconds - 0.1f);
        Assert.True(round.Game.IsSettling);
        Assert.InRange(round.LeftFrame.Color.A, 0f, 0.3f);
        _w.H.StepSeconds(0.15f);
        Assert.False(round.Game.IsSettling);
        Assert.Equal(1f, round.LeftFrame.Color.A);
        // The whole colour is compared, so the picture must have regained full alpha as well as
        // the entry's tint.
        Assert.Equal(Unlike[0].color, round.LeftPicture.Color);
    }

    [Fact]
    public void The_guide_holds_the_countdown_and_the_first_pair_shows_under_it()
    {
        var round = Start(closeGuide: false);
        Assert.True(round.Guide.ActiveSelf);
        // The pair is drawn before the guide is closed; the guide holds back just the clock.
        Assert.NotNull(round.LeftPicture.Sprite);
        _w.H.StepSeconds(3f);
        Assert.Equal("01:30", round.Time);
        round.CloseGuide();
        Assert.Equal("01:29", round.Time);
        _w.H.StepSeconds(1f);
        Assert.Equal("01:28", round.Time);
    }

    [Fact]
    public void Replay_starts_afresh_and_a_pair_still_fading_does_not_reach_into_it()
    {
        var round = Start(Unlike.Take(1));
        var before = _w.Ledger.money;
        round.Tap(round.Yes);
        NextPair();
        round.Tap(round.Yes);
        // Two right answers have been given, 2 * 70 = 140, and the second is still settling when
        // the round ends.
        round.End(); // while the answer's pictures fade
        Assert.Equal(before + 140, _w.Ledger.money);
        _w.H.StepSeconds(0.5f); // the panel pops in; the pictures have not faded out yet
        round.Replay();

        Assert.False(round.Result.Node.ActiveSelf);
        Assert.Equal(0, round.Game.Score);
        Assert.Equal("当前记录: 0", round.Current);
        Assert.Equal("01:29", round.Time);
        Assert.True(round.Game.IsTicking);
        Assert.False(round.Game.IsSettling);
        // Long enough for an old fade, had it lived on, to lower the alpha or scale of the new
        // pair or to swap it.
        _w.H.StepSeconds(1f);
        Assert.Equal(1f, round.LeftPicture.Color.A);
        Assert.Equal(1f, round.LeftFrame.Color.A);
        Assert.Equal(1f, round.LeftFrame.Node.LocalScale.X, 3);

        round.Tap(round.Yes);
        Assert.Equal(5, round.Game.Score);
        // The bag total runs on over the replay: three right answers make 210. The balance below
        // must rise by exactly that, so no bag is paid on both ends.
        Assert.Equal(210, round.Bags.RedCashCount());
        round.End();
        Assert.Equal(before + 210, _w.Ledger.money);
        // Two right answers in the first round gave 10 and the second round has 5, so the higher
        // one stands.
        Assert.Equal("最高记录: 10", round.Best);
    }

    [Fact]
    public void An_empty_entry_list_closes_the_game_with_one_error()
    {
        var before = _w.Ledger.money;
        var template = LogicGameScene.Create(_w.Kit);
        template.Get<MiniGame_LogicGame>()!._logicImageInfos = new List<Info>();
        // Loads directly and not through Start, which would go on to close the guide of a scene
        // that is already destroyed when Load returns.
        var copy = _w.Load(template, MiniGame_LogicGame.Identifier);
        Assert.True(copy.IsDestroyed);
        var error = Assert.Single(_w.H.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(MiniGame_LogicGame.Identifier, error.Text);
        Assert.Equal(before, _w.Ledger.money);
    }

    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so no store, ledger
    /// or log line carries over from one test to the next.
    /// </summary>
    public void Dispose() => _w.Dispose();
}
