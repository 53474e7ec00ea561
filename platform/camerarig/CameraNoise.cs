namespace Platform.CameraRig;

/// <summary>Smooth pseudo-random wobble in −1 … 1: sums of sines at unrelated frequencies.</summary>
internal static class CameraNoise
{
    public static float Sample(float t, float seed) =>
        (MathF.Sin(t * 1.0f + seed) * 0.5f + MathF.Sin(t * 2.17f + seed * 1.7f) * 0.3f + MathF.Sin(t * 4.53f + seed * 2.9f) * 0.2f);
}
