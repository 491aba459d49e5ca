namespace MindMint.Engine.Core;

/// <summary>An object of the host platform whose methods are called by name.</summary>
public interface IHostObject
{
    /// <summary>Calls the host's method <paramref name="method"/>, which returns nothing, with <paramref name="args"/>.</summary>
    void Call(string method, params object[] args);
}

/// <summary>The classes the host platform publishes, by fully qualified name, each with its static fields.</summary>
public static class HostClasses
{
    /// <summary>The class through which the host publishes its activity, in the static field <see cref="ActivityField"/>.</summary>
    public const string PlayerClassName = "mindmint.engine.HostPlayer";
    public const string ActivityField = "currentActivity";

    /// <summary>The class named <paramref name="className"/> in the current context; one that nothing published yet has
    /// no fields.</summary>
    public static HostClass Open(string className)
    {
        var Classes = EngineContext.Current.HostClasses;
        lock (Classes)
        {
            if (!Classes.TryGetValue(className, out var c)) Classes[className] = c = new HostClass(className);
            return c;
        }
    }
}

public sealed class HostClass
{
    private readonly Dictionary<string, object?> _statics = new(StringComparer.Ordinal);

    internal HostClass(string name) => Name = name;

    public string Name { get; }

    /// <summary>The static field <paramref name="field"/> as a <typeparamref name="T"/>; null when unset or of another kind.</summary>
    public T? GetStatic<T>(string field) where T : class
    {
        lock (_statics) return _statics.TryGetValue(field, out var v) ? v as T : null;
    }

    public void SetStatic(string field, object? value)
    {
        lock (_statics) _statics[field] = value;
    }

    internal HostClass Copy()
    {
        var copy = new HostClass(Name);
        lock (_statics)
            foreach (var (field, value) in _statics) copy._statics[field] = value;
        return copy;
    }
}
