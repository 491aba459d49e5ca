namespace MindMint.Content.Art;

/// <summary>Small seeded xorshift generator so drawings and sounds repeat exactly.</summary>
internal sealed class Dice(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 8) / 16777216.0;

    public float Range(float lo, float hi) => lo + (float)Unit() * (hi - lo);

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => Unit() * 2 - 1;
}
