/*
 * Opens a zip archive of templates, pictures and sounds and builds engine objects from its entries
 * on request. Both Open overloads lead to OpenOwned, which checks size and signature, then has
 * ReadDirectory vet the entry names and sizes, read the manifest and index the entries by asset
 * name. After that, LoadTemplate parses a template entry and hands it to a TemplateLoader together
 * with this archive, while SpriteNamed and SoundNamed supply assets from a cache that they fill on
 * first use. Inner methods report bad content by throwing ArchiveFault, which OpenOwned,
 * LoadTemplate and ReadSprite turn into a log line and a null result. The public instance members
 * take one lock, and a null _zip marks the archive as unloaded.
 */
using System.IO.Compression;
using System.Text.Json;

namespace MindMint.Engine.Archive;

/// <summary>A problem with the archive's content; it ends the current open or load with one error line.</summary>
internal sealed class ArchiveFault(string message) : Exception(message);

/// <summary>
/// An opened asset archive (see docs/ASSET_ARCHIVE.md). Every failure, at open or at load, is one error line in the log and
/// a null result; nothing is thrown to the caller. Pictures and sounds are read on first use and shared by every template
/// loaded from this archive. Use it from one thread at a time (calls are serialized).
/// </summary>
public sealed class AssetArchive : IDisposable
{
    /// <summary>
    /// Guards _zip and the two asset caches. The internal SpriteNamed and SoundNamed do not take
    /// it, so their caller must already hold it, as LoadTemplate does while its loader runs.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _label;
    /// <summary>
    /// The three entry indexes are filled once, by ReadDirectory, and are not cleared on unload.
    /// Their entries can only be read while _zip is open, so check _zip before using them.
    /// </summary>
    private readonly Dictionary<string, ZipArchiveEntry> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ZipArchiveEntry> _spriteEntries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ZipArchiveEntry> _soundEntries = new(StringComparer.Ordinal);
    /// <summary>
    /// What the manifest says about each asset, kept apart from the stored entries above. An asset
    /// needs both to be usable; opening does not compare the two, so a picture listed without an
    /// entry only fails when it is asked for.
    /// </summary>
    private readonly Dictionary<string, (int Width, int Height)> _spriteInfo = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _soundInfo = new(StringComparer.Ordinal);
    /// <summary>
    /// Assets already read, by name. An asset is added only after its entry was read in full, so a
    /// failed read leaves nothing behind and the next request tries again.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    private ZipArchive? _zip;

    private AssetArchive(ZipArchive zip, string label)
    {
        _zip = zip;
        _label = label;
    }

