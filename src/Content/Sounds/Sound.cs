namespace MindMint.Content.Sounds;

/// <summary>A synthesized sound: 16-bit PCM mono WAV bytes and its length in seconds.</summary>
public sealed record Sound(string Name, byte[] Wav, float Seconds);
