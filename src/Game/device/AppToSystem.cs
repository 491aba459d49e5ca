
namespace MindMint.Game;

/// <summary>The game's way to the host system: share, vibrate, feedback e-mail. Forwards to the host bridge.</summary>
public static class AppToSystem
{
    public static void ShareGame() => AndroidSDKCore.ShareGame();

    public static void Vibrator(int milliseconds) { }

    public static void ComposeEmail() => AndroidSDKCore.ComposeEmail();

    public static void OnCopy(string str) => AndroidSDKCore.OnCopy(str);

    public static void ShowMessage(string title, string message, string ok) => AndroidSDKCore.ShowMessage(title, message, ok);
}

/// <summary>Each request calls one method of the host activity by name with an argument array; no result is read.</summary>
public static class AndroidSDKCore
{
    public static void ShareGame() => Call("shareGame", CommonConfigs.StorePagePrefix + AppInfo.Identifier);

    public static void Vibrator(int milliseconds) => Call("startVibrator", milliseconds);

    public static void ComposeEmail() => Call("composeEmail", CommonConfigs.EmailPath, "Email from the " + AppInfo.ProductName);

    public static void JudgePad() => Call("isPad");

    public static void OnCopy(string str) { }
    public static void ShowMessage(string title, string message, string ok) { }
    public static void GetUUID() { }
    public static void GetDeviceModel() { }
    public static void GetSystemVersion() { }
    public static void GetBundleIdentifier() { }
    public static void GetBundleShortVersion() { }
    public static void GetIDFV() { }
    public static void GetIDFA() { }
    public static void CommentGame() { }

    private static void Call(string method, params object[] args)
    {
        // The activity is looked up afresh for every request.
        var player = HostClasses.Open(HostClasses.PlayerClassName);
        var activity = player.GetStatic<IHostObject>(HostClasses.ActivityField);
        if (activity == null)
        {
            Log.Warn($"host bridge: no host activity to call \"{method}\" on; nothing happens");
            return;
        }
        activity.Call(method, args);
    }
}

/// <summary>The entry points of the other platform's bridge; none of them does anything here.</summary>
public sealed class IOSSDKCore : Component
{
    protected override void OnFirstFrame() => Node.KeepAcrossScenes = true;

    public void WXLoginEvent() { }
    public static void ShowGDTRwardVideo(string channelAdId) { }
    public static void ShowCSJRwardVideo(string channelAdId) { }
    public static void ShowGDTFUllVideo(string channelAdId) { }
    public static void ShowCSJFUllVideo(string channelAdId) { }
    public static void Vibrator() { }
    public static void OnCopy(string str) { }
    public static void ShowIOSMessage(string title, string message, string ok) { }
    public static void GetIOSUUID() { }
    public static void GetIOSDeviceModel() { }
    public static void GetIOSSystemVersion() { }
    public static void GetIOSBundleIdentifier() { }
    public static void GetIOSBundleShortVersion() { }
    public static void ShareGame() { }
    public static void ShowShareImage(string imageBytes) { }
    public static void CommentGame() { }
    public static void GetIOSIDFV() { }
    public static void GetIOSIDFA() { }
    public static void ShowInsertScreen() { }
    public static void ShowSplashViewAd() { }
    public static void ShowNativeExpressAd() { }
    public static void KillNativeExpressAd() { }
}

/// <summary>A scene component with no behaviour of its own.</summary>
public sealed class PushNotification : Component { }
