
namespace MindMint.Game;

/// <summary>The window registry: makes a fresh copy of a window template by name under the persistent UI root.</summary>
public sealed class WindowManager : Component
{
    public static WindowManager? Instance
    {
        get => GameServices.Current.Windows;
        set => GameServices.Current.Windows = value;
    }

    [SceneData] public Node[] _windows = Array.Empty<Node>();

    private Dictionary<string, Node>? _windowDic;
    private Queue<BaseWindow>? _initPushWindowQueue;

    protected override void OnCreate()
    {
        if (Instance == null || Instance.Node == null || Instance.Node.IsDestroyed) { Instance = this; return; }
        if (Instance == this) return;
        // One registry per game: the newcomer goes, the live one stays.
        Log.Warn($"a second window manager on '{Node.Name}' was removed; the first one stays");
        Node.Destroy();
    }

    /// <summary>A new copy of the window named <paramref name="windowName"/> under "StaticCanvas", active if <paramref name="isShow"/>.</summary>
    public Node? GetWindow(string windowName, bool isShow)
    {
        if (_windowDic == null)
        {
            _windowDic = new Dictionary<string, Node>();
            foreach (var w in _windows)
                if (w != null && !_windowDic.TryAdd(w.Name, w))
                    Log.Warn($"window template '{w.Name}' is listed twice; the first one is used");
        }
        if (!_windowDic.TryGetValue(windowName, out var template))
        {
            Log.Error(string.Format("没有这个页面:{0}", windowName));
            return null;
        }
        var root = (Tree ?? SceneTree.Current)?.Find("StaticCanvas");
        if (root == null)
        {
            Log.Error($"no \"StaticCanvas\" in the scene for window '{windowName}'");
            return null;
        }
        var copy = Node.Copy(template, null);
        copy.Name = windowName;
        copy.SetActive(isShow);
        copy.SetParent(root);
        return copy;
    }

    /// <summary>Creates the window hidden and queues it for <see cref="InitPushWindow"/>.</summary>
    public Node? AddInitPush(string windowName)
    {
        _initPushWindowQueue ??= new Queue<BaseWindow>();
        var copy = GetWindow(windowName, false);
        var window = copy?.Get<BaseWindow>();
        if (window == null)
        {
            if (copy != null) Log.Error($"window '{windowName}' has no window component to queue");
            return copy;
        }
        _initPushWindowQueue.Enqueue(window);
        return copy;
    }

    /// <summary>Shows the first queued window; each later one follows when the one before it closes.</summary>
    public void InitPushWindow()
    {
        if (_initPushWindowQueue == null || _initPushWindowQueue.Count == 0) return;
        Log.Info("NerUserRedBagWindow 33");
        var window = _initPushWindowQueue.Dequeue();
        window.SetCloseEvent(() =>
        {
            if (_initPushWindowQueue.Count > 0) InitPushWindow();
        });
        window.Node.SetActive(true);
    }
}
