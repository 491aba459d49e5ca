/*
 * Builds the three views of the daily workout: the main screen card, the celebration popup and the
 * progress window's page. Each method creates its nodes, adds one component and hands it the nodes
 * it will change through underscore fields. Labels built with empty text are filled in later,
 * while fixed texts come from WorkoutTexts keys. Entries, days and skill rows are passed as arrays
 * in index order, and their inner labels and ticks are reached only through those nodes, so child
 * names and array order must stay stable.
 */
using System.Numerics;
using MindMint.Game;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The daily workout's pieces: the card on the main screen, its celebration and the progress window's page.</summary>
internal static class WorkoutScene
{
    public const float CardY = -100, CardWidth = 960, CardHeight = 250;
    private const float EntryStep = 310, TileWidth = 168, TileHeight = 128;
    /// <summary>
    /// The fourth byte is the alpha: 0xD9 of 0xFF leaves the card about 85 percent opaque.
    /// </summary>
    private static readonly Rgba CardTint = Rgba.FromBytes(0x24, 0x17, 0x52, 0xD9);
    private static readonly Rgba DoneTint = Rgba.FromBytes(0x3D, 0xD6, 0x9E);
    private static readonly Rgba DayTint = Rgba.FromBytes(0xEE, 0xE8, 0xFF);
    private static readonly Rgba TrackTint = Rgba.FromBytes(0xD6, 0xCD, 0xF0);

    /// <summary>The card "Workout": a title, the progress, the streak and three entries renamed at run time.</summary>
    public static Node Card(ContentKit kit, GameCatalogue games)
    {
        var card = Node("Workout", 0, CardY, CardWidth, CardHeight);
        card.Tinted(kit.Sprite("white"), CardTint, catches: true);
        var component = card.Add<WorkoutCard>();
        // Holds one sprite per catalogue row in row order, so a game's row index is also the index
        // of its tile here.
        component._tiles = games.Rows.Select(r => kit.Sprite(r.Tile)).ToArray();
        Node("Title", -235, 92, 450, 56).Under(card).Words(WorkoutTexts.CardTitle, 38, Gold, TextAlign.Left);
        component._progress = Node("Progress", -95, 92, 110, 56).Under(card).Label("", 38, Gold, TextAlign.Left);
        component._streak = Node("Streak", 235, 92, 450, 56).Under(card).Label("", 34, Cream, TextAlign.Right);

        var entries = new List<Node>();
        for (var i = 0; i < WorkoutDraw.Size; i++)
        {
            // The offset (i - 1) centres a row of three: x is -310, 0 and 310. Another
            // WorkoutDraw.Size would push the row off centre.
            var entry = Node("Entry" + i, (i - 1) * EntryStep, 5, TileWidth, TileHeight).Under(card);
            // The first catalogue rows serve as starting pictures, so the catalogue needs at least
            // WorkoutDraw.Size rows or the index throws.
            entry.Picture(kit.Sprite(games.Rows[i].Tile), catches: true, native: false);
            entry.Add<Button>();
            entry.Add<BtnClickSound>();
            Node("Title", 0, -92, EntryStep - 10, 46).Under(entry).Label("", 30, Cream);
            // The tick is centred 10 units in from the tile's top right corner, at (74, 54).
            var tick = Node("Tick", TileWidth / 2f - 10, TileHeight / 2f - 10).Under(entry).Inactive();
            tick.Picture(kit.Sprite("mark_right"));
            tick.LocalScale = new Vector3(0.55f);
            entries.Add(entry);
        }
        component._entries = entries.ToArray();
        return card;
    }

    /// <summary>The celebration "WorkoutDone", hidden until a workout is finished; its envelope lands on <paramref name="landing"/>.</summary>
    public static Node Celebration(ContentKit kit, Node? landing)
    {
        var root = Node("WorkoutDone").Inactive();
        var component = root.Add<WorkoutCelebration>();
        root.Backdrop(kit);
        // The burst and the window are siblings at the same point, so the burst can be turned or
        // scaled without carrying the window along.
        var burst = Node("Burst", 0, 60).Under(root);
        burst.Picture(kit.Sprite("light_burst"));
        component._burst = burst;
        var window = Node("window", 0, 60).Under(root);
        window.Picture(kit.Sprite("notice_window"), catches: true);
        component._window = window;
        Node("Title", 0, 150, 740, 80).Under(window).Words(WorkoutTexts.DoneTitle, 56, TextInk);
        component._bonusText = Node("Bonus", 40, 45, 500, 110).Under(window).Label("", 84, CoralInk);
        foreach (var x in new[] { -300f, 300f })
            Node("Star", x, 60).Under(window).Picture(kit.Sprite("star_gold"));
        Node("Body", 0, -55, 740, 60).Under(window).Words(WorkoutTexts.DoneBody, 34, TextInk);
        var ok = Node("OkBtn", 0, -150).Under(window);
        ok.Pressable(kit.Sprite("btn_green"), WorkoutTexts.DoneOk, 60);
        ok.LocalScale = new Vector3(0.6f);
        // The target is the root, so closing covers the backdrop and burst as well as the window.
        ok.Add<CloseControl>().target = root;
        var envelope = Node("Envelope", -170, 45).Under(window).Inactive();
        envelope.Picture(kit.Sprite("redbag"));
        component._envelope = envelope;
        // The landing may be null and is passed on unchecked, so the component has to allow for
        // having no place to land.
        component._landing = landing;
        return root;
    }

