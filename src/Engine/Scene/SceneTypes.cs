using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace MindMint.Engine.Scene;

/// <summary>
/// The list of types a scene can be read, written and copied through: components, the records their fields hold, and
/// the lists of them. Each type is listed once by a generic call, which keeps what reading it needs (its constructor
/// and fields) in a trimmed or ahead-of-time compiled build; nothing is ever found by scanning assemblies or created
/// from a bare <see cref="Type"/>. <see cref="Node.Add{T}"/> lists its component on the way; types that only an
/// archive creates are listed by their assembly before it is read.
/// </summary>
public static class SceneTypes
{
    public const DynamicallyAccessedMemberTypes ComponentNeeds =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.AllFields;

    public const DynamicallyAccessedMemberTypes RecordNeeds =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.AllFields;

    private sealed record Entry(Func<object> New, FieldInfo[] Fields);

    private static readonly ConcurrentDictionary<Type, Entry> Components = new();
    private static readonly ConcurrentDictionary<Type, Entry> Records = new();
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> Lists = new();
    private static readonly object NamesGate = new();
    // Component type by full name; null where two listed types share a name.
    private static readonly Dictionary<string, Type?> ComponentNames = new(StringComparer.Ordinal);
    // Names of other types the list knows of (bases of components, records, nodes): named in a template, they are refused
    // as not creatable rather than as unknown.
    private static readonly HashSet<string> OtherNames = new(StringComparer.Ordinal) { typeof(Node).FullName!, typeof(Component).FullName! };

    /// <summary>The engine's own components, listed from the start.</summary>
    public static readonly IReadOnlyList<Type> BuiltIn;

    static SceneTypes()
    {
        Component<AudioSource>();
        Component<DismissBarrier>();
        Component<Image>();
        Component<Text>();
        Component<Button>();
        Component<GridLayout>();
        Component<WindowIcon>();
        Component<Polyline>();
        Component<WordedText>();
        Component<SteadyTime>();
        Component<WorldHold>();
        Component<NumberKey>();
        BuiltIn = Components.Keys.ToArray();
    }

    /// <summary>Lists a component type: it can then be named in a template and copied with its node.</summary>
    public static void Component<[DynamicallyAccessedMembers(ComponentNeeds)] T>() where T : Component, new()
    {
        if (Components.ContainsKey(typeof(T))) return;
        var fields = FieldsOf(typeof(T), typeof(Component)).Where(f => f.IsDefined(typeof(SceneDataAttribute), false)).ToArray();
        if (!Components.TryAdd(typeof(T), new Entry(static () => new T(), fields))) return;
        lock (NamesGate)
        {
            var name = typeof(T).FullName;
            if (name != null && !typeof(T).IsGenericType)
                ComponentNames[name] = ComponentNames.TryGetValue(name, out var other) && other != typeof(T) ? null : typeof(T);
            for (var b = typeof(T).BaseType; b != null && b != typeof(Component); b = b.BaseType)
                if (b.FullName != null) OtherNames.Add(b.FullName);
        }
    }

    /// <summary>Lists a record type (a class or struct held by value in scene data), with lists and arrays of it.</summary>
    public static void Record<[DynamicallyAccessedMembers(RecordNeeds)] T>()
    {
        if (Records.ContainsKey(typeof(T))) return;
        var t = typeof(T);
        Func<object> make = t.IsValueType
            ? static () => default(T)!
            : t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? () => ctor.Invoke(null)
                // Positional records have no constructor without arguments: their fields are filled in one by one.
                : () => RuntimeHelpers.GetUninitializedObject(t);
        if (!Records.TryAdd(t, new Entry(make, FieldsOf(t, t.IsValueType ? typeof(ValueType) : typeof(object))))) return;
        List<T>();
        lock (NamesGate) if (t.FullName != null) OtherNames.Add(t.FullName);
    }

    /// <summary>Lists <c>List&lt;T&gt;</c> as a collection scene data may hold (arrays need no listing).</summary>
    public static void List<T>() => Lists.TryAdd(typeof(List<T>), static n => new List<T>(n));

    public static bool IsComponentListed(Type t) => Components.ContainsKey(t);

    public static bool IsRecordListed(Type t) => Records.ContainsKey(t);

    /// <summary>True when a collection of this type can be made: any one-dimensional array, or a listed list.</summary>
    public static bool IsCollectionListed(Type t) => t.IsArray ? t.GetArrayRank() == 1 : Lists.ContainsKey(t);

    /// <summary>Every listed component type.</summary>
    public static IReadOnlyCollection<Type> ListedComponents => Components.Keys.ToArray();

    /// <summary>The component type listed under a full name, or null with the reason it may not be used.</summary>
    internal static Type? ComponentNamed(string fullName, out string? problem)
    {
        lock (NamesGate)
        {
            if (ComponentNames.TryGetValue(fullName, out var type))
            {
                problem = type == null ? $"component type name '{fullName}' is ambiguous" : null;
                return type;
            }
            problem = OtherNames.Contains(fullName)
                ? $"'{fullName}' is not a component type that can be created"
                : $"unknown component type '{fullName}': only components from MindMint assemblies can be named";
            return null;
        }
    }

    internal static Component NewComponent(Type t) => (Component)ComponentEntry(t).New();

    internal static FieldInfo[] ComponentFields(Type t) => ComponentEntry(t).Fields;

    internal static object NewRecord(Type t) => RecordEntry(t).New();

    internal static FieldInfo[] RecordFields(Type t) => RecordEntry(t).Fields;

    internal static IList NewList(Type listType, int count)
    {
        if (listType.IsArray) return Array.CreateInstanceFromArrayType(listType, count);
        return Lists.TryGetValue(listType, out var make)
            ? make(count)
            : throw new NotListedException($"{ArchiveFormat.Describe(listType)} is not on the list of scene collections");
    }

    private static Entry ComponentEntry(Type t) => Components.TryGetValue(t, out var e)
        ? e
        : throw new NotListedException($"component type {t.FullName} is not on the list of scene types");

    private static Entry RecordEntry(Type t) => Records.TryGetValue(t, out var e)
        ? e
        : throw new NotListedException($"record type {t.FullName} is not on the list of scene records");

    /// <summary>The instance fields of a type and its bases up to <paramref name="stop"/>, base fields first, each class's
    /// in declaration order.</summary>
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields)] Type type, Type stop)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var byClass = new List<FieldInfo[]>();
        for (var c = type; c != null && c != stop; c = c.BaseType)
            byClass.Insert(0, InDeclarationOrder(c.GetFields(Declared)));
        return byClass.SelectMany(f => f).ToArray();
    }

    /// <summary>Declaration order, by metadata token where the runtime has them (an ahead-of-time build may not; its
    /// field order is then the compiler's, which only affects the order the writer would use, and it never runs there).</summary>
    internal static FieldInfo[] InDeclarationOrder(FieldInfo[] fields)
    {
        try { return fields.OrderBy(f => f.MetadataToken).ToArray(); }
        catch (InvalidOperationException) { return fields; }
    }
}

/// <summary>A type that scene data needs is missing from <see cref="SceneTypes"/>.</summary>
public sealed class NotListedException(string message) : Exception(message);
