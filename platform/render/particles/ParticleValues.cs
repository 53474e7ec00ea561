using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>A value drawn uniformly between two ends each time a particle is born.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float value) : this(value, value) { }

    public static implicit operator MinMax(float value) => new(value, value);

    public float Random() => Min == Max ? Min : Rng.Range(Min, Max);
}

/// <summary>A colour drawn between two colours each time a particle is born.</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public ColorRange(Color color) : this(color, color) { }

    public static implicit operator ColorRange(Color color) => new(color, color);

    public Color Random() => A == B ? A : Color.Lerp(A, B, Rng.Value);
}

/// <summary>Colour keys over a particle's life (0 … 1), blended linearly; multiplies the start colour.</summary>
public sealed class ColorGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, Color.White) };
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => MathUtil.Clamp01(k.Time)).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    /// <summary>From one colour to another over the life.</summary>
    public static ColorGradient Between(Color from, Color to) => new((0f, from), (1f, to));

    /// <summary>Full colour, then fading to clear from <paramref name="fadeFrom"/> on.</summary>
    public static ColorGradient FadeOut(float fadeFrom = 0.5f) =>
        new((0f, Color.White), (fadeFrom, Color.White), (1f, Color.White.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        if (t <= _times[0]) return _colors[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _colors[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            return Color.Lerp(_colors[i - 1], _colors[i], span > 0f ? (t - _times[i - 1]) / span : 1f);
        }
        return _colors[last];
    }
}

/// <summary>Value keys over a particle's life (0 … 1), blended linearly; a size or speed multiplier.</summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, 1f) };
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => MathUtil.Clamp01(k.Time)).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

    /// <summary>Grows quickly from <paramref name="start"/> to 1, holds, and shrinks to nothing at the end.</summary>
    public static Curve PopAndShrink(float start = 0.3f, float grownAt = 0.15f, float shrinkFrom = 0.6f) =>
        new((0f, start), (grownAt, 1f), (shrinkFrom, 1f), (1f, 0f));

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            float k = span > 0f ? (t - _times[i - 1]) / span : 1f;
            return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
        }
        return _values[last];
    }
}

/// <summary>
/// A number of particles at once, <paramref name="Time"/> seconds into each run; repeated
/// <paramref name="Cycles"/> times, <paramref name="Interval"/> seconds apart.
/// </summary>
public readonly record struct Burst(float Time, int Count, int Cycles = 1, float Interval = 0.05f);

/// <summary>Where particles are born and which way they start moving.</summary>
public enum EmitterShape
{
    /// <summary>At the centre, in random directions.</summary>
    Point,
    /// <summary>Inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, moving outwards.</summary>
    Sphere,
    /// <summary>Inside the upper half of the ball, moving outwards and up.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, moving up (+y) within <see cref="ParticleSystem.ShapeAngle"/>.</summary>
    Cone,
    /// <summary>Inside a box of <see cref="ParticleSystem.ShapeBox"/>, moving up (+y).</summary>
    Box,
}

/// <summary>What each particle looks like: a small flat-shaded solid, or a quad facing the camera.</summary>
public enum ParticleShape
{
    Cube,
    Tetrahedron,
    Octahedron,
    /// <summary>A twenty-sided ball, for puffs of smoke and fire.</summary>
    Icosahedron,
    /// <summary>A square that always faces the main camera.</summary>
    Quad,
}

/// <summary>Which space particles live in once born.</summary>
public enum SimulationSpace
{
    /// <summary>They move with the emitter.</summary>
    Local,
    /// <summary>They stay where they were born when the emitter moves (trails, smoke).</summary>
    World,
}

internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 Axis;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Angle;
    public float AngularVelocity;
    public Color Color;
}
