namespace SoundGen.Dsp;

/// <summary>
/// Seeded xorshift64* generator. Our own rather than System.Random so the bit stream
/// never changes with the runtime and regenerated files stay byte-identical.
/// </summary>
public sealed class Noise
{
    private ulong _state;

    public Noise(ulong seed)
    {
        _state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        if (_state == 0) _state = 1;
    }

    public ulong NextBits()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Unit() * 2.0 - 1.0;

    public double Range(double min, double max) => min + (max - min) * Unit();

    public int Index(int count) => (int)(Unit() * count);
}
