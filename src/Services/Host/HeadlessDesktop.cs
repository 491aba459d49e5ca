namespace MindMint.Services.Host;

/// <summary>A desktop with no window, for headless runs: the clipboard is kept in memory and shakes are only counted.</summary>
public sealed class HeadlessDesktop : IDesktopHost
{
    private readonly List<int> _shakes = new();

    public string Clipboard { get; private set; } = "";
    public IReadOnlyList<int> Shakes => _shakes;
    public (int Width, int Height) WindowSize { get; set; } = (540, 960);

    public void CopyText(string text) => Clipboard = text;
    public void Shake(int milliseconds) => _shakes.Add(milliseconds);
}
