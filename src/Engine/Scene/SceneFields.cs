using System.Collections;
using System.Numerics;
using System.Reflection;

namespace MindMint.Engine.Scene;

/// <summary>Which fields of a component are scene data, and how their kinds are told apart.</summary>
public static class SceneFields
{
    /// <summary>The fields marked as scene data on a listed component type and its bases, base fields first.</summary>
    public static FieldInfo[] Of(Type componentType) => SceneTypes.ComponentFields(componentType);

    /// <summary>The fields of a listed record type (a class or struct held by value in scene data): all its instance
    /// fields, those of its base classes included, base fields first.</summary>
    public static FieldInfo[] OfRecord(Type recordType) => SceneTypes.RecordFields(recordType);

    public static bool IsPlainValue(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Rgba);

    public static bool IsAsset(Type t) => t == typeof(Sprite) || t == typeof(SoundClip);

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public static Type? ElementType(Type t) => t.IsArray ? t.GetElementType() : IsList(t) ? t.GetGenericArguments()[0] : null;

    /// <summary>A record: a struct or concrete class that is neither a plain value, an asset, a node, a component nor a
    /// collection. Positional records (no constructor without arguments) count too.</summary>
    public static bool IsRecord(Type t) =>
        !IsPlainValue(t) && !IsAsset(t) && t != typeof(Node) && !typeof(Component).IsAssignableFrom(t) &&
        ElementType(t) == null && !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer &&
        (t.IsValueType || (t.IsClass && !t.IsAbstract));

    /// <summary>An empty instance of a listed record type, whose fields are then filled in one by one.</summary>
    internal static object NewRecord(Type t) => SceneTypes.NewRecord(t);

    internal static IList NewList(Type listType, int count) => SceneTypes.NewList(listType, count);
}

internal static class NodeCopier
{
    private sealed class Maps
    {
        public readonly Dictionary<Node, Node> Nodes = new();
        public readonly Dictionary<Component, Component> Components = new();
        // Records and collections already copied, so that shared and circular ones are copied once.
        public readonly Dictionary<object, object> Copied = new(ReferenceEqualityComparer.Instance);
    }

    public static Node Copy(Node template, Node? parent)
    {
        var maps = new Maps();
        var nodes = maps.Nodes;
        var components = maps.Components;
        var copy = CopyNodes(template, nodes);
        foreach (var (from, to) in nodes)
            foreach (var c in from.Components)
            {
                var fresh = SceneTypes.NewComponent(c.GetType());
                fresh.Enabled = c.Enabled;
                to.AddComponentRaw(fresh);
                components[c] = fresh;
            }
        foreach (var (from, to) in components)
            foreach (var f in SceneFields.Of(from.GetType()))
                f.SetValue(to, Map(f.GetValue(from), maps));
        if (parent != null) copy.SetParent(parent);
        return copy;
    }

    private static Node CopyNodes(Node n, Dictionary<Node, Node> map)
    {
        var c = new Node(n.Name)
        {
            LocalPosition = n.LocalPosition, LocalEuler = n.LocalEuler, LocalScale = n.LocalScale, Size = n.Size,
        };
        if (!n.ActiveSelf) c.SetActive(false);
        map[n] = c;
        foreach (var child in n.Children)
            if (!child.IsDestroyed) c.AddChild(CopyNodes(child, map));
        return c;
    }

    private static object? Map(object? value, Maps maps)
    {
        switch (value)
        {
            case null: return null;
            case Node n: return maps.Nodes.TryGetValue(n, out var nn) ? nn : n;
            case Component c: return maps.Components.TryGetValue(c, out var cc) ? cc : c;
            case Sprite or SoundClip or string: return value;
        }
        var type = value.GetType();
        if (SceneFields.IsPlainValue(type)) return value;
        if (!type.IsValueType && maps.Copied.TryGetValue(value, out var done)) return done;
        if (value is IList list && SceneFields.ElementType(type) is not null && (!type.IsArray || type.GetArrayRank() == 1))
        {
            var result = SceneFields.NewList(type, list.Count);
            maps.Copied[value] = result;
            for (var i = 0; i < list.Count; i++)
            {
                var item = Map(list[i], maps);
                if (type.IsArray) result[i] = item; else result.Add(item);
            }
            return result;
        }
        if (SceneFields.IsRecord(type))
        {
            var copy = SceneFields.NewRecord(type);
            if (!type.IsValueType) maps.Copied[value] = copy;
            foreach (var f in SceneFields.OfRecord(type))
                f.SetValue(copy, Map(f.GetValue(value), maps));
            return copy;
        }
        return value;
    }
}
