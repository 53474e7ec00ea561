namespace Brimlo.Extensions;

public static class MathExtensions
{
    /// <summary>Maps linearly from one range onto another, without clamping.</summary>
    public static float Remap(float value, float fromMin, float fromMax, float toMin, float toMax) =>
        (value - fromMin) * (toMax - toMin) / (fromMax - fromMin) + toMin;
}
