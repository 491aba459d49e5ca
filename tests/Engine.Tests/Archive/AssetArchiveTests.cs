/*
 * Checks the asset archive by writing templates, sprites and sounds with AssetArchiveWriter,
 * reading them back through AssetArchive and comparing the result. The first test goes through a
 * file in a temporary directory; the others work on bytes in memory. The tests of tolerant loading
 * edit the JSON inside a finished archive before opening it, and the writer's refusals come from a
 * table of spoiled boards. _log gathers what the engine logs during a test, so NoWarningsOrErrors
 * has to run before a test provokes warnings on purpose.
 */
using System.Globalization;
using System.IO.Compression;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Archive;

public sealed class AssetArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the captured lines start empty
    /// and exact comparisons of the whole log are possible.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("mm-archive-").FullName;

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The name "test" turns up in the expected log messages below, so changing it breaks them. A
    /// null result becomes an exception here, which spares the callers a null check.
    /// </summary>
    private static AssetArchive Open(byte[] bytes) => AssetArchive.Open(new MemoryStream(bytes), "test")
        ?? throw new InvalidOperationException("the archive did not open");

    /// <summary>
    /// Compares the texts instead of a count, so a failing test prints the offending lines.
    /// </summary>
    private void NoWarningsOrErrors() =>
        Assert.Empty(_log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text));

    [Fact]
    public void A_template_with_every_field_kind_comes_back_equal_with_references_into_the_copy()
    {
        var original = Samples.Everything();
        var writer = new AssetArchiveWriter();
        writer.AddTemplate("Everything", original);
        // The "assets" directory does not exist yet, so Save has to create it.
        var path = Path.Combine(_dir, "assets", "minigame.ab");
        writer.Save(path);

        using var archive = AssetArchive.Open(path)!;
        Assert.Equal(new[] { "Everything" }, archive.TemplateNames);
        var copy = archive.LoadTemplate("Everything");

        Assert.NotNull(copy);
        NoWarningsOrErrors();
        TreeMatch.Assert(original, copy);

        // A detached tree with fresh components: no lifecycle yet, runtime state at its defaults.
        Assert.Null(copy.Parent);
        Assert.Null(copy.Tree);
        var gauge = copy.Get<Gauge>()!;
        Assert.Equal(7, gauge.Runtime);
        // Stays 0 until the copy is in a scene and has been stepped; the same counter is read
        // again as 1 at the end.
        Assert.Equal(0, gauge.CreatedCount);
        // Two private fields share the name _hidden, one in the base class and one in Gauge.
        // Separate values show that neither overwrites the other on the way through the file.
        Assert.Equal((3, 4), (gauge.BaseHidden, gauge.OwnHidden));
        // From here on identity matters: a reference must lead to the node or component inside the
        // copy, where one still pointing into the original would be an equal but wrong object.
        Assert.Same(copy.Find("FrameBox/Stars"), gauge.Target);
        Assert.Same(copy, gauge.Root);
        Assert.Same(copy.Children[3].Get<Gauge>(), gauge.Peer);
        // Two gauges that point at each other can be restored only if at least one link is filled
        // in after both components exist.
        Assert.Same(gauge, gauge.Peer!.Peer);
        Assert.Same(copy.Find("FrameBox/Stars")!.Children[2].Get<Image>(), gauge.Picture);
        Assert.Same(copy.Get<Image>(), gauge.Any);
        Assert.Same(copy.Find("Hidden"), gauge.HomeNode);
        Assert.Same(copy.Find("FrameBox")!, gauge.Steps[0].Target);
        // The icon is stored by name, so three uses of one sprite must end in one object, even
        // inside a list or a nested record.
        Assert.Same(gauge.Icon, gauge.Sprites[0]);
        Assert.Same(gauge.Icon, gauge.Steps[0].Prizes[0].Icon);
        // JSON has no number for NaN; the value travels as the string "NaN".
        Assert.True(float.IsNaN(gauge.Odd));
        Assert.Null(gauge.More);
        Assert.Equal(new Marker("here", new(5, 6), Mood.Eager), gauge.Marker);
        Assert.False(copy.Find("Hidden")!.ActiveSelf);
        Assert.Equal("得分 10", copy.Find("Hidden")!.Get<Text>()!.Plain);

        // Once placed in a scene it comes alive like any copy.
        using var h = new Harness();
        h.Add(copy);
        h.Step();
        Assert.Equal(1, gauge.CreatedCount);
        Assert.Equal("hum", copy.Get<AudioSource>()!.Clip!.Name);
    }

    [Fact]
    public void Assets_are_shared_by_every_template_of_one_archive_and_stay_usable_after_unload()
    {
        var writer = new AssetArchiveWriter();
        writer.AddTemplate("Board", Samples.Board());
        writer.AddTemplate("Everything", Samples.Everything());
        // No template uses this sound, so the archive also holds an asset that was added directly.
        writer.AddSound(new SoundClip("spare", 2f, [1, 2, 3]));
        var archive = Open(writer.ToBytes());

        var a = archive.LoadTemplate("Board")!;
        var b = archive.LoadTemplate("Board")!;
        var c = archive.LoadTemplate("Everything")!;

        var star = a.Get<Pointer>()!.Icon!;
        Assert.Equal((32, 24, "png:star"), (star.Width, star.Height, System.Text.Encoding.ASCII.GetString(star.Png)));
        // Sharing holds between two copies of one template and, on the next line, between
        // different templates. Nodes are the opposite case: each load builds its own.
        Assert.Same(star, b.Get<Pointer>()!.Icon);
        Assert.Same(star, c.Get<Gauge>()!.Icon);
        Assert.Same(a.Get<Pointer>()!.Chime, c.Get<Gauge>()!.Chime);
        Assert.NotSame(a.Find("Frame"), b.Find("Frame"));
        // Must come before Unload, because the load attempted after it logs a line.
        NoWarningsOrErrors();

        archive.Unload();
        Assert.Empty(archive.TemplateNames);
        Assert.Null(archive.LoadTemplate("Board"));
        Assert.Equal(["asset archive 'test': template 'Board': the archive is unloaded"], _log.Lines.Select(l => l.Text));
        // The sprite was handed out before the unload and keeps its bytes, so copies already in a
        // scene can go on using it.
        Assert.Equal("png:star", System.Text.Encoding.ASCII.GetString(star.Png));
    }

    [Fact]
    public void A_picture_read_on_its_own_has_the_bytes_templates_get_and_is_the_shared_one_once_they_have_it()
    {
        var writer = new AssetArchiveWriter();
        writer.AddTemplate("Board", Samples.Board());
        writer.AddSprite(new Sprite("spare", 4, 2, [9, 8, 7]));
        var archive = Open(writer.ToBytes());
        // "star" was added first, through the board, yet "spare" leads: the names come back
        // sorted.
        Assert.Equal(["spare", "star"], archive.SpriteNames);

        var alone = archive.ReadSprite("star")!;
        Assert.Equal((32, 24, "png:star"), (alone.Width, alone.Height, System.Text.Encoding.ASCII.GetString(alone.Png)));
        // As long as no template has loaded the sprite, every read here makes a new object;
        // reading does not put it among the shared ones.
        Assert.NotSame(alone, archive.ReadSprite("star"));
        var used = archive.LoadTemplate("Board")!.Get<Pointer>()!.Icon!;
        Assert.NotSame(alone, used);
        // Loading the board made the shared sprite, and ReadSprite now returns that object instead
        // of building another. The one read earlier stays separate.
        Assert.Same(used, archive.ReadSprite("star"));
        Assert.Equal([9, 8, 7], archive.ReadSprite("spare")!.Png);
        NoWarningsOrErrors();

        Assert.Null(archive.ReadSprite("nope"));
        archive.Unload();
        Assert.Empty(archive.SpriteNames);
        Assert.Null(archive.ReadSprite("star"));
        // Two different reasons for null, told apart by the log: a name that is not in the
        // manifest, and an archive that has been unloaded.
        Assert.Equal(["asset archive 'test': missing sprite 'nope': it is not in the manifest",
            "asset archive 'test': sprite 'star': the archive is unloaded"], _log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Entries_that_deflate_hardly_shrinks_are_stored_and_every_entry_reads_back_whole()
    {
        // The fixed seed gives the same noise in each run, so the compressed sizes do not vary
        // from run to run.
        var random = new Random(5);
        byte[] Noise(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        // Stored tells whether the entry should be kept uncompressed. The text is 8000 bytes of
        // repetition and shrinks greatly; "nearly" has 400 zero bytes in 20000, a saving of about
        // 2 %, which is too little; "half" saves about 50 % and is deflated.
        var entries = new (string Name, byte[] Data, bool Stored)[]
        {
            ("text", System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("a picture of a star ", 400))), false),
            ("noise", Noise(20000), true),
            // Already compressed data with a little room left, as a PNG has: deflate would save about 2 %.
            ("nearly", [.. Noise(19600), .. new byte[400]], true),
            ("half", [.. Noise(10000), .. new byte[10000]], false),
        };
        var writer = new AssetArchiveWriter();
        foreach (var (name, data, _) in entries) writer.AddSprite(new Sprite(name, 1, 1, data));
        var bytes = writer.ToBytes();

        using (var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read))
            foreach (var (name, data, stored) in entries)
            {
                var entry = zip.GetEntry(ArchiveFormat.SpriteEntry(name))!;
                // An entry counts as stored when its length in the zip equals the length of its
                // data, for example 20000 of 20000 bytes for the noise. The message gives both
                // numbers, as a bare true or false would not show how close it was.
                Assert.True(stored == (entry.CompressedLength == data.Length), $"{name}: {entry.CompressedLength} of {data.Length} bytes");
            }
        var archive = Open(bytes);
        foreach (var (name, data, _) in entries) Assert.Equal(data, archive.SpriteNamed(name).Png);
        NoWarningsOrErrors();
    }

    [Fact]
    public void Writing_is_deterministic_whatever_the_order_culture_or_run()
    {
        // Makes new sample trees on each call, so equal bytes cannot come from reusing the same
        // objects.
        byte[] Build(bool reversed)
        {
            var writer = new AssetArchiveWriter();
            var templates = new[] { ("Everything", Samples.Everything()), ("Board", Samples.Board()) };
            foreach (var (name, root) in reversed ? templates.Reverse() : templates) writer.AddTemplate(name, root);
            return writer.ToBytes();
        }

        var first = Build(false);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma, so a number formatted with the current
            // culture would turn 0.1 into 0,1 and change the bytes. The reversed order of
            // templates is tested in the same call.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(first, Build(true));
        }
        finally
        {
            // Put back even when the comparison throws, so the culture does not leak into code
            // that runs later.
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(first, Build(false));

        using var zip = new ZipArchive(new MemoryStream(first));
        var names = zip.Entries.Select(e => e.FullName).ToArray();
        // Ordinal order depends on neither culture nor the order of adding, which is what makes
        // the entry list repeatable.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        // Both templates use the star sprite, yet it has one entry: assets are written once per
        // name.
        Assert.Equal(
            ["manifest.json", "sounds/ding.wav", "sounds/hum.wav", "sprites/coin.png", "sprites/star.png", "templates/Board.json", "templates/Everything.json"],
            names);
        // A fixed timestamp, the earliest a zip can hold; the time of writing would make the bytes
        // differ between runs.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));

        // A re-written copy is the same archive again.
        var copies = Open(first);
        var again = new AssetArchiveWriter();
        // The sprites and sounds are not added by hand: the writer collects them from the loaded
        // templates, under the same names and with the same bytes.
        again.AddTemplate("Board", copies.LoadTemplate("Board")!);
        again.AddTemplate("Everything", copies.LoadTemplate("Everything")!);
        Assert.Equal(first, again.ToBytes());
    }

    [Fact]
    public void The_stored_text_follows_the_documented_forms()
    {
        var writer = new AssetArchiveWriter();
        writer.AddTemplate("Everything", Samples.Everything());
        var bytes = writer.ToBytes();
        var json = Samples.EntryText(bytes, "templates/Everything.json");

        Assert.Contains("\"type\": \"MindMint.Engine.Tests.Archive.Gauge\"", json);
        // Written in the shortest form that reads back as the same float, not widened to a double
        // with its extra digits.
        Assert.Contains("\"Speed\": 0.1,", json);
        Assert.Contains("\"Odd\": \"NaN\",", json);
        Assert.Contains("\"Mood\": \"Sleepy\",", json);
        // A flags enum is stored as its names joined by a comma, a plain enum as a single name.
        Assert.Contains("\"Sides\": \"Left, Right\",", json);
        Assert.Contains("\"Target\": \"FrameBox/Stars\",", json);
        Assert.Contains("\"Root\": \"\",", json);
        Assert.Contains("\"Peer\": \"[0]#MindMint.Engine.Tests.Archive.Gauge:0\",", json);
        // A component reference is a node path, then # and the full type name with an index.
        // Star[2] is the node that the first test reaches as Children[2] of Stars.
        Assert.Contains("\"Picture\": \"FrameBox/Stars/Star[2]#MindMint.Engine.UI.Image:0\",", json);
        // Two layers of escaping: the C# literal stands for odd\\/name\\#\\[1\\] in the file,
        // which JSON reads as odd\/name\#\[1\]. The node is thus called odd/name#[1], with the
        // characters that have a meaning in paths escaped by a backslash.
        Assert.Contains("\"odd\\\\/name\\\\#\\\\[1\\\\]\"", json);
        // The base class's private field carries the class name as a prefix, which keeps it apart
        // from the _hidden of Gauge on the next line.
        Assert.Contains("\"GaugeBase._hidden\": 3,", json);
        Assert.Contains("\"_hidden\": 4,", json);
        Assert.Contains("\"Name\": \"here\"", json);
        Assert.Contains("\"Icon\": \"star\"", json);
        Assert.Contains("得分", json);

        var manifest = Samples.EntryText(bytes, "manifest.json");
        Assert.Contains("\"format\": 1", manifest);
        // Pins the indentation and the bare \n line ends, so output with other line ends fails
        // here.
        Assert.Contains("{\n      \"name\": \"star\",\n      \"width\": 32,\n      \"height\": 24\n    }", manifest);
        Assert.Contains("\"seconds\": 0.25", manifest);
    }

    [Fact]
    public void Unknown_keys_are_skipped_with_a_warning_and_the_rest_loads()
    {
        // Puts an unknown key at three levels: in a component's fields, in a record held by a
        // field, and on a child node. Each level has its own wording in the expected warnings.
        var bytes = Samples.RewriteJson(Samples.BoardArchive(), "templates/Board.json", root =>
        {
            root["components"]![0]!["fields"]!["Retired"] = 5;
            root["components"]![0]!["fields"]!["Prize"]!["Colour"] = "red";
            root["children"]![0]!["tag"] = "x";
        });

        var board = Open(bytes).LoadTemplate("Board");

        Assert.NotNull(board);
        // Count and Prize.Mood sit beside the unknown keys, so their values show that skipping a
        // key does not cost its neighbours.
        Assert.Equal(3, board.Get<Pointer>()!.Count);
        Assert.Equal(Mood.Eager, board.Get<Pointer>()!.Prize.Mood);
        string[] expected =
        [
            "asset archive 'test': template 'Board': node 'Frame': unknown key 'tag' skipped",
            "asset archive 'test': template 'Board': root node, component MindMint.Engine.Tests.Archive.Pointer, field 'Prize': unknown field 'Colour' skipped",
            "asset archive 'test': template 'Board': root node, component MindMint.Engine.Tests.Archive.Pointer: unknown field 'Retired' skipped",
        ];
        // Sorted before comparing, so the test does not depend on the order in which the loader
        // meets the keys; expected must itself stay in ordinal order.
        Assert.Equal(expected, _log.Lines.Select(l => l.Text).Order(StringComparer.Ordinal));
        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    [Fact]
    public void Missing_fields_keep_the_component_defaults_and_hex_colours_are_read()
    {
        var bytes = Samples.RewriteJson(Samples.BoardArchive(), "templates/Board.json", root =>
        {
            // The board is saved with Count 3, so the 0 read below can come only from the
            // component's default.
            root["components"]![0]!["fields"]!.AsObject().Remove("Count");
            root["components"]![0]!["fields"]!["Tint"] = "#FF800040";
            root["children"]![0]!.AsObject().Remove("scale");
        });

        var board = Open(bytes).LoadTemplate("Board")!;

        Assert.Equal(0, board.Get<Pointer>()!.Count);
        // The hex digits are red, green, blue, alpha: FF is 255, 80 is 128, 00 is 0 and 40 is 64.
        Assert.Equal(Rgba.FromBytes(255, 128, 0, 64), board.Get<Pointer>()!.Tint);
        // A node without a scale gets one, not the zero of an unset vector, which would make it
        // vanish.
        Assert.Equal(System.Numerics.Vector3.One, board.Find("Frame")!.LocalScale);
        NoWarningsOrErrors();
    }

    /// <summary>
    /// Each row holds a label, an action that spoils a good board, and a part of the expected
    /// message. The "two sprites" row works because the board already has another sprite named
    /// star; the circular row reports the path Chain.Next, where the record meets itself again.
    /// </summary>
    public static TheoryData<string, Action<Node>, string> Unwritable => new()
    {
        { "outside reference", n => n.Get<Pointer>()!.Elsewhere = new Node("Stray"), "field 'Elsewhere': node 'Stray' is not part of the template" },
        { "circular record", n => { var c = new Chain(); c.Next = c; n.Get<Pointer>()!.Chain = c; }, "field 'Chain.Next': the Chain record refers back to itself" },
        { "derived record", n => n.Get<Pointer>()!.Shape = new Star(), "field 'Shape': holds a Star where the field is declared as Shape" },
        { "two sprites, one name", n => n.Find("Frame")!.Get<Image>()!.Sprite = new Sprite("star", 1, 1), "two different sprites are named 'star'" },
        { "bad asset name", n => n.Get<Pointer>()!.Icon = new Sprite("../up", 1, 1), "'../up' is not a valid sprite name" },
        { "component without a plain constructor", n => n.AddComponentForTest(new NeedsArgument(1)), "has no public constructor without arguments" },
        { "root in a scene", n => new SceneTree().AddRoot(n), "its root 'Board' must be detached" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void The_writer_refuses_what_it_cannot_store(string what, Action<Node> spoil, string message)
    {
        var board = Samples.Board();
        spoil(board);
        var writer = new AssetArchiveWriter();

        // Adding and writing are both inside the lambda, so a refusal may come from either step.
        var e = Assert.ThrowsAny<Exception>(() => { writer.AddTemplate("Board", board); writer.ToBytes(); });

        // ThrowsAny accepts every exception type, so this line narrows it to deliberate refusals;
        // a null reference, for one, would fail here and show the row's label.
        Assert.True(e is InvalidOperationException or ArgumentException, what);
        Assert.Contains(message, e.Message);
    }
}

internal static class TestNodes
{
    /// <summary>
    /// Takes a finished instance, which a component such as NeedsArgument requires because its
    /// constructor needs a value.
    /// </summary>
    public static void AddComponentForTest(this Node node, Component component) => node.AddComponentRaw(component);
}
