/*
 * Feeds damaged, hostile or mistaken archives to AssetArchive and checks that each gives null and
 * one clear error line. The input comes from Samples.BoardArchive, changed in one respect, or is
 * packed by hand with Samples.Zip. The first half covers faults found when the archive is opened,
 * and the second half covers those that appear only in LoadTemplate, after a successful open. A
 * LogCapture collects the log lines, and OneError does the common check on them.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace MindMint.Engine.Tests.Archive;

/// <summary>Every way an archive can be bad ends in exactly one error line and no result, never an exception.</summary>
public sealed class AssetArchiveFailureTests : IDisposable
{
    /// <summary>
    /// The entry in which the writer keeps the template named "Board", and the one most rows of
    /// BadTemplates change.
    /// </summary>
    private const string Board = "templates/Board.json";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the captured lines and the
    /// folder belong to one case only.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("mm-archive-bad-").FullName;

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Expects exactly one line at error level since the capture began or was last cleared,
    /// containing the fragment and no line break. Lines at other levels are ignored here, so a test
    /// that also forbids those checks for it separately.
    /// </summary>
    private void OneError(string fragment)
    {
        var errors = _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        var line = Assert.Single(errors);
        Assert.True(line.Contains(fragment, StringComparison.Ordinal), $"'{fragment}' is not in: {line}");
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Goes through a real file, so the path overload of Open is tested; other tests use the stream
    /// overload with a name of their own.
    /// </summary>
    private AssetArchive? OpenFile(byte[] bytes, ArchiveLimits? limits = null)
    {
        var path = Path.Combine(_dir, "bad.ab");
        File.WriteAllBytes(path, bytes);
        return AssetArchive.Open(path, limits);
    }

    private static byte[] Manifest(string json) => Encoding.UTF8.GetBytes(json);

    /// <summary>
    /// The smallest manifest that passes, so in the rows built on it the other entry, or the
    /// repetition, is the only fault.
    /// </summary>
    private static byte[] ValidManifest => Manifest("{\"format\": 1}");

    // ---- failures when opening ----

    [Fact]
    public void A_missing_file_is_reported()
    {
        var path = Path.Combine(_dir, "nowhere.ab");

        Assert.Null(AssetArchive.Open(path));

        OneError($"asset archive '{path}': file not found");
    }

    /// <summary>
    /// Each row is a label, a function that builds the bytes and a part of the expected message.
    /// Cutting 10 bytes off the end damages the zip's closing record, while halving loses the
    /// directory as well. The bomb is 8 &lt;&lt; 20 = 8,388,608 zero bytes, which compress to a
    /// tiny fraction, so it is refused for how far it expands.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadFiles => new()
    {
        { "truncated", () => Samples.BoardArchive()[..(Samples.BoardArchive().Length / 2)], "truncated or damaged zip archive" },
        { "end cut off", () => Samples.BoardArchive()[..^10], "truncated or damaged zip archive" },
        { "empty", () => [], "not a zip archive (the file is empty)" },
        { "not a zip", () => Encoding.ASCII.GetBytes("{\"name\": \"Board\"}"), "not a zip archive" },
        { "no manifest", () => Samples.Rewrite(Samples.BoardArchive(), "manifest.json", _ => null), "there is no manifest.json" },
        { "malformed manifest", () => Samples.Rewrite(Samples.BoardArchive(), "manifest.json", _ => Manifest("{\"format\": 1,")), "manifest.json is not valid JSON" },
        { "manifest of the wrong shape", () => Samples.Rewrite(Samples.BoardArchive(), "manifest.json", _ => Manifest("{\"format\": 1, \"sprites\": {}}")), "'sprites' is not an array" },
        { "bad sprite size", () => Samples.Rewrite(Samples.BoardArchive(), "manifest.json", _ => Manifest("{\"format\": 1, \"sprites\": [{\"name\": \"star\", \"width\": -1, \"height\": 2}]}")), "sprite 'star' has no valid width and height" },
        { "format as text", () => Samples.Rewrite(Samples.BoardArchive(), "manifest.json", _ => Manifest("{\"format\": \"1\"}")), "manifest.json has no valid format number" },
        { "newer format", () => Samples.Rewrite(Samples.BoardArchive(), "manifest.json", _ => Manifest("{\"format\": 2}")), "format 2 is newer than this game reads (1)" },
        { "zip-slip", () => Samples.Zip(("manifest.json", ValidManifest), ("../evil.json", [1])), "entry '../evil.json' leaves the archive" },
        { "zip-slip inside a folder", () => Samples.Zip(("manifest.json", ValidManifest), ("templates/../../evil.json", [1])), "entry 'templates/../../evil.json' leaves the archive" },
        { "absolute path", () => Samples.Zip(("manifest.json", ValidManifest), ("/etc/passwd", [1])), "entry '/etc/passwd' is an absolute path" },
        { "drive path", () => Samples.Zip(("manifest.json", ValidManifest), ("C:/evil.json", [1])), "entry 'C:/evil.json' names a drive" },
        { "backslashes", () => Samples.Zip(("manifest.json", ValidManifest), ("templates\\..\\evil.json", [1])), "entry 'templates\\..\\evil.json' uses a backslash" },
        { "duplicate entry", () => Samples.Zip(("manifest.json", ValidManifest), ("manifest.json", ValidManifest)), "entry 'manifest.json' appears twice" },
        { "compression bomb", () => Samples.Zip(("manifest.json", ValidManifest), ("sounds/quiet.wav", new byte[8 << 20])), "entry 'sounds/quiet.wav' expands from" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_at_open(string what, Func<byte[]> bytes, string message)
    {
        Assert.Null(OpenFile(bytes()));

        OneError(message);
        // Warnings or notes beside the one error would fail here; the label tells which row it
        // was.
        Assert.True(_log.Lines.All(l => l.Level == LogLevel.Error), what);
    }

    /// <summary>
    /// The first row limits a single entry to 100 bytes with plenty of room in total, the second
    /// limits the total to 1000 bytes with plenty of room per entry. Each limit therefore has to
    /// work without help from the other.
    /// </summary>
    [Theory]
    [InlineData(100, 1 << 20, "bytes, more than the limit of 100")]
    [InlineData(1 << 20, 1000, "bytes, more than the limit of 1000")]
    public void Entries_over_the_size_limits_are_refused_at_open(long maxEntry, long maxTotal, string message)
    {
        var limits = new ArchiveLimits { MaxEntryBytes = maxEntry, MaxTotalBytes = maxTotal };

        Assert.Null(AssetArchive.Open(new MemoryStream(Samples.BoardArchive()), "small", limits));

        OneError(message);
    }

    [Fact]
    public void A_one_way_stream_is_read_only_up_to_the_limit()
    {
        // Smaller than the sample archive, so reading has to stop before the end of the stream.
        var limits = new ArchiveLimits { MaxTotalBytes = 512 };

        Assert.Null(AssetArchive.Open(new OneWayStream(Samples.BoardArchive()), "pipe", limits));
        OneError("asset archive 'pipe': the stream is longer than the limit of 512 bytes");

        // Drops the error expected above, so the last check covers only the second open and its
        // load.
        _log.Clear();
        // The same kind of stream without special limits must load normally, which shows that the
        // refusal came from the limit and not from the missing seek.
        Assert.NotNull(AssetArchive.Open(new OneWayStream(Samples.BoardArchive()), "pipe")?.LoadTemplate("Board"));
        Assert.Empty(_log.Lines);
    }

    // ---- failures when loading a template ----

    /// <summary>Changes the size the zip directory declares for an entry, leaving its data alone.</summary>
    private static byte[] DeclareSize(byte[] zip, string entry, int delta)
    {
        var name = Encoding.ASCII.GetBytes(entry);
        // Works on a copy, so the caller's bytes stay as they were.
        var bytes = zip.ToArray();
        // The fixed part of a directory record is 46 bytes with the name right after it, so the
        // search stops where no name could follow.
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            // The signature of a record in the zip's central directory. The header in front of the
            // data has a different one and is left as it is.
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)) != 0x02014b50) continue;
            if (!bytes.AsSpan(i + 46, name.Length).SequenceEqual(name)) continue;
            // Offset 24 holds the uncompressed size as a little-endian 32-bit number.
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i + 24));
            // Adding an int to a uint is done as a long in C#, so a negative delta works: 300 with
            // -50 is stored as 250.
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), (uint)(size + delta));
            return bytes;
        }
        // Reached when no record has that name, so a wrong entry name stops the test instead of
        // passing unchanged bytes on.
        throw new InvalidOperationException($"no directory record for {entry}");
    }

    /// <summary>
    /// Covers both directions: the directory promises 50 bytes more than the data holds, or 50
    /// fewer.
    /// </summary>
    [Theory]
    [InlineData(+50)]
    [InlineData(-50)]
    public void An_entry_whose_data_does_not_match_its_declared_size_fails_to_load(int delta)
    {
        var archive = AssetArchive.Open(new MemoryStream(DeclareSize(Samples.BoardArchive(), Board, delta)), "lying");
        // Opening succeeds because the false size is noticed only when the entry's data is read.
        Assert.NotNull(archive);

        Assert.Null(archive.LoadTemplate("Board"));

        // The fragment stops before the sizes, which depend on the sample's exact length.
        OneError("asset archive 'lying': template 'Board': entry 'templates/Board.json' is ");
    }

    /// <summary>
    /// Returns a change that sets one stored field of the root's first component, the Pointer. Key
    /// and value go in unchecked, so Field("Count", "ten") puts text where a whole number belongs.
    /// </summary>
    private static Action<JsonNode> Field(string name, JsonNode? value) =>
        root => root["components"]![0]!["fields"]![name] = value;

    private static JsonNode? Json(string text) => JsonNode.Parse(text);

    /// <summary>
    /// Each row spoils a valid archive in one way. Board has a single Frame with a single Image,
    /// both at index 0, so "Frame[1]" and "Image:1" are well formed but lead nowhere, while
    /// "Button:0" exists and does not fit an Image field. Several messages also name the exact
    /// place, such as 'Prize.Count' or 'Numbers[1]'.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadTemplates => new()
    {
        { "malformed JSON", a => Samples.Rewrite(a, Board, _ => Encoding.UTF8.GetBytes("{\"name\": \"Board\", ")), "template 'Board': malformed JSON" },
        { "not an object", a => Samples.Rewrite(a, Board, _ => Encoding.UTF8.GetBytes("[1, 2]")), "root node: expected an object, found array" },
        { "repeated key", a => Samples.Rewrite(a, Board, _ => Encoding.UTF8.GetBytes("{\"name\": \"A\", \"name\": \"B\"}")), "root node: key 'name' appears twice" },
        { "unknown type", a => Samples.RewriteJson(a, Board, r => r["components"]![0]!["type"] = "MindMint.Engine.NoSuchThing"), "root node: unknown component type 'MindMint.Engine.NoSuchThing': only components from MindMint assemblies can be named" },
        { "type from outside", a => Samples.RewriteJson(a, Board, r => r["components"]![0]!["type"] = "System.IO.File"), "root node: unknown component type 'System.IO.File'" },
        { "assembly-qualified type", a => Samples.RewriteJson(a, Board, r => r["components"]![0]!["type"] = "System.Diagnostics.Process, System.Diagnostics.Process"), "unknown component type 'System.Diagnostics.Process, System.Diagnostics.Process'" },
        { "not a component", a => Samples.RewriteJson(a, Board, r => r["components"]![0]!["type"] = "MindMint.Engine.Scene.Node"), "root node: 'MindMint.Engine.Scene.Node' is not a component type that can be created" },
        { "abstract component", a => Samples.RewriteJson(a, Board, r => r["components"]![0]!["type"] = "MindMint.Engine.UI.Graphic"), "'MindMint.Engine.UI.Graphic' is not a component type that can be created" },
        { "no plain constructor", a => Samples.RewriteJson(a, Board, r => r["components"]![0]!["type"] = typeof(NeedsArgument).FullName), "unknown component type 'MindMint.Engine.Tests.Archive.NeedsArgument'" },
        { "node reference to nowhere", a => Samples.RewriteJson(a, Board, Field("Target", "Frame/Nope")), "field 'Target': reference 'Frame/Nope' points to no node in the template" },
        { "sibling index out of range", a => Samples.RewriteJson(a, Board, Field("Target", "Frame[1]")), "reference 'Frame[1]' points to no node" },
        { "malformed path", a => Samples.RewriteJson(a, Board, Field("Target", "Frame]")), "'Frame]' is not a valid node path" },
        { "component reference to nowhere", a => Samples.RewriteJson(a, Board, Field("Picture", "Frame#MindMint.Engine.UI.Image:1")), "field 'Picture': reference 'Frame#MindMint.Engine.UI.Image:1' points to no component" },
        { "component reference of the wrong type", a => Samples.RewriteJson(a, Board, Field("Picture", "Frame#MindMint.Engine.UI.Button:0")), "field 'Picture': reference 'Frame#MindMint.Engine.UI.Button:0' is a Button, not a Image" },
        { "malformed component reference", a => Samples.RewriteJson(a, Board, Field("Picture", "Frame")), "'Frame' is not a valid component reference" },
        { "sprite not in the manifest", a => Samples.RewriteJson(a, Board, Field("Icon", "moon")), "field 'Icon': missing sprite 'moon': it is not in the manifest" },
        { "sprite entry missing", a => Samples.Rewrite(a, "sprites/star.png", _ => null), "missing sprite 'star': there is no entry sprites/star.png" },
        { "sound not in the manifest", a => Samples.RewriteJson(a, Board, Field("Chime", "boom")), "field 'Chime': missing sound 'boom': it is not in the manifest" },
        { "sound entry missing", a => Samples.Rewrite(a, "sounds/ding.wav", _ => null), "missing sound 'ding': there is no entry sounds/ding.wav" },
        { "text for a number", a => Samples.RewriteJson(a, Board, Field("Count", "ten")), "field 'Count': expected a whole number that fits a Int32, found string \"ten\"" },
        { "fraction for a whole number", a => Samples.RewriteJson(a, Board, Field("Count", 1.5)), "field 'Count': expected a whole number" },
        { "number for a flag", a => Samples.RewriteJson(a, Board, Field("Flag", 1)), "field 'Flag': expected true or false, found number 1" },
        { "short vector", a => Samples.RewriteJson(a, Board, Field("Offset", Json("[1]"))), "field 'Offset': expected an array of 2 numbers" },
        { "unknown enum name", a => Samples.RewriteJson(a, Board, Field("Mood", "Angry")), "field 'Mood': expected a Mood name (Calm, Eager, Sleepy), found string \"Angry\"" },
        { "bad colour", a => Samples.RewriteJson(a, Board, Field("Tint", "#12")), "field 'Tint': expected a colour" },
        { "null for a struct", a => Samples.RewriteJson(a, Board, Field("Prize", null)), "field 'Prize': expected a Prize, found null" },
        { "wrong kind inside a record", a => Samples.RewriteJson(a, Board, Field("Prize", Json("{\"Count\": true}"))), "field 'Prize.Count': expected a whole number" },
        { "wrong kind inside a list", a => Samples.RewriteJson(a, Board, Field("Numbers", Json("[1, \"2\"]"))), "field 'Numbers[1]': expected a whole number" },
        { "object for a list", a => Samples.RewriteJson(a, Board, Field("Numbers", Json("{}"))), "field 'Numbers': expected an array for List<Int32>" },
        { "node without a name", a => Samples.RewriteJson(a, Board, r => r["children"]![0]!.AsObject().Remove("name")), "has no name" },
        { "node flag of the wrong kind", a => Samples.RewriteJson(a, Board, r => r["children"]![0]!["active"] = "yes"), "node 'Frame', key 'active': expected true or false" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_fails_to_load_with_one_error(string what, Func<byte[], byte[]> spoil, string message)
    {
        var archive = AssetArchive.Open(new MemoryStream(spoil(Samples.BoardArchive())), "bad");
        // The archive must still open: a bad template is found only when it is asked for.
        Assert.True(archive != null, what);

        Assert.Null(archive.LoadTemplate("Board"));

        OneError(message);
        // The message must also say which archive and which template failed, which the fragments
        // in the rows mostly leave out.
        Assert.StartsWith("asset archive 'bad': template 'Board': ", _log.Lines.Single(l => l.Level == LogLevel.Error).Text);
    }

    [Fact]
    public void Naming_a_type_never_makes_the_runtime_look_for_an_assembly()
    {
        var asked = new List<string>();
        // Only takes notes. Returning null leaves the lookup unresolved, so listening does not
        // change the outcome.
        ResolveEventHandler note = (_, e) => { asked.Add(e.Name); return null; };
        AppDomain.CurrentDomain.AssemblyResolve += note;
        AppDomain.CurrentDomain.TypeResolve += note;
        // The handlers apply to the whole process, so they are removed even if an assertion fails;
        // otherwise they would go on recording during later tests.
        try
        {
            // The name has the form "type, assembly", which Type.GetType would answer by trying to
            // load the assembly.
            var bytes = Samples.RewriteJson(Samples.BoardArchive(), Board, r => r["components"]![0]!["type"] = "Evil.Payload, Evil.Assembly");
            Assert.Null(AssetArchive.Open(new MemoryStream(bytes), "evil")!.LoadTemplate("Board"));
        }
        finally
        {
            AppDomain.CurrentDomain.AssemblyResolve -= note;
            AppDomain.CurrentDomain.TypeResolve -= note;
        }

        // An empty list means that the name was refused without the runtime being asked to find a
        // type or an assembly.
        Assert.Empty(asked);
        OneError("unknown component type 'Evil.Payload, Evil.Assembly'");
    }

    [Fact]
    public void A_failed_template_leaves_the_others_loadable()
    {
        var writer = new AssetArchiveWriter();
        writer.AddTemplate("Board", Samples.Board());
        writer.AddTemplate("Other", Samples.Board());
        // Only the entry for "Board" is spoiled; "Other" holds the same content unharmed.
        var bytes = Samples.RewriteJson(writer.ToBytes(), Board, Field("Count", "ten"));
        var archive = AssetArchive.Open(new MemoryStream(bytes), "mixed")!;

        Assert.Null(archive.LoadTemplate("Board"));
        Assert.Null(archive.LoadTemplate("Nope"));
        // Loaded last, after two failures on the same archive object, to show that they leave it
        // usable.
        Assert.NotNull(archive.LoadTemplate("Other"));

        // Compares the complete log in order and at all levels, so the successful load of "Other"
        // must not have written anything.
        Assert.Equal(
        [
            "asset archive 'mixed': template 'Board': root node, component MindMint.Engine.Tests.Archive.Pointer, field 'Count': expected a whole number that fits a Int32, found string \"ten\"",
            "asset archive 'mixed': template 'Nope': there is no such template",
        ], _log.Lines.Select(l => l.Text));
    }

    private sealed class OneWayStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Stands for a pipe or network stream, where a reader cannot jump to the zip directory at
        /// the end and has to take the bytes in order.
        /// </summary>
        public override bool CanSeek => false;
    }
}
