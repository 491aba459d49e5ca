namespace Notification;

/// <summary>Debug log of the message bus; always on.</summary>
public static class Utls
{
    private static readonly bool isDebug = true;

    public static void Log(object? msg)
    {
        if (isDebug) MindMint.Engine.Core.Log.Info(msg?.ToString() ?? "null");
    }
}
