using System.Numerics;
using Platform.Core;

namespace Platform.CameraRig;

/// <summary>Screen shake: a jolt of the live camera that dies away (explosions, hard hits).</summary>
public static class CameraImpulse
{
    /// <summary>Shakes the camera by up to <paramref name="amplitude"/> metres, fading over <paramref name="duration"/> seconds.</summary>
    public static void Shake(float amplitude, float duration = 0.4f, float frequency = 18f)
    {
        if (Engine.CurrentOrNull is not { } engine || !(amplitude > 0f) || !(duration > 0f)) return;
        CameraRigSystem.Of(engine).Shakes.Add(amplitude, duration, frequency);
    }
}

/// <summary>A few shakes at once, in a fixed array (a new one replaces the weakest when full).</summary>
internal sealed class CameraShakes
{
    private struct Shake
    {
        public float Amplitude, Duration, Frequency, Elapsed, Seed;
    }

    private readonly Shake[] _shakes = new Shake[8];
    private int _advancedFrame = -1;

    public int Active
    {
        get
        {
            int n = 0;
            foreach (var s in _shakes)
                if (s.Elapsed < s.Duration) n++;
            return n;
        }
    }

    public void Add(float amplitude, float duration, float frequency)
    {
        int slot = 0;
        float weakest = float.MaxValue;
        for (int i = 0; i < _shakes.Length; i++)
        {
            float left = Remaining(_shakes[i]);
            if (left < weakest)
            {
                weakest = left;
                slot = i;
            }
        }
        _shakes[slot] = new Shake { Amplitude = amplitude, Duration = duration, Frequency = frequency, Seed = Rng.Range(0f, 100f) };
    }

    private static float Remaining(in Shake s) => s.Elapsed >= s.Duration ? 0f : s.Amplitude * (1f - s.Elapsed / s.Duration);

    /// <summary>Moves the shakes on (once per frame) and returns their offset in camera axes (x right, y up).</summary>
    public Vector2 Advance(float deltaTime, int frame)
    {
        bool step = frame != _advancedFrame;
        _advancedFrame = frame;
        var sum = Vector2.Zero;
        for (int i = 0; i < _shakes.Length; i++)
        {
            ref var s = ref _shakes[i];
            if (s.Elapsed >= s.Duration) continue;
            if (step) s.Elapsed += MathF.Max(0f, deltaTime);
            if (s.Elapsed >= s.Duration) continue;
            float fade = 1f - s.Elapsed / s.Duration;
            float t = s.Elapsed * s.Frequency * MathF.PI * 2f;
            sum += new Vector2(CameraNoise.Sample(t, s.Seed), CameraNoise.Sample(t, s.Seed + 51f)) * (s.Amplitude * fade * fade);
        }
        return sum;
    }
}
