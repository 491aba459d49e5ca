namespace MindMint.Game;

/// <summary>What the application calls itself: the current services context's names (see <see cref="GameServices"/>).</summary>
public static class AppInfo
{
    public static string ProductName
    {
        get => GameServices.Current.ProductName;
        set => GameServices.Current.ProductName = value;
    }

    public static string Identifier
    {
        get => GameServices.Current.Identifier;
        set => GameServices.Current.Identifier = value;
    }
}
