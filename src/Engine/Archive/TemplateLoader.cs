/*
 * Rebuilds a detached node tree from JSON in two passes. BuildNode and AddComponent create the
 * nodes and components and put each component's field values on a waiting list; Load then has
 * SetFields convert them through ReadValue, which goes by the field's declared type. Sprites and
 * sounds come from the archive, while node and component references are followed from the finished
 * root. Content that does not fit throws an ArchiveFault that names the place, whereas unknown
 * keys are passed to the warning callback and skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace MindMint.Engine.Archive;

/// <summary>Turns one template's JSON into a detached node tree. Every type it creates is either a component named in the
/// allow-list or a field's declared type; nothing in the JSON chooses a record or collection type.</summary>
internal sealed class TemplateLoader
{
    /// <summary>
    /// For the code that parses the template text before handing it to Load. The nesting limit is
    /// the same constant that the archive writer uses.
    /// </summary>
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        MaxDepth = ArchiveFormat.MaxJsonDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow,
    };

    private readonly AssetArchive _archive;
    private readonly Action<string> _warn;
    /// <summary>
    /// Field values that wait for the second pass. The elements point into their JsonDocument, so
    /// the document must not be disposed before Load returns.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, string Where)> _pending = new();
    /// <summary>
    /// Set when the first pass is over, and the start of each reference lookup. NodeAt and
    /// ComponentAt must therefore not be called while nodes are still being built.
    /// </summary>
    private Node _root = null!;

    public TemplateLoader(AssetArchive archive, Action<string> warn)
    {
        _archive = archive;
        _warn = warn;
    }

    /// <summary>
    /// Use a new loader for each template: the waiting list is not emptied, so a second call would
    /// go through the first tree's components again.
    /// </summary>
    public Node Load(JsonElement json)
    {
        _root = BuildNode(json, null, "");
        // Fields are set once every node and component exists, so references may point anywhere in the tree.
        foreach (var (component, fields, where) in _pending) SetFields(component, fields, where);
        return _root;
    }

    private static ArchiveFault Fault(object where, string what) => new($"{where}: {what}");

    private static string Shown(string path) => path.Length == 0 ? "(root)" : path;

    /// <summary>The properties of an object, refusing repeated keys.</summary>
    private static List<JsonProperty> Properties(JsonElement e, object where)
    {
        // Tested here because EnumerateObject throws its own exception, without a position, on
        // anything that is not an object.
        if (e.ValueKind != JsonValueKind.Object) throw WrongKind(where, "an object", e);
        var list = new List<JsonProperty>();
        // JsonDocument keeps repeated keys, so they have to be found by hand; otherwise the later
        // one would quietly win. The comparison is ordinal: "Name" and "name" are two different
        // keys.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Fault(where, $"key '{p.Name}' appears twice");
            list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// Creates one node, attaches it to its parent and recurses into its children. The path is used
    /// for messages alone; references are resolved by NodeAt.
    /// </summary>
    private Node BuildNode(JsonElement e, Node? parent, string path)
    {
        // At this point path is still the parent's, since the node's own name is not known. A
        // child without a name is therefore reported under its parent.
        var where = parent == null ? "root node" : $"node '{path}'";
        var props = Properties(e, where);
        // Looked up ahead of the loop because the constructor needs the name, wherever the key
        // stands in the object. If it is missing, the default property has an Undefined value and
        // fails the same test as a name of the wrong kind.
        var nameProp = props.FirstOrDefault(p => p.Name == "name");
        if (nameProp.Value.ValueKind != JsonValueKind.String) throw Fault(where, "has no name");
        var node = new Node(nameProp.Value.GetString()!);
        if (parent != null)
        {
            path = path.Length == 0 ? node.Name : path + "/" + node.Name;
            where = $"node '{path}'";
            parent.AddChild(node);
        }
        // Keys are handled in the order of the text, and a missing one leaves what the constructor
        // set. The order of components and children does not matter to references, because fields
        // wait for the second pass.
        foreach (var p in props)
        {
            var at = new FieldAt(where, p.Name, "key");
            switch (p.Name)
            {
                case "name": break;
                // ReadValue throws on null for a bool or a vector, so the casts in these cases do
                // not meet a null.
                case "active": if (!(bool)ReadValue(typeof(bool), p.Value, at)!) node.SetActive(false); break;
                case "position": node.LocalPosition = (Vector3)ReadValue(typeof(Vector3), p.Value, at)!; break;
                case "euler": node.LocalEuler = (Vector3)ReadValue(typeof(Vector3), p.Value, at)!; break;
                case "scale": node.LocalScale = (Vector3)ReadValue(typeof(Vector3), p.Value, at)!; break;
                case "size": node.Size = (Vector2)ReadValue(typeof(Vector2), p.Value, at)!; break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw WrongKind(at, "an array", p.Value);
                    foreach (var c in p.Value.EnumerateArray()) AddComponent(node, c, where);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw WrongKind(at, "an array", p.Value);
                    // The result can be ignored, as each child attaches itself to the node passed
                    // as its parent.
                    foreach (var c in p.Value.EnumerateArray()) BuildNode(c, node, path);
                    break;
                default:
                    _warn($"{where}: unknown key '{p.Name}' skipped");
                    break;
            }
        }
        return node;
    }

    /// <summary>
    /// Adds a component to the node and sets its enabled flag at once, but leaves its fields for
    /// SetFields, since they may refer to parts of the tree that do not exist yet.
    /// </summary>
    private void AddComponent(Node node, JsonElement e, string nodeWhere)
    {
        var where = $"{nodeWhere}, component";
        var props = Properties(e, where);
        var typeProp = props.FirstOrDefault(p => p.Name == "type");
        if (typeProp.Value.ValueKind != JsonValueKind.String) throw Fault(where, "has no type name");
        var typeName = typeProp.Value.GetString()!;
        where = $"{nodeWhere}, component {typeName}";
        // The type name from the text goes through ComponentTypes.Resolve, and a null result stops
        // the load with the problem it reports.
        var type = ComponentTypes.Resolve(typeName, out var problem) ?? throw Fault(nodeWhere, problem!);
        Component component;
        // Whatever the creation throws is turned into an ArchiveFault with the component's
        // position, except a fault that already is one. Callers thus have a single exception type
        // to handle.
        try { component = node.Add(type); }
        catch (Exception ex) when (ex is not ArchiveFault)
        {
            throw Fault(where, $"its constructor failed: {AssetArchive.OneLine(ex.Message)}");
        }
        // Starts as an Undefined element. It stays so when the component has no "fields" key, and
        // the component is then not queued and keeps the values from its constructor.
        var fields = default(JsonElement);
        foreach (var p in props)
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled": component.Enabled = (bool)ReadValue(typeof(bool), p.Value, new FieldAt(where, "enabled", "key"))!; break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw WrongKind(new FieldAt(where, "fields", "key"), "an object", p.Value);
                    fields = p.Value;
                    break;
                default:
                    _warn($"{where}: unknown key '{p.Name}' skipped");
                    break;
            }
        }
        if (fields.ValueKind == JsonValueKind.Object) _pending.Add((component, fields, where));
    }

    private void SetFields(Component component, JsonElement fields, string where)
    {
        // Maps each JSON key to its field, built with the same calls as in the writer's WriteNode
        // so that both sides agree on the keys. Fields that the text does not mention are left
        // alone.
        var keys = ArchiveFormat.Keys(ArchiveFormat.Ordered(SceneFields.Of(component.GetType())))
            .ToDictionary(k => k.Key, k => k.Field, StringComparer.Ordinal);
        foreach (var p in Properties(fields, where))
        {
            if (!keys.TryGetValue(p.Name, out var field))
            {
                // An unknown field is a warning and not a fault, so a template still loads after a
                // field has been removed from or renamed in its component.
                _warn($"{where}: unknown field '{p.Name}' skipped");
                continue;
            }
            field.SetValue(component, ReadValue(field.FieldType, p.Value, new FieldAt(where, p.Name)));
        }
    }

    // ---- values ----

    private static ArchiveFault WrongKind(object where, string expected, JsonElement found)
    {
        // The text found is put on one line and cut to 40 characters, so a large object does not
        // flood the message. A wrong value may read: expected a number, found string "fast".
        var raw = found.GetRawText().ReplaceLineEndings(" ");
        if (raw.Length > 40) raw = raw[..40] + "…";
        return Fault(where, $"expected {expected}, found {found.ValueKind.ToString().ToLowerInvariant()} {raw}");
    }

    /// <summary>
    /// Converts one JSON value to a boxed value of the declared type, or throws with its position.
    /// It calls itself for nullables and collection items, and through ReadRecord for record
    /// fields.
    /// </summary>
    private object? ReadValue(Type declared, JsonElement e, FieldAt where)
    {
        var kind = ArchiveFormat.KindOf(declared);
        if (kind == ArchiveFormat.Kind.Unsupported) throw Fault(where, $"a field of type {ArchiveFormat.Describe(declared)} cannot be read from an archive");
        // Null is accepted for reference types and nullables, where it means no value. For other
        // value types it is refused here, so the cases below need not think of it.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (declared.IsValueType && kind != ArchiveFormat.Kind.Nullable) throw WrongKind(where, $"a {ArchiveFormat.Describe(declared)}", e);
            return null;
        }
        switch (kind)
        {
            case ArchiveFormat.Kind.Nullable:
                // A box of the underlying type is enough, because reflection accepts it for a
                // nullable field.
                return ReadValue(Nullable.GetUnderlyingType(declared)!, e, where);
            case ArchiveFormat.Kind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw WrongKind(where, "true or false", e),
                };
            case ArchiveFormat.Kind.Integer:
                // Null from ReadInteger stands for both a wrong kind and a number that does not
                // fit. For a byte, 300 and 1.5 are refused instead of being cut down.
                return ReadInteger(declared, e) ?? throw WrongKind(where, $"a whole number that fits a {declared.Name}", e);
            case ArchiveFormat.Kind.Char:
                // Length counts UTF-16 units, so a symbol that needs two of them, as many emoji
                // do, does not fit a char and is refused.
                return e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } ch ? ch[0] : throw WrongKind(where, "a one-character string", e);
            case ArchiveFormat.Kind.Single:
                return ReadSingle(e) ?? throw WrongKind(where, "a number", e);
            case ArchiveFormat.Kind.Double:
                return ReadDouble(e) ?? throw WrongKind(where, "a number", e);
            case ArchiveFormat.Kind.Decimal:
                return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m) ? m : throw WrongKind(where, "a decimal number", e);
            case ArchiveFormat.Kind.Enum:
                // Enum.TryParse trims white space, so leading blanks have to be refused
                // separately. Upper and lower case must match the member names.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { } enumText && enumText.Length > 0 &&
                    !char.IsWhiteSpace(enumText[0]) && Enum.TryParse(declared, enumText, false, out var enumValue))
                    return enumValue;
                throw WrongKind(where, $"a {declared.Name} name ({string.Join(", ", Enum.GetNames(declared))})", e);
            case ArchiveFormat.Kind.String:
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw WrongKind(where, "a string", e);
            case ArchiveFormat.Kind.Vector2:
                var v2 = Numbers(e, 2, 2) ?? throw WrongKind(where, "an array of 2 numbers", e);
                return new Vector2(v2[0], v2[1]);
            case ArchiveFormat.Kind.Vector3:
                var v3 = Numbers(e, 3, 3) ?? throw WrongKind(where, "an array of 3 numbers", e);
                return new Vector3(v3[0], v3[1], v3[2]);
            case ArchiveFormat.Kind.Rgba:
                // Text has to begin with '#' before Rgba.TryParse sees it. Text that fails falls
                // through to Numbers, which returns null for anything but an array, so both forms
                // end in the same message.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { } hex && hex.StartsWith('#') && Rgba.TryParse(hex, out var colour))
                    return colour;
                var c = Numbers(e, 3, 4) ?? throw WrongKind(where, "a colour ([r, g, b, a] or \"#RRGGBBAA\")", e);
                // With three numbers the colour is opaque: [1, 0, 0] gets alpha 1.
                return new Rgba(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
            case ArchiveFormat.Kind.Sprite:
                if (e.ValueKind != JsonValueKind.String) throw WrongKind(where, "a sprite name", e);
                // A fault from the archive is thrown again with the field's position in front.
                try { return _archive.SpriteNamed(e.GetString()!); }
                catch (ArchiveFault f) { throw Fault(where, f.Message); }
            case ArchiveFormat.Kind.Sound:
                if (e.ValueKind != JsonValueKind.String) throw WrongKind(where, "a sound name", e);
                try { return _archive.SoundNamed(e.GetString()!); }
                catch (ArchiveFault f) { throw Fault(where, f.Message); }
            case ArchiveFormat.Kind.Node:
                if (e.ValueKind != JsonValueKind.String) throw WrongKind(where, "a node path", e);
                return NodeAt(e.GetString()!, where);
            case ArchiveFormat.Kind.Component:
                if (e.ValueKind != JsonValueKind.String) throw WrongKind(where, "a component reference", e);
                return ComponentAt(declared, e.GetString()!, where);
            case ArchiveFormat.Kind.Collection:
                if (e.ValueKind != JsonValueKind.Array) throw WrongKind(where, $"an array for {ArchiveFormat.Describe(declared)}", e);
                var element = SceneFields.ElementType(declared)!;
                // The item count is passed in because an array cannot grow after it is created.
                var list = Listed(where, () => SceneFields.NewList(declared, e.GetArrayLength()));
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var value = ReadValue(element, item, where.Item(i));
                    // Arrays are filled by index, since Add throws on a collection of fixed size.
                    // Lists are appended to.
                    if (declared.IsArray) list[i] = value; else list.Add(value);
                    i++;
                }
                return list;
            case ArchiveFormat.Kind.Record:
                return ReadRecord(declared, e, where);
            default:
                throw Fault(where, $"a field of type {ArchiveFormat.Describe(declared)} cannot be read from an archive");
        }
    }

    /// <summary>
    /// Creates the declared record type and fills it by key. Keys the type does not know are warned
    /// about and skipped; fields missing from the text keep what NewRecord gave them.
    /// </summary>
    private object ReadRecord(Type declared, JsonElement e, FieldAt where)
    {
        var props = Properties(e, where);
        var record = Listed(where, () => SceneFields.NewRecord(declared));
        var keys = ArchiveFormat.Keys(SceneFields.OfRecord(declared)).ToDictionary(k => k.Key, k => k.Field, StringComparer.Ordinal);
        foreach (var p in props)
        {
            if (!keys.TryGetValue(p.Name, out var field))
            {
                _warn($"{where}: unknown field '{p.Name}' skipped");
                continue;
            }
            // A struct is boxed here, so setting its fields one by one changes the box that is returned.
            field.SetValue(record, ReadValue(field.FieldType, p.Value, where.Member(p.Name)));
        }
        return record;
    }

    /// <summary>
    /// Runs a creation step from SceneFields and turns its NotListedException into a fault with the
    /// field's position.
    /// </summary>
    private static T Listed<T>(FieldAt where, Func<T> make)
    {
        try { return make(); }
        catch (NotListedException e) { throw Fault(where, e.Message); }
    }

    private Node NodeAt(string path, object where)
    {
        if (!ArchiveFormat.TryParsePath(path, out var steps)) throw Fault(where, $"'{path}' is not a valid node path");
        var node = _root;
        // Each step goes one level down, and its index counts from zero among the children with
        // exactly that name: name leaf with index 1 is the second child called leaf. A path
        // without steps gives the root.
        foreach (var (name, index) in steps)
        {
            var match = node.Children.Where(c => c.Name == name).ElementAtOrDefault(index);
            node = match ?? throw Fault(where, $"reference '{path}' points to no node in the template");
        }
        return node;
    }

    /// <summary>
    /// For a/b#Game.Light:1 this finds node a/b and takes its second Game.Light. The reference
    /// picks among existing components and creates nothing.
    /// </summary>
    private Component ComponentAt(Type declared, string reference, object where)
    {
        if (!ArchiveFormat.TrySplitComponentRef(reference, out var path, out var typeName, out var index))
            throw Fault(where, $"'{reference}' is not a valid component reference (path#Type:index)");
        var node = NodeAt(path, where);
        // Compares the exact runtime type, as the writer does when it numbers components.
        // Components of a derived type are not counted and so do not shift the index.
        var component = node.Components.Where(c => c.GetType().FullName == typeName).ElementAtOrDefault(index)
            ?? throw Fault(where, $"reference '{reference}' points to no component in the template");
        // The field may be declared as a base type, so any component assignable to it is accepted.
        // Without this test, setting the field would fail with a reflection error that names no
        // position.
        if (!declared.IsInstanceOfType(component))
            throw Fault(where, $"reference '{reference}' is a {component.GetType().Name}, not a {declared.Name}");
        return component;
    }

    /// <summary>
    /// Returns a box of exactly the type asked for, or null when the value is not a number, has a
    /// fraction or is out of range. The caller turns null into a message.
    /// </summary>
    private static object? ReadInteger(Type t, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) return null;
        if (t == typeof(int)) return e.TryGetInt32(out var i) ? i : null;
        if (t == typeof(long)) return e.TryGetInt64(out var l) ? l : null;
        if (t == typeof(uint)) return e.TryGetUInt32(out var ui) ? ui : null;
        if (t == typeof(ulong)) return e.TryGetUInt64(out var ul) ? ul : null;
        if (t == typeof(short)) return e.TryGetInt16(out var s) ? s : null;
        if (t == typeof(ushort)) return e.TryGetUInt16(out var us) ? us : null;
        if (t == typeof(byte)) return e.TryGetByte(out var b) ? b : null;
        if (t == typeof(sbyte)) return e.TryGetSByte(out var sb) ? sb : null;
        return null;
    }

    private static object? ReadSingle(JsonElement e)
    {
        // The finite test is needed because parsing a number that is too large, such as 1e39,
        // gives infinity and not a failure. An infinite value must be spelled out as one of the
        // strings below.
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null;
        return e.ValueKind == JsonValueKind.String ? e.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        } : null;
    }

    private static object? ReadDouble(JsonElement e)
    {
        // The same rule as for single precision with the wider range: 1e39 is fine here, while
        // 1e309 is refused.
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;
        return e.ValueKind == JsonValueKind.String ? e.GetString() switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => null,
        } : null;
    }

    /// <summary>
    /// Reads an array of min to max numbers, or returns null if the kind, the count or any item is
    /// wrong, so the caller can give one message for the whole value.
    /// </summary>
    private static float[]? Numbers(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var n = e.GetArrayLength();
        if (n < min || n > max) return null;
        var result = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Items go through ReadSingle, so "NaN" and the infinities are accepted inside vectors
            // and colours, just as WriteFloats stores them. A null item is refused.
            if (ReadSingle(item) is not float f) return null;
            result[i++] = f;
        }
        return result;
    }
}