    /// <summary>The progress window's workout page and the button that switches to it, under <paramref name="window"/>.</summary>
    public static void ProgressPage(ContentKit kit, Node window, Node rows)
    {
        // The component sits on the window because the page itself starts inactive. It receives
        // both the existing rows and the new page, the two views the button switches between.
        var component = window.Add<WorkoutProgress>();
        component._rows = rows;
        component._doneTint = DoneTint;
        component._dayTint = DayTint;
        var toggle = Node("PageBtn", 270, 610).Under(window);
        component._toggle = toggle.Pressable(kit.Sprite("btn_blue"));
        toggle.LocalScale = new Vector3(0.7f, 0.6f, 1f);
        component._toggleCaption = Node("Caption", 0, 4, 520, 150).Under(toggle).Label(MindMint.Game.TextTable.Default.English(WorkoutTexts.PageButton), 62, Rgba.White, shadow: true);
        // Undoes the button's uneven scale for the text: 0.7 × (0.6 / 0.7) = 0.6 across, matching
        // the 0.6 down. Change this ratio whenever the button's scale changes.
        component._toggleCaption.Node.LocalScale = new Vector3(0.6f / 0.7f, 1f, 1f);

        var page = Node("WorkoutPage").Under(window).Inactive();
        component._page = page;
        component._streakText = Node("StreakLine", 0, 500, 880, 70).Under(page).Label("", 46, TextInk);
        Node("CalendarTitle", 0, 430, 880, 56).Under(page).Words(WorkoutTexts.CalendarTitle, 36, TextInk);
        // Columns run from x = -312 to 312 and the first week sits at y = 300. With five weeks the
        // last row is at -116; a sixth would land on the skills title at -220.
        const float cell = 104, top = 370;
        for (var d = 0; d < 7; d++)
            Node("WeekDay" + d, (d - 3) * cell, top, cell, 44).Under(page).Words(WorkoutTexts.WeekDay(d), 28, TextInk);
        var days = new List<Node>();
        for (var w = 0; w < WorkoutProgress.Weeks; w++)
        for (var d = 0; d < 7; d++)
        {
            // The number in the name equals the index in _days: week 1, day 2 is Day9, at x =
            // -104, y = 196. The square is 12 smaller than its cell, which leaves the gap between
            // neighbours.
            var day = Node("Day" + (w * 7 + d), (d - 3) * cell, top - 70 - w * cell, cell - 12, cell - 12).Under(page);
            day.Tinted(kit.Sprite("white"), DayTint, catches: false);
            var ring = Node("Ring").Under(day).Inactive();
            // Centres each strip so that its outer side is flush with the square: 92 / 2 - 7 / 2 =
            // 42.5, and the strip covers 39 to 46.
            const float edge = 7, half = (cell - 12) / 2f - edge / 2f;
            foreach (var (x, y, ew, eh) in new[] { (0f, half, cell - 12, edge), (0f, -half, cell - 12, edge), (-half, 0f, edge, cell - 12), (half, 0f, edge, cell - 12) })
                Node("Edge", x, y, ew, eh).Under(ring).Tinted(kit.Sprite("white"), CoralInk, catches: false);
            Node("Day", 0, 18, cell - 12, 44).Under(day).Label("", 30, TextInk);
            var tick = Node("Tick", 0, -20).Under(day).Inactive();
            tick.Picture(kit.Sprite("mark_right"));
            tick.LocalScale = new Vector3(0.38f);
            days.Add(day);
        }
        component._days = days.ToArray();

        Node("SkillsTitle", 0, -220, 880, 56).Under(page).Words(WorkoutTexts.SkillsTitle, 40, TextInk);
        var skills = new List<Node>();
        for (var i = 0; i < SkillProfile.Skills.Count; i++)
        {
            // Rows are 76 high at a step of 84, leaving 8 between them; the list grows downwards
            // with the number of skills.
            var row = Node("Skill" + i, 0, -300 - i * 84, 880, 76).Under(page);
            Node("Name", -330, 0, 220, 60).Under(row).Label("", 34, TextInk, TextAlign.Left);
            var track = Node("Track", 40, 0, 420, 30).Under(row);
            track.Tinted(kit.Sprite("white"), TrackTint, catches: false);
            // The bar starts as wide as its track, so a row shows as full until its width is set
            // from a score.
            var bar = Node("Bar", 0, 0, 420, 30).Under(track);
            bar.Tinted(kit.Sprite("white"), DoneTint, catches: false);
            Node("Score", 305, 0, 90, 60).Under(row).Label("", 34, TextInk, TextAlign.Right);
            Node("Change", 400, 0, 100, 60).Under(row).Label("", 30, TextInk, TextAlign.Right);
            skills.Add(row);
        }
        component._skills = skills.ToArray();
    }
}
