using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace MindMint.Engine.Archive;

/// <summary>Size limits an archive must keep; the writer refuses to produce what the reader would refuse to open.</summary>
public sealed record ArchiveLimits
{
    public static readonly ArchiveLimits Default = new();

    /// <summary>Largest uncompressed size of one entry.</summary>
    public long MaxEntryBytes { get; init; } = 32L << 20;
    /// <summary>Largest uncompressed size of all entries together (and of the archive file itself).</summary>
    public long MaxTotalBytes { get; init; } = 256L << 20;
    public int MaxEntries { get; init; } = 10_000;
    /// <summary>Entries larger than <see cref="RatioFloorBytes"/> may not expand more than this many times.</summary>
    public int MaxCompressionRatio { get; init; } = 200;
    public long RatioFloorBytes { get; init; } = 1L << 20;
}

/// <summary>The fixed parts of the archive layout, shared by the writer and the reader.</summary>
internal static class ArchiveFormat
{
    public const int Version = 1;
    public const string Manifest = "manifest.json";
    public const string TemplateFolder = "templates/";
    public const string SpriteFolder = "sprites/";
    public const string SoundFolder = "sounds/";
    public const int MaxJsonDepth = 256;

    public static string TemplateEntry(string name) => TemplateFolder + name + ".json";
    public static string SpriteEntry(string name) => SpriteFolder + name + ".png";
    public static string SoundEntry(string name) => SoundFolder + name + ".wav";

    /// <summary>Template and asset names become entry names: ASCII letters, digits, '_', '-' and '.', not starting with '.'.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.') return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>Why an entry name may not be used, or null when it stays inside the archive.</summary>
    public static string? UnsafeEntryName(string name)
    {
        if (name.Length == 0) return "has an empty name";
        if (name.Contains('\\')) return "uses a backslash";
        if (name.Contains(':')) return "names a drive";
        if (name[0] == '/') return "is an absolute path";
        foreach (var ch in name)
            if (char.IsControl(ch)) return "has a control character in its name";
        var parts = name.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i] is ".." or ".") return "leaves the archive";
            if (parts[i].Length == 0 && i != parts.Length - 1) return "has an empty path segment";
        }
        return null;
    }

    public static readonly DateTime FixedTime = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    // ---- field keys ----

    /// <summary>The JSON keys of a set of fields: the field name (a property's name for its hidden backing field);
    /// a name that repeats along the class chain is prefixed with its declaring class's name for all but the most derived.</summary>
    public static (FieldInfo Field, string Key)[] Keys(IReadOnlyList<FieldInfo> fields)
    {
        var plain = fields.Select(f => PlainKey(f.Name)).ToArray();
        var keys = new (FieldInfo, string)[fields.Count];
        for (var i = 0; i < fields.Count; i++)
        {
            var laterTwin = false;
            for (var j = i + 1; j < fields.Count; j++) laterTwin |= plain[j] == plain[i];
            keys[i] = (fields[i], laterTwin ? fields[i].DeclaringType!.Name + "." + plain[i] : plain[i]);
        }
        return keys;
    }

    private static string PlainKey(string fieldName) =>
        fieldName.StartsWith('<') && fieldName.EndsWith(">k__BackingField", StringComparison.Ordinal)
            ? fieldName[1..fieldName.IndexOf('>')]
            : fieldName;

    /// <summary>Fields in a fixed order: base classes first, then declaration order.</summary>
    public static FieldInfo[] Ordered(IEnumerable<FieldInfo> fields)
    {
        var list = fields.ToList();
        var chain = list.Select(f => f.DeclaringType!).Distinct().ToList();
        return list.GroupBy(f => f.DeclaringType!).OrderBy(g => chain.IndexOf(g.Key))
            .SelectMany(g => SceneTypes.InDeclarationOrder(g.ToArray())).ToArray();
    }

    // ---- node paths ----

    /// <summary>One step of a node path: the escaped name, with "[k]" when siblings share the name (k counts them from 0)
    /// or the name is empty.</summary>
    public static string Segment(Node node)
    {
        var siblings = node.Parent!.Children.Where(c => !c.IsDestroyed && c.Name == node.Name).ToList();
        var escaped = Escape(node.Name);
        return siblings.Count > 1 || node.Name.Length == 0 ? $"{escaped}[{siblings.IndexOf(node)}]" : escaped;
    }

    private static string Escape(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var ch in name)
        {
            if (ch is '\\' or '/' or '[' or ']' or '#') sb.Append('\\');
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Splits a node path into (name, occurrence) steps; false when it is not well formed.</summary>
    public static bool TryParsePath(string path, out List<(string Name, int Index)> steps)
    {
        steps = new();
        if (path.Length == 0) return true;
        var name = new StringBuilder();
        var i = 0;
        while (true)
        {
            name.Clear();
            var index = 0;
            while (i < path.Length && path[i] != '/' && path[i] != '[')
            {
                if (path[i] == '\\')
                {
                    if (++i == path.Length) return false;
                }
                else if (path[i] is ']' or '#') return false;
                name.Append(path[i++]);
            }
            if (i < path.Length && path[i] == '[')
            {
                var close = path.IndexOf(']', i);
                if (close < 0 || !int.TryParse(path.AsSpan(i + 1, close - i - 1), System.Globalization.NumberStyles.None,
                        System.Globalization.CultureInfo.InvariantCulture, out index)) return false;
                i = close + 1;
            }
            else if (name.Length == 0) return false;
            steps.Add((name.ToString(), index));
            if (i == path.Length) return true;
            if (path[i] != '/') return false;
            i++;
        }
    }

    /// <summary>Splits "path#Type:index" at its first unescaped '#'.</summary>
    public static bool TrySplitComponentRef(string text, out string path, out string typeName, out int index)
    {
        path = typeName = "";
        index = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\') { i++; continue; }
            if (text[i] != '#') continue;
            path = text[..i];
            var rest = text[(i + 1)..];
            var colon = rest.LastIndexOf(':');
            if (colon <= 0) return false;
            typeName = rest[..colon];
            return int.TryParse(rest.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out index);
        }
        return false;
    }

    // ---- value kinds ----

    public enum Kind
    {
        Unsupported, Bool, Integer, Char, Single, Double, Decimal, Enum, String, Vector2, Vector3, Rgba,
        Sprite, Sound, Node, Component, Collection, Nullable, Record,
    }

    public static Kind KindOf(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return KindOf(inner) == Kind.Unsupported ? Kind.Unsupported : Kind.Nullable;
        if (t.IsEnum) return Kind.Enum;
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int) ||
            t == typeof(uint) || t == typeof(long) || t == typeof(ulong)) return Kind.Integer;
        if (t == typeof(char)) return Kind.Char;
        if (t == typeof(float)) return Kind.Single;
        if (t == typeof(double)) return Kind.Double;
        if (t == typeof(decimal)) return Kind.Decimal;
        if (t == typeof(string)) return Kind.String;
        if (t == typeof(Vector2)) return Kind.Vector2;
        if (t == typeof(Vector3)) return Kind.Vector3;
        if (t == typeof(Rgba)) return Kind.Rgba;
        if (t == typeof(Sprite)) return Kind.Sprite;
        if (t == typeof(SoundClip)) return Kind.Sound;
        if (t == typeof(Node)) return Kind.Node;
        if (typeof(Component).IsAssignableFrom(t)) return Kind.Component;
        if (SceneFields.ElementType(t) is { } element)
            return (t.IsArray && t.GetArrayRank() != 1) || KindOf(element) == Kind.Unsupported ? Kind.Unsupported : Kind.Collection;
        // Records come from our own assemblies only: the layout of library types is theirs to change.
        if (SceneFields.IsRecord(t) && IsOurs(t.Assembly) && !t.ContainsGenericParameters) return Kind.Record;
        return Kind.Unsupported;
    }

    public static bool IsOurs(Assembly assembly) =>
        !assembly.IsDynamic && assembly.GetName().Name is { } n && n.StartsWith("MindMint.", StringComparison.Ordinal);

    public static string Describe(Type t) => t.IsArray ? Describe(t.GetElementType()!) + "[]"
        : SceneFields.IsList(t) ? $"List<{Describe(t.GetGenericArguments()[0])}>"
        : Nullable.GetUnderlyingType(t) is { } inner ? Describe(inner) + "?"
        : t.Name;
}

