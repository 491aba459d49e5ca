namespace MindMint.Engine.UI;

/// <summary>A picture by name, with its pixel size and encoded image data (PNG). Renderers upload it on first use.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[]? png = null)
    {
        Name = name; Width = width; Height = height; Png = png ?? Array.Empty<byte>();
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Png { get; }

    public override string ToString() => Name;
}

/// <summary>A sound by name, with its encoded data (WAV) and length in seconds.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float seconds, byte[]? wav = null)
    {
        Name = name; Seconds = seconds; Wav = wav ?? Array.Empty<byte>();
    }

    public string Name { get; }
    public float Seconds { get; }
    public byte[] Wav { get; }

    public override string ToString() => Name;
}
