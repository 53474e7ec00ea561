using System.Numerics;

namespace Platform.Core;

/// <summary>
/// A random generator (xoshiro128**). Every engine has its own; <see cref="Rng"/> draws from the
/// current engine's.
/// </summary>
public sealed class RandomGenerator
{
    private uint s0, s1, s2, s3;

    public RandomGenerator(int seed) => Seed(seed);

    /// <summary>A generator that goes on exactly where <paramref name="other"/> stands now.</summary>
    public RandomGenerator(RandomGenerator other) => (s0, s1, s2, s3) = (other.s0, other.s1, other.s2, other.s3);

    public void Seed(int seed)
    {
        // splitmix32 spreads the seed over the state
        uint z = (uint)seed;
        s0 = Mix(ref z); s1 = Mix(ref z); s2 = Mix(ref z); s3 = Mix(ref z);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint Mix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint r = z;
        r = (r ^ (r >> 16)) * 0x85EBCA6Bu;
        r = (r ^ (r >> 13)) * 0xC2B2AE35u;
        return r ^ (r >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in 0 … 1, both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>Uniform integer in min … max − 1; min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)(max - min);
        return min + (int)(((ulong)NextUInt() * span) >> 32);
    }

    /// <summary>Uniform float in min … max, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A point uniformly inside the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}

/// <summary>
/// The game's random draws, from the current engine's generator. Seeded from the clock unless
/// told otherwise; a seed given before the engine exists carries over into it.
/// </summary>
public static class Rng
{
    /// <summary>The generator used where no engine is current (seeding at start-up).</summary>
    internal static readonly RandomGenerator WithoutEngine = new(Environment.TickCount ^ (int)DateTime.UtcNow.Ticks);

    private static RandomGenerator G => Engine.CurrentOrNull?.Random ?? WithoutEngine;

    public static void Seed(int seed) => G.Seed(seed);

    public static uint NextUInt() => G.NextUInt();

    /// <summary>Uniform in 0 … 1, both ends included.</summary>
    public static float Value => G.Value;

    /// <summary>Uniform integer in min … max − 1; min when max ≤ min.</summary>
    public static int Range(int min, int max) => G.Range(min, max);

    /// <summary>Uniform float in min … max, both ends included.</summary>
    public static float Range(float min, float max) => G.Range(min, max);

    /// <summary>A point uniformly inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle => G.InsideUnitCircle;
}