/// <summary>Where a value sits, for messages: "node 'A/B', component X, field 'Steps[1].Label'".</summary>
internal readonly record struct FieldAt(string Owner, string Path, string Noun = "field")
{
    public FieldAt Item(int index) => this with { Path = $"{Path}[{index}]" };
    public FieldAt Member(string key) => this with { Path = $"{Path}.{key}" };
    public override string ToString() => $"{Owner}, {Noun} '{Path}'";
}

/// <summary>The component types a template may name: those on <see cref="SceneTypes"/>' list. Nothing is ever looked up
/// or loaded by name outside it.</summary>
internal static class ComponentTypes
{
    /// <summary>The type by full name, or null with the reason it may not be used.</summary>
    public static Type? Resolve(string fullName, out string? problem) => SceneTypes.ComponentNamed(fullName, out problem);

    /// <summary>Why the writer may not name this component type, or null when it may.</summary>
    public static string? Unfit(Type type)
    {
        if (!ArchiveFormat.IsOurs(type.Assembly)) return $"component type {type.FullName} is not from a MindMint assembly";
        if (type.IsAbstract || type.ContainsGenericParameters || type.IsGenericType || type.FullName == null)
            return $"component type {type} cannot be named in an archive";
        if (!HasPlainConstructor(type))
            return $"component type {type.FullName} has no public constructor without arguments";
        if (!SceneTypes.IsComponentListed(type))
            return $"component type {type.FullName} is not on the list of scene types";
        var found = Resolve(type.FullName, out var problem);
        return found == type ? null : problem ?? $"component type name {type.FullName} does not lead back to its type";
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070",
        Justification = "Only words the writer's refusal; listed types keep their constructor, and the writer runs in the content build.")]
    private static bool HasPlainConstructor(Type type) => type.GetConstructor(Type.EmptyTypes) != null;
}
