/*
 * Stores node trees, pictures and sounds by name and packs them into one ZIP archive. AddTemplate
 * gives each tree to a TemplateSession of its own, which first maps the nodes and components to
 * reference texts, then writes the tree as JSON and collects the sprites and sounds it meets.
 * ToBytes joins those templates and assets with a manifest, sorts the entries, checks them against
 * the limits and builds the ZIP. WriteTo and Save both go through ToBytes, which leaves the stored
 * content as it was, so more can be added and the archive built again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace MindMint.Engine.Archive;

/// <summary>
/// Builds an asset archive (see docs/ASSET_ARCHIVE.md). Each template is written out when it is added, so later changes
/// to the nodes do not reach the archive; the pictures and sounds it uses are collected by name. The same templates and
/// assets give the same bytes. Content that cannot be stored (a reference leaving the template, a field kind the format
/// does not know, two different assets under one name) throws <see cref="InvalidOperationException"/>: the writer runs
/// at content-build time, where a loud stop is what is wanted.
/// </summary>
public sealed class AssetArchiveWriter
{
    /// <summary>
    /// All three maps sort their keys ordinally, so the order of entries and of the manifest
    /// depends on the names alone, not on the order of adding or the culture of the machine. That
    /// is part of what keeps the bytes repeatable.
    /// </summary>
    private readonly SortedDictionary<string, byte[]> _templates = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Applied in ToBytes and not while adding: content that goes over a limit is accepted here and
    /// throws when the archive is built.
    /// </summary>
    private readonly ArchiveLimits _limits;

    public AssetArchiveWriter(ArchiveLimits? limits = null) => _limits = limits ?? ArchiveLimits.Default;

    /// <summary>
    /// A live view in ordinal order. Copy it before adding templates in a loop over it, because a
    /// sorted dictionary throws when it changes during enumeration.
    /// </summary>
    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;

    /// <summary>Adds a detached node tree as the template <paramref name="name"/>.</summary>
    public void AddTemplate(string name, Node root)
    {
        if (!ArchiveFormat.IsValidName(name)) throw new ArgumentException($"'{name}' is not a valid template name (ASCII letters, digits, '_', '-', '.')");
        if (_templates.ContainsKey(name)) throw new ArgumentException($"template '{name}' is already added");
        if (root.Parent != null || root.Tree != null) throw new ArgumentException($"template '{name}': its root '{root.Name}' must be detached");
        if (root.IsDestroyed) throw new ArgumentException($"template '{name}': its root '{root.Name}' is destroyed");

        // A session holds the paths and open values of a single tree, so each template needs a new
        // one. Write finishes before the assignment happens; if it throws, no entry is made under
        // this name.
        var session = new TemplateSession(name, root);
        _templates[name] = session.Write();
        // Only once the whole template is known to be good do its assets join the archive.
        foreach (var s in session.Sprites) AddSprite(s);
        foreach (var c in session.Sounds) AddSound(c);
    }

    /// <summary>Adds a picture even if no template uses it. Adding the same content again is harmless.</summary>
    public void AddSprite(Sprite sprite)
    {
        CheckAssetName(sprite.Name, "sprite");
        if (sprite.Width < 0 || sprite.Height < 0) throw new ArgumentException($"sprite '{sprite.Name}' has a negative size");
        // The same sprite may arrive many times, from several fields or templates. It is compared
        // by size and bytes, not by reference, so equal copies pass and a different picture under
        // the same name throws.
        if (_sprites.TryGetValue(sprite.Name, out var known))
        {
            if (known.Width != sprite.Width || known.Height != sprite.Height || !known.Png.AsSpan().SequenceEqual(sprite.Png))
                throw new InvalidOperationException($"two different sprites are named '{sprite.Name}'");
            return;
        }
        // The bytes are copied, so a caller that changes its Png array afterwards does not alter
        // what the archive will hold.
        _sprites[sprite.Name] = new Sprite(sprite.Name, sprite.Width, sprite.Height, sprite.Png.ToArray());
    }

    public void AddSound(SoundClip clip)
    {
        CheckAssetName(clip.Name, "sound");
        // The finite test is needed beside the sign test: NaN < 0 is false, so NaN would otherwise
        // be accepted as a length. Zero is allowed.
        if (!float.IsFinite(clip.Seconds) || clip.Seconds < 0) throw new ArgumentException($"sound '{clip.Name}' has an invalid length {clip.Seconds}");
        if (_sounds.TryGetValue(clip.Name, out var known))
        {
            // The length counts as content too: the same Wav bytes with another Seconds value are
            // treated as a different sound. Exact comparison works because stored lengths are
            // finite.
            if (known.Seconds != clip.Seconds || !known.Wav.AsSpan().SequenceEqual(clip.Wav))
                throw new InvalidOperationException($"two different sounds are named '{clip.Name}'");
            return;
        }
        _sounds[clip.Name] = new SoundClip(clip.Name, clip.Seconds, clip.Wav.ToArray());
    }

    private static void CheckAssetName(string name, string what)
    {
        if (!ArchiveFormat.IsValidName(name))
            throw new ArgumentException($"'{name}' is not a valid {what} name (ASCII letters, digits, '_', '-', '.')");
    }

    /// <summary>The archive's bytes.</summary>
    public byte[] ToBytes()
    {
        // The manifest is built anew on each call, so it lists the assets known at this moment.
        // Its place in the archive is decided by the sort below, not by being first here.
        var entries = new List<(string Name, byte[] Data)> { (ArchiveFormat.Manifest, WriteManifest()) };
        entries.AddRange(_templates.Select(t => (ArchiveFormat.TemplateEntry(t.Key), t.Value)));
        entries.AddRange(_sprites.Values.Select(s => (ArchiveFormat.SpriteEntry(s.Name), s.Png)));
        entries.AddRange(_sounds.Values.Select(c => (ArchiveFormat.SoundEntry(c.Name), c.Wav)));
        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        if (entries.Count > _limits.MaxEntries) throw new InvalidOperationException($"{entries.Count} entries are more than an archive may hold");
        // A long, because the sum of several array lengths can pass the range of an int even
        // though each single length fits.
        long total = 0;
        foreach (var (entryName, data) in entries)
        {
            if (data.Length > _limits.MaxEntryBytes)
                throw new InvalidOperationException($"entry '{entryName}' is {data.Length} bytes, more than {_limits.MaxEntryBytes}");
            total += data.Length;
        }
        // This bounds the unpacked content and runs before any compression work. The second test,
        // after the build, bounds the finished file, which also carries the ZIP's own headers.
        if (total > _limits.MaxTotalBytes) throw new InvalidOperationException($"the archive holds {total} bytes, more than {_limits.MaxTotalBytes}");
        var bytes = ZipBuilder.Build(entries);
        if (bytes.Length > _limits.MaxTotalBytes) throw new InvalidOperationException("the archive file is larger than its limit");
        // The reader refuses entries that expand too much; fail here rather than in the game.
        using (var check = new System.IO.Compression.ZipArchive(new MemoryStream(bytes)))
            foreach (var e in check.Entries)
                if (AssetArchive.TooCompressed(e.Length, e.CompressedLength, _limits))
                    throw new InvalidOperationException($"entry '{e.FullName}' compresses more than {_limits.MaxCompressionRatio} times; the reader would refuse it");
        return bytes;
    }

    /// <summary>
    /// The whole archive is built in memory before the first byte goes out, so a failed check
    /// leaves the stream untouched.
    /// </summary>
    public void WriteTo(Stream stream) => stream.Write(ToBytes());

    /// <summary>Writes the archive to <paramref name="path"/>, creating its folder; the file is replaced in one step.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits in the same folder as the target, so the move stays on one
        // volume and is a rename, not a copy.
        var temp = full + ".tmp";
        // ToBytes is evaluated before the file is opened. When it throws, neither the temporary
        // file nor the existing archive has been touched.
        File.WriteAllBytes(temp, ToBytes());
        File.Move(temp, full, overwrite: true);
    }

    private byte[] WriteManifest()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the newline is added: disposing the JSON writer flushes its
        // text into the buffer. Without that order the newline could land in front of the JSON.
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", ArchiveFormat.Version);
            w.WriteStartArray("sprites");
            foreach (var s in _sprites.Values)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("width", s.Width);
                w.WriteNumber("height", s.Height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("sounds");
            // Like the sprites, the sounds come out in ordinal name order. Only the name and
            // length go in here; the Wav bytes become an entry of their own in ToBytes.
            foreach (var c in _sounds.Values)
            {
                w.WriteStartObject();
                w.WriteString("name", c.Name);
                w.WritePropertyName("seconds");
                WriteSingle(w, c.Seconds);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Shared by the manifest and the templates. The fixed "\n" keeps the bytes equal across
    /// platforms, where the default would follow the system's line ending. MaxDepth makes the
    /// writer throw when objects and arrays are nested too deeply.
    /// </summary>
    internal static readonly JsonWriterOptions JsonOptions = new()
    {
        Indented = true, NewLine = "\n", MaxDepth = ArchiveFormat.MaxJsonDepth,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Numbers use the shortest text that reads back to the same value ("R"), in the invariant culture.
    internal static void WriteSingle(Utf8JsonWriter w, float v)
    {
        // JSON has no number for NaN or the infinities, and WriteNumberValue throws on them, so
        // they are stored as strings. TemplateLoader.ReadSingle accepts exactly these three
        // spellings.
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(NonFinite(v));
    }

    private static void WriteDouble(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(NonFinite(v));
    }

    /// <summary>
    /// Meant for values that are not finite. NaN has to be tested first: it fails v &gt; 0 and
    /// would otherwise come out as "-Infinity".
    /// </summary>
    private static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    /// <summary>Vectors and colours go on one line: "[1, 2, 3]".</summary>
    internal static void WriteFloats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        var parts = new string[values.Length];
        // For example, the values 1, 0.5 and NaN give [1, 0.5, "NaN"]. The invariant culture
        // matters because a decimal comma would split one number into two.
        for (var i = 0; i < values.Length; i++)
            parts[i] = float.IsFinite(values[i]) ? values[i].ToString("R", CultureInfo.InvariantCulture) : $"\"{NonFinite(values[i])}\"";
        // Written as raw text because the indented writer would put each number on a line of its
        // own.
        w.WriteRawValue("[" + string.Join(", ", parts) + "]");
    }

    /// <summary>Writes one template and remembers the assets it uses.</summary>
    private sealed class TemplateSession
    {
        private readonly string _name;
        private readonly Node _root;
        /// <summary>
        /// Filled by Index for the root and each living node below it. It doubles as the membership
        /// test for node references: a node without an entry is outside the template or destroyed.
        /// </summary>
        private readonly Dictionary<Node, string> _nodePaths = new();
        /// <summary>
        /// The reference text of each component, in the form path#Type:index that
        /// TemplateLoader.ComponentAt takes apart again.
        /// </summary>
        private readonly Dictionary<Component, string> _componentRefs = new();
        /// <summary>
        /// The collections and class records being written right now, from the outermost inwards.
        /// They are compared by reference, so two separate records with equal content are not
        /// mistaken for a loop.
        /// </summary>
        private readonly HashSet<object> _open = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Holds one item per use, so a sprite used by three fields appears three times. AddSprite
        /// and AddSound drop the repeats.
        /// </summary>
        public readonly List<Sprite> Sprites = new();
        public readonly List<SoundClip> Sounds = new();

        public TemplateSession(string name, Node root) { _name = name; _root = root; }

        /// <summary>
        /// Returns the exception so that callers can write throw Fail(...), which lets the compiler
        /// see that the path ends there.
        /// </summary>
        private InvalidOperationException Fail(object where, string what) => new($"template '{_name}': {where}: {what}");

        public byte[] Write()
        {
            // The whole tree is indexed before any JSON is written, because a field on an early
            // node may refer to a node or component that comes later.
            Index(_root, "");
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, JsonOptions))
                WriteNode(w, _root);
            buffer.WriteByte((byte)'\n');
            return buffer.ToArray();
        }

        private void Index(Node node, string path)
        {
            _nodePaths[node] = path;
            foreach (var group in node.Components.GroupBy(c => c.GetType()))
            {
                // Asked once per component type on a node, during indexing, so an unfit type stops
                // the template before any output.
                if (ComponentTypes.Unfit(group.Key) is { } problem) throw Fail(Shown(path), problem);
                var i = 0;
                // The index counts components of exactly the same type on one node, in their order
                // there. Two Game.Light components on node a/b become a/b#Game.Light:0 and
                // a/b#Game.Light:1; a component of another type between them does not shift the
                // numbers.
                foreach (var c in group) _componentRefs[c] = $"{path}#{group.Key.FullName}:{i++}";
            }
            // Destroyed children are skipped here and in WriteNode, and the two must agree:
            // WriteNode looks up the path of a node that has components and would throw if Index
            // had passed it over.
            foreach (var child in node.Children)
                if (!child.IsDestroyed)
                    Index(child, path.Length == 0 ? ArchiveFormat.Segment(child) : path + "/" + ArchiveFormat.Segment(child));
        }

        private static string Shown(string path) => path.Length == 0 ? "root node" : $"node '{path}'";

        /// <summary>
        /// Writes a node and, by recursion, its living children. Each tree level costs two levels
        /// of JSON nesting, the node's object and its children array, so the JSON depth limit also
        /// bounds how deep a template may go.
        /// </summary>
        private void WriteNode(Utf8JsonWriter w, Node node)
        {
            w.WriteStartObject();
            w.WriteString("name", node.Name);
            w.WriteBoolean("active", node.ActiveSelf);
            w.WritePropertyName("position"); WriteVector(w, node.LocalPosition);
            w.WritePropertyName("euler"); WriteVector(w, node.LocalEuler);
            w.WritePropertyName("scale"); WriteVector(w, node.LocalScale);
            w.WritePropertyName("size"); WriteVector(w, node.Size);
            w.WriteStartArray("components");
            foreach (var c in node.Components)
            {
                var type = c.GetType();
                w.WriteStartObject();
                w.WriteString("type", type.FullName);
                w.WriteBoolean("enabled", c.Enabled);
                w.WriteStartObject("fields");
                var where = $"{Shown(_nodePaths[node])}, component {type.FullName}";
                // Pairs each stored field with its JSON key. TemplateLoader.SetFields builds its
                // key map with the same calls, so a change to the selection or the keys has to be
                // made on both sides.
                foreach (var (field, key) in ArchiveFormat.Keys(ArchiveFormat.Ordered(SceneFields.Of(type))))
                {
                    w.WritePropertyName(key);
                    WriteValue(w, field.FieldType, field.GetValue(c), new FieldAt(where, key));
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("children");
            foreach (var child in node.Children)
                if (!child.IsDestroyed) WriteNode(w, child);
            w.WriteEndArray();
            w.WriteEndObject();
        }

        private static void WriteVector(Utf8JsonWriter w, Vector3 v) => WriteFloats(w, v.X, v.Y, v.Z);

        private static void WriteVector(Utf8JsonWriter w, Vector2 v) => WriteFloats(w, v.X, v.Y);

        /// <summary>
        /// Chooses the JSON form from the declared type, not from the value, because the declared
        /// type is what the loader has to go by when it reads the text back.
        /// </summary>
        private void WriteValue(Utf8JsonWriter w, Type declared, object? value, FieldAt where)
        {
            var kind = ArchiveFormat.KindOf(declared);
            // Tested before null, so a field of an unsupported type fails even while it is empty,
            // and not first on the day someone fills it.
            if (kind == ArchiveFormat.Kind.Unsupported)
                throw Fail(where, $"values of type {ArchiveFormat.Describe(declared)} cannot be stored");
            if (value == null) { w.WriteNullValue(); return; }
            switch (kind)
            {
                // A boxed nullable that has a value is a plain box of the underlying type, so it
                // can be written as that type. An empty one was already written as null above.
                case ArchiveFormat.Kind.Nullable: WriteValue(w, Nullable.GetUnderlyingType(declared)!, value, where); return;
                case ArchiveFormat.Kind.Bool: w.WriteBooleanValue((bool)value); return;
                case ArchiveFormat.Kind.Integer:
                    // A ulong above long.MaxValue, such as 18446744073709551615, would make
                    // Convert.ToInt64 throw an overflow, so this type has its own call. The other
                    // integer types fit a long.
                    if (value is ulong u) w.WriteNumberValue(u); else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    return;
                case ArchiveFormat.Kind.Char: w.WriteStringValue(((char)value).ToString()); return;
                case ArchiveFormat.Kind.Single: WriteSingle(w, (float)value); return;
                case ArchiveFormat.Kind.Double: WriteDouble(w, (double)value); return;
                case ArchiveFormat.Kind.Decimal: w.WriteNumberValue((decimal)value); return;
                // Gives the member's name, a list such as "A, B" for combined flags, or digits for
                // a value without a name. Enum.TryParse in the loader reads all three forms.
                case ArchiveFormat.Kind.Enum: w.WriteStringValue(value.ToString()); return;
                case ArchiveFormat.Kind.String: w.WriteStringValue((string)value); return;
                case ArchiveFormat.Kind.Vector2: WriteVector(w, (Vector2)value); return;
                case ArchiveFormat.Kind.Vector3: WriteVector(w, (Vector3)value); return;
                case ArchiveFormat.Kind.Rgba:
                    var c = (Rgba)value;
                    WriteFloats(w, c.R, c.G, c.B, c.A);
                    return;
                case ArchiveFormat.Kind.Sprite:
                    var sprite = (Sprite)value;
                    if (!ArchiveFormat.IsValidName(sprite.Name)) throw Fail(where, $"'{sprite.Name}' is not a valid sprite name");
                    // Only collected here. Whether another sprite already has this name with
                    // different content is found out in AddSprite, after the template is written.
                    Sprites.Add(sprite);
                    w.WriteStringValue(sprite.Name);
                    return;
                case ArchiveFormat.Kind.Sound:
                    var clip = (SoundClip)value;
                    if (!ArchiveFormat.IsValidName(clip.Name)) throw Fail(where, $"'{clip.Name}' is not a valid sound name");
                    Sounds.Add(clip);
                    w.WriteStringValue(clip.Name);
                    return;
                case ArchiveFormat.Kind.Node:
                    if (!_nodePaths.TryGetValue((Node)value, out var path))
                        throw Fail(where, $"node '{((Node)value).Name}' is not part of the template");
                    w.WriteStringValue(path);
                    return;
                case ArchiveFormat.Kind.Component:
                    if (!_componentRefs.TryGetValue((Component)value, out var reference))
                        throw Fail(where, $"component {value.GetType().Name} is not part of the template");
                    w.WriteStringValue(reference);
                    return;
                case ArchiveFormat.Kind.Collection:
                    WriteCollection(w, declared, (IList)value, where);
                    return;
                case ArchiveFormat.Kind.Record:
                    WriteRecord(w, declared, value, where);
                    return;
            }
        }

        /// <summary>
        /// Writes an array or list, one item at a time by the declared element type. A collection
        /// reached from two fields is written out twice and therefore loads as two separate
        /// collections.
        /// </summary>
        private void WriteCollection(Utf8JsonWriter w, Type declared, IList list, FieldAt where)
        {
            // The loader creates the declared type, so a subclass held in the field would come
            // back as something else. Arrays are not compared this way; their items are checked
            // one by one in WriteValue.
            if (!declared.IsArray && list.GetType() != declared)
                throw Fail(where, $"holds a {list.GetType().Name} where the field is declared as {ArchiveFormat.Describe(declared)}");
            if (!SceneTypes.IsCollectionListed(declared))
                throw Fail(where, $"{ArchiveFormat.Describe(declared)} is not on the list of scene collections");
            // A collection that is already open contains itself, directly or through a record, and
            // the recursion would not end. It is taken out again after its last item, so using it
            // twice side by side is allowed.
            if (!_open.Add(list)) throw Fail(where, "the collection contains itself");
            var element = SceneFields.ElementType(declared)!;
            w.WriteStartArray();
            for (var i = 0; i < list.Count; i++) WriteValue(w, element, list[i], where.Item(i));
            w.WriteEndArray();
            _open.Remove(list);
        }

        private void WriteRecord(Utf8JsonWriter w, Type declared, object value, FieldAt where)
        {
            // Records are read back through the declared type alone, so the value must be exactly that type.
            if (value.GetType() != declared)
                throw Fail(where, $"holds a {value.GetType().Name} where the field is declared as {declared.Name}");
            if (!SceneTypes.IsRecordListed(declared))
                throw Fail(where, $"record type {declared.FullName} is not on the list of scene records");
            // Structs are not tracked: GetValue boxes them anew, so a reference comparison would
            // not recognise them. A loop has to pass through some class or collection, and that
            // one is caught.
            if (!declared.IsValueType && !_open.Add(value)) throw Fail(where, $"the {declared.Name} record refers back to itself");
            w.WriteStartObject();
            foreach (var (field, key) in ArchiveFormat.Keys(SceneFields.OfRecord(declared)))
            {
                w.WritePropertyName(key);
                // Member adds the key to the position, so a failure deep inside nested records
                // still names the place.
                WriteValue(w, field.FieldType, field.GetValue(value), where.Member(key));
            }
            w.WriteEndObject();
            if (!declared.IsValueType) _open.Remove(value);
        }
    }
}