    /// <summary>Names of the templates in the archive, sorted; empty once unloaded.</summary>
    public IReadOnlyCollection<string> TemplateNames
    {
        // The sorted names are copied into an array under the lock, so the caller can walk the
        // result while another thread unloads the archive.
        get { lock (_gate) return _zip == null ? Array.Empty<string>() : _templates.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Names of the pictures the archive holds (listed and stored), sorted; empty once unloaded.</summary>
    public IReadOnlyCollection<string> SpriteNames
    {
        get { lock (_gate) return _zip == null ? Array.Empty<string>() : _spriteInfo.Keys.Where(_spriteEntries.ContainsKey).Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>
    /// The answer can be out of date as soon as the lock is released. With several threads, rely on
    /// the null result of LoadTemplate instead of asking here first.
    /// </summary>
    public bool IsLoaded { get { lock (_gate) return _zip != null; } }

    /// <summary>Opens the archive file at <paramref name="path"/>; the file stays open until <see cref="Unload"/>.</summary>
    public static AssetArchive? Open(string path, ArchiveLimits? limits = null)
    {
        if (!File.Exists(path))
        {
            Log.Error($"asset archive '{path}': file not found");
            return null;
        }
        FileStream stream;
        // FileShare.Read lets others read the file but asks that nobody writes to it, because
        // entries are read from it long after opening.
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"asset archive '{path}': cannot be opened: {OneLine(e.Message)}");
            return null;
        }
        return OpenOwned(stream, path, limits ?? ArchiveLimits.Default);
    }

    /// <summary>Opens an archive from a stream, which the archive then owns and closes on <see cref="Unload"/>.</summary>
    public static AssetArchive? Open(Stream stream, string? label = null, ArchiveLimits? limits = null) =>
        OpenOwned(stream, label ?? "(stream)", limits ?? ArchiveLimits.Default);

    /// <summary>
    /// Takes ownership of the stream at once: on success the archive closes it on unload, and on
    /// failure it is closed before null is returned.
    /// </summary>
    private static AssetArchive? OpenOwned(Stream stream, string label, ArchiveLimits limits)
    {
        ZipArchive? zip = null;
        try
        {
            var seekable = ToSeekable(stream, limits);
            // The length is tested before the zip reader sees the data, so an oversized file costs
            // no parsing.
            if (seekable.Length > limits.MaxTotalBytes)
                throw new ArchiveFault($"the file is {seekable.Length} bytes, more than the limit of {limits.MaxTotalBytes}");
            Span<byte> magic = stackalloc byte[4];
            seekable.Position = 0;
            var got = seekable.ReadAtLeast(magic, 4, throwOnEndOfStream: false);
            seekable.Position = 0;
            // A zip starts with "PK" 3 4 (a first entry) or "PK" 5 6 (the end record of a zip
            // without entries). The empty zip passes here and is refused later for having no
            // manifest. A file of one to three bytes fails on got == 4.
            var looksLikeZip = got == 4 && magic[0] == 'P' && magic[1] == 'K' && (magic[2], magic[3]) is (3, 4) or (5, 6);
            if (!looksLikeZip) throw new ArchiveFault(got == 0 ? "not a zip archive (the file is empty)" : "not a zip archive");
            // With leaveOpen false the zip owns the stream from here on. If the constructor
            // throws, zip stays null and the catch block below closes the stream itself.
            try { zip = new ZipArchive(seekable, ZipArchiveMode.Read, leaveOpen: false); }
            catch (InvalidDataException e) { throw new ArchiveFault($"truncated or damaged zip archive: {OneLine(e.Message)}"); }
            var archive = new AssetArchive(zip, label);
            // No lock is needed: the new archive is not visible to any other thread until it is
            // returned.
            archive.ReadDirectory(limits);
            return archive;
        }
        catch (Exception e)
        {
            // Disposing the zip also closes the stream under it. When a one-way stream was copied,
            // that is the memory copy, and ToSeekable has already closed the source; if the
            // copying itself failed, the source is closed here.
            if (zip != null) zip.Dispose(); else stream.Dispose();
            // An ArchiveFault already carries a finished sentence and is logged as it is; messages
            // from the library get a prefix and are flattened to keep the log entry on one line.
            var what = e switch
            {
                ArchiveFault => e.Message,
                InvalidDataException or IOException => $"damaged zip archive: {OneLine(e.Message)}",
                _ => $"cannot be opened: {e.GetType().Name}: {OneLine(e.Message)}",
            };
            Log.Error($"asset archive '{label}': {what}");
            return null;
        }
    }

    /// <summary>
    /// ZipArchive needs random access to find the directory at the end of the file. A seekable
    /// stream is returned as it is; any other is copied into memory and then closed.
    /// </summary>
    private static Stream ToSeekable(Stream stream, ArchiveLimits limits)
    {
        if (stream.CanSeek) return stream;
        // Copy a one-way stream, but never more than an archive may weigh.
        var copy = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            // Tested before the write, so the copy never grows past the limit. With the default
            // 268,435,456 bytes and 268,369,920 already copied, a read of 65,536 bytes still fits
            // and one of 65,537 is refused.
            if (copy.Length + n > limits.MaxTotalBytes)
                throw new ArchiveFault($"the stream is longer than the limit of {limits.MaxTotalBytes} bytes");
            copy.Write(buffer, 0, n);
        }
        stream.Dispose();
        copy.Position = 0;
        return copy;
    }

    /// <summary>
    /// Guards against small entries that unpack to huge ones. With the default limits an entry of 1
    /// MiB or less passes at any ratio; one of 2,097,152 bytes passes when stored in 10,486 bytes
    /// (times 200 is 2,097,200) and is refused at 10,485 (2,097,000). A stored size of 0 counts as
    /// 1.
    /// </summary>
    internal static bool TooCompressed(long length, long compressed, ArchiveLimits limits) =>
        length > limits.RatioFloorBytes && length > Math.Max(compressed, 1) * limits.MaxCompressionRatio;

    /// <summary>Checks every entry name and size, then reads the manifest.</summary>
    private void ReadDirectory(ArchiveLimits limits)
    {
        // The sizes checked in this loop are the ones the zip directory declares. ReadEntry
        // allocates its buffer from the declared size, so these checks must come before any entry
        // is read; ReadEntry later verifies that the data really has that size.
        var entries = _zip!.Entries;
        if (entries.Count > limits.MaxEntries) throw new ArchiveFault($"{entries.Count} entries are more than the limit of {limits.MaxEntries}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var e in entries)
        {
            // A refused name may contain line breaks, so it is flattened for the log.
            if (ArchiveFormat.UnsafeEntryName(e.FullName) is { } unsafeWhy)
                throw new ArchiveFault($"entry '{OneLine(e.FullName)}' {unsafeWhy}; the archive is refused");
            // The comparison is ordinal, so names that differ only in case count as two entries.
            if (!seen.Add(e.FullName)) throw new ArchiveFault($"entry '{e.FullName}' appears twice");
            if (e.Length < 0 || e.Length > limits.MaxEntryBytes)
                throw new ArchiveFault($"entry '{e.FullName}' is {e.Length} bytes, more than the limit of {limits.MaxEntryBytes}");
            if (TooCompressed(e.Length, e.CompressedLength, limits))
                throw new ArchiveFault($"entry '{e.FullName}' expands from {e.CompressedLength} to {e.Length} bytes, more than {limits.MaxCompressionRatio} times");
            total += e.Length;
        }
        if (total > limits.MaxTotalBytes) throw new ArchiveFault($"the entries hold {total} bytes, more than the limit of {limits.MaxTotalBytes}");

        var manifest = entries.FirstOrDefault(e => e.FullName == ArchiveFormat.Manifest)
            ?? throw new ArchiveFault($"there is no {ArchiveFormat.Manifest}");
        ReadManifest(ReadEntry(manifest));

        foreach (var e in entries)
        {
            var name = e.FullName;
            // Names ending in a slash are folder entries, which hold no data to index.
            if (name == ArchiveFormat.Manifest || name.EndsWith('/')) continue;
            // The first matching folder takes the entry. One that fits nowhere, or whose asset
            // name is not valid, costs only a warning, and the archive still opens.
            if (!(Sort(name, ArchiveFormat.TemplateFolder, ".json", _templates, e) ||
                  Sort(name, ArchiveFormat.SpriteFolder, ".png", _spriteEntries, e) ||
                  Sort(name, ArchiveFormat.SoundFolder, ".wav", _soundEntries, e)))
                Log.Warn($"asset archive '{_label}': unexpected entry '{name}' ignored");
        }
    }

    /// <summary>
    /// Cuts folder and extension off the entry name: "templates/door.json" is filed as "door".
    /// "templates/a/door.json" leaves "a/door", which IsValidName rejects because of the slash, so
    /// nested folders are not indexed. Nothing is overwritten here, since ReadDirectory has already
    /// refused repeated entry names.
    /// </summary>
    private static bool Sort(string entryName, string folder, string extension, Dictionary<string, ZipArchiveEntry> into, ZipArchiveEntry e)
    {
        if (!entryName.StartsWith(folder, StringComparison.Ordinal) || !entryName.EndsWith(extension, StringComparison.Ordinal)) return false;
        var name = entryName[folder.Length..^extension.Length];
        if (!ArchiveFormat.IsValidName(name)) return false;
        into[name] = e;
        return true;
    }

    private void ReadManifest(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, TemplateLoader.JsonOptions); }
        catch (JsonException e) { throw new ArchiveFault($"{ArchiveFormat.Manifest} is not valid JSON: {OneLine(e.Message)}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ArchiveFault($"{ArchiveFormat.Manifest} is not a JSON object");
            // The format is checked before any other key, so an archive of a newer format gets
            // that message and not a complaint about content this reader cannot judge.
            if (!root.TryGetProperty("format", out var format) || !Int(format, out var version) || version < 1)
                throw new ArchiveFault($"{ArchiveFormat.Manifest} has no valid format number");
            if (version > ArchiveFormat.Version)
                throw new ArchiveFault($"format {version} is newer than this game reads ({ArchiveFormat.Version})");
            // Only "format" is required. Without "sprites" or "sounds" the matching table stays
            // empty, and requests for such assets fail as not being in the manifest.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "format": break;
                    case "sprites":
                        foreach (var s in Items(p.Value, "sprites"))
                        {
                            var name = AssetName(s, "sprite", _spriteInfo.ContainsKey);
                            // Zero is accepted, negative numbers and fractions are not. The size
                            // is taken from the manifest as given; it is not compared with the
                            // picture data here.
                            if (!s.TryGetProperty("width", out var w) || !Int(w, out var width) || width < 0 ||
                                !s.TryGetProperty("height", out var h) || !Int(h, out var height) || height < 0)
                                throw new ArchiveFault($"{ArchiveFormat.Manifest}: sprite '{name}' has no valid width and height");
                            _spriteInfo[name] = (width, height);
                        }
                        break;
                    case "sounds":
                        foreach (var s in Items(p.Value, "sounds"))
                        {
                            var name = AssetName(s, "sound", _soundInfo.ContainsKey);
                            // The kind is tested first because TryGetSingle throws on anything but
                            // a number. It can also succeed with infinity for a number too large
                            // for a float, such as 1e39, which is why IsFinite is needed.
                            if (!s.TryGetProperty("seconds", out var sec) || sec.ValueKind != JsonValueKind.Number || !sec.TryGetSingle(out var seconds) || !float.IsFinite(seconds) || seconds < 0)
                                throw new ArchiveFault($"{ArchiveFormat.Manifest}: sound '{name}' has no valid length in seconds");
                            _soundInfo[name] = seconds;
                        }
                        break;
                    default:
                        Log.Warn($"asset archive '{_label}': {ArchiveFormat.Manifest}: unknown key '{p.Name}' ignored");
                        break;
                }
            }
        }
    }

    /// <summary>
    /// TryGetInt32 throws on a value that is not a number, so the kind is tested first. A fraction
    /// such as 1.5 or a number outside the int range gives false.
    /// </summary>
    private static bool Int(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>
    /// This is an iterator, so its checks run only as the caller's loop advances. Items before a
    /// bad one are already registered when it throws, which does no harm because the whole opening
    /// then fails.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement list, string what)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new ArchiveFault($"{ArchiveFormat.Manifest}: '{what}' is not an array");
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new ArchiveFault($"{ArchiveFormat.Manifest}: an item of '{what}' is not an object");
            yield return item;
        }
    }

    /// <summary>
    /// Requires an object, which Items guarantees. The known test looks in the table the caller
    /// fills after this returns, so each item must be registered before the next one is checked for
    /// repeats.
    /// </summary>
    private static string AssetName(JsonElement item, string what, Func<string, bool> known)
    {
        if (!item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || !ArchiveFormat.IsValidName(n.GetString()))
            throw new ArchiveFault($"{ArchiveFormat.Manifest}: a {what} has no valid name");
        var name = n.GetString()!;
        if (known(name)) throw new ArchiveFault($"{ArchiveFormat.Manifest}: {what} '{name}' is listed twice");
        return name;
    }

    /// <summary>Reads a whole entry, making sure it holds exactly as many bytes as its header says and matches its checksum.</summary>
    internal static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var declared = entry.Length;
        var data = new byte[declared];
        try
        {
            using var s = entry.Open();
            // One Read may return fewer bytes than asked for, so this keeps reading until the
            // buffer is full or the data ends.
            var read = s.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
            if (read < declared) throw new ArchiveFault($"entry '{entry.FullName}' is shorter than its declared {declared} bytes");
            Span<byte> probe = stackalloc byte[1];
            // One more byte is asked for after the buffer is full; getting it means the entry
            // unpacks to more than it declared.
            if (s.Read(probe) > 0) throw new ArchiveFault($"entry '{entry.FullName}' is longer than its declared {declared} bytes");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new ArchiveFault($"entry '{entry.FullName}' is damaged: {OneLine(e.Message)}");
        }
        // A size that is declared too small cuts the data short without any other sign.
        if (ZipBuilder.Crc32(data) != entry.Crc32)
            throw new ArchiveFault($"entry '{entry.FullName}' is damaged: its checksum does not match (wrong size or changed data)");
        return data;
    }

    /// <summary>Builds a fresh, detached copy of the template <paramref name="name"/>, or logs why it cannot and returns null.</summary>
    public Node? LoadTemplate(string name)
    {
        // The lock is held for the whole load, so an Unload from another thread waits until the
        // template is finished. The same thread can enter the lock again, so using the archive's
        // public members during a load does not deadlock.
        lock (_gate)
        {
            var prefix = $"asset archive '{_label}': template '{name}'";
            if (_zip == null)
            {
                Log.Error($"{prefix}: the archive is unloaded");
                return null;
            }
            if (!_templates.TryGetValue(name, out var entry))
            {
                Log.Error($"{prefix}: there is no such template");
                return null;
            }
            try
            {
                // Template data is not cached: each call reads and parses the entry again, and
                // only pictures and sounds are shared between copies.
                var bytes = ReadEntry(entry);
                JsonDocument doc;
                try { doc = JsonDocument.Parse(bytes, TemplateLoader.JsonOptions); }
                catch (JsonException e) { throw new ArchiveFault($"malformed JSON: {OneLine(e.Message)}"); }
                // The document is disposed once Load returns, so the loader must not keep any of
                // its JSON elements for later.
                using (doc)
                    return new TemplateLoader(this, text => Log.Warn($"{prefix}: {text}")).Load(doc.RootElement);
            }
            catch (ArchiveFault e)
            {
                Log.Error($"{prefix}: {e.Message}");
            }
            catch (Exception e)
            {
                Log.Error($"{prefix}: cannot be loaded: {e.GetType().Name}: {OneLine(e.Message)}");
            }
            return null;
        }
    }

    /// <summary>The pictures the templates loaded so far use, each once.</summary>
    public IReadOnlyList<Sprite> LoadedSprites
    {
        // Returns a copy of the cache that SpriteNamed fills. Pictures from ReadSprite are not in
        // it, and it is empty after Unload.
        get { lock (_gate) return _sprites.Values.ToArray(); }
    }

    /// <summary>The picture <paramref name="name"/> read on its own: the one templates share if one has read it, else a
    /// fresh one the archive does not keep (its bytes go when the caller lets it go). Null, with the reason logged, when
    /// it cannot be read.</summary>
    public Sprite? ReadSprite(string name)
    {
        lock (_gate)
        {
            if (_zip == null)
            {
                Log.Error($"asset archive '{_label}': sprite '{name}': the archive is unloaded");
                return null;
            }
            if (_sprites.TryGetValue(name, out var shared)) return shared;
            try
            {
                if (!_spriteInfo.TryGetValue(name, out var size)) throw new ArchiveFault($"missing sprite '{name}': it is not in the manifest");
                if (!_spriteEntries.TryGetValue(name, out var entry)) throw new ArchiveFault($"missing sprite '{name}': there is no entry {ArchiveFormat.SpriteEntry(name)}");
                // The result is deliberately not put into _sprites, so two calls for a picture no
                // template has read give two separate objects and two copies of the bytes.
                return new Sprite(name, size.Width, size.Height, ReadEntry(entry));
            }
            catch (ArchiveFault e)
            {
                Log.Error($"asset archive '{_label}': {e.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// Throws ArchiveFault instead of logging, so that a missing picture ends the template load
    /// with LoadTemplate's single error line. Until Unload, the same name gives the same Sprite
    /// object. The caller must hold _gate and the archive must still be open.
    /// </summary>
    internal Sprite SpriteNamed(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        if (!_spriteInfo.TryGetValue(name, out var size)) throw new ArchiveFault($"missing sprite '{name}': it is not in the manifest");
        if (!_spriteEntries.TryGetValue(name, out var entry)) throw new ArchiveFault($"missing sprite '{name}': there is no entry {ArchiveFormat.SpriteEntry(name)}");
        return _sprites[name] = new Sprite(name, size.Width, size.Height, ReadEntry(entry));
    }

    /// <summary>
    /// Works like SpriteNamed, with the same conditions for the caller. The length in seconds comes
    /// from the manifest and is not worked out from the sound data here.
    /// </summary>
    internal SoundClip SoundNamed(string name)
    {
        if (_sounds.TryGetValue(name, out var clip)) return clip;
        if (!_soundInfo.TryGetValue(name, out var seconds)) throw new ArchiveFault($"missing sound '{name}': it is not in the manifest");
        if (!_soundEntries.TryGetValue(name, out var entry)) throw new ArchiveFault($"missing sound '{name}': there is no entry {ArchiveFormat.SoundEntry(name)}");
        return _sounds[name] = new SoundClip(name, seconds, ReadEntry(entry));
    }

    /// <summary>Closes the file. Templates and assets loaded before stay usable; further loads fail.</summary>
    public void Unload()
    {
        // Closing the zip also closes the stream it owns. The caches are only emptied, their
        // contents are not disposed, and each asset holds its own bytes, so assets already handed
        // out do not need the file. A second call does nothing.
        lock (_gate)
        {
            _zip?.Dispose();
            _zip = null;
            _sprites.Clear();
            _sounds.Clear();
        }
    }

    public void Dispose() => Unload();

    /// <summary>
    /// Each line break becomes one space, with a carriage return and line feed pair counted as one,
    /// so a library message cannot spread a log entry over several lines.
    /// </summary>
    internal static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
