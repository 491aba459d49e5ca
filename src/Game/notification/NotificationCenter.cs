namespace Notification;

/// <summary>A callback run when a message it was registered for is posted.</summary>
public delegate void NotificationDelegate(NotificationMessage msg);

/// <summary>What a callback receives: the posted name and up to two payloads.</summary>
public class NotificationMessage
{
    public string message;
    public object? objectInfo;
    public object? objectMsg;

    public NotificationMessage(string message, object? objectInfo, object? objectMsg)
    {
        this.message = message;
        this.objectInfo = objectInfo;
        this.objectMsg = objectMsg;
    }
}

/// <summary>
/// A registry of named messages, one per services context. Each target holds at most one callback per name;
/// a post runs the callbacks in the order their targets were first registered.
/// Main thread only.
/// </summary>
public class NotificationCenter
{
    // name (by value) -> target (by identity) -> callback, targets in first-registration order
    private readonly Dictionary<string, OrderedDictionary<object, NotificationDelegate>> _dic = new();

    private NotificationCenter() { }

    /// <summary>The current services context's bus.</summary>
    public static NotificationCenter Default => MindMint.Game.GameServices.Current.Bus;

    internal static NotificationCenter Create() => new();

    /// <summary>Registrations held, over every name.</summary>
    public int Count => _dic.Values.Sum(t => t.Count);

    public void Register(string name, object target, NotificationDelegate action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(target);
        AddValue(name, target, action);
    }

    private void AddValue(string key1, object key2, NotificationDelegate val)
    {
        if (_dic.TryGetValue(key1, out var targets))
        {
            // Replacing in place keeps the target where it was first added.
            targets[key2] = val;
        }
        else
        {
            targets = new OrderedDictionary<object, NotificationDelegate>(ReferenceEqualityComparer.Instance);
            targets.Add(key2, val);
            _dic.Add(key1, targets);
        }
    }

    public void RemoveRegister(string name, object target)
    {
        if (name is null || !_dic.TryGetValue(name, out var targets))
        {
            Utls.Log("移除操作：没有这个通知");
            return;
        }
        if (target is not null) targets.Remove(target);
    }

    public void Post(string name, object? obj, object? objMsg)
    {
        if (name is null || !_dic.TryGetValue(name, out var targets))
        {
            Utls.Log("抛通知操作：没有这个通知");
            return;
        }
        if (targets.Count == 0) return;

        var msg = new NotificationMessage(name, obj, objMsg);
        // Run over a snapshot so a callback that changes this name's registrations cannot break the post.
        var callbacks = targets.Values.ToArray();
        foreach (var callback in callbacks) callback?.Invoke(msg);
    }
}
