namespace MindMint.Content.Art;

/// <summary>A drawn picture: straight-alpha RGBA PNG bytes of the given pixel size.</summary>
public sealed record Picture(string Name, int Width, int Height, byte[] Png);
