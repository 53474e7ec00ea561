using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>
/// Sums mono loop tracks into a stereo loop, each placed in the field by a pan, with sends to a
/// shared echo and reverb. The left and right effects differ a little (echo times, room sizes)
/// so their tails spread wide. Effects run over the loop as a loop, so their tails at the end
/// carry on at the start. The result is interleaved left, right.
/// </summary>
public sealed class Mixer(int length, string name)
{
    // Set SOUNDGEN_STEMS to a folder to get each track as its own file while balancing a mix.
    private static readonly string? STEMS_DIR = Environment.GetEnvironmentVariable("SOUNDGEN_STEMS");

    private readonly float[] _left = new float[length];
    private readonly float[] _right = new float[length];
    private readonly float[] _reverbSend = new float[length];
    private readonly float[] _echoSend = new float[length];

    /// <param name="pan">−1 left … 1 right; the centre keeps the track's level in both channels.</param>
    public void Add(string stem, float[] track, double gain, double reverb = 0, double echo = 0, double pan = 0)
    {
        if (STEMS_DIR != null) WriteStem(stem, track, gain);
        double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        Signal.MixInto(_left, track, 0, gain * Math.Cos(angle) * Math.Sqrt(2));
        Signal.MixInto(_right, track, 0, gain * Math.Sin(angle) * Math.Sqrt(2));
        if (reverb > 0) Signal.MixInto(_reverbSend, track, 0, gain * reverb);
        if (echo > 0) Signal.MixInto(_echoSend, track, 0, gain * echo);
    }

    private void WriteStem(string stem, float[] track, double gain)
    {
        Directory.CreateDirectory(STEMS_DIR!);
        var scaled = track.Select(x => (float)(x * gain)).ToArray();
        WavFile.Write(Path.Combine(STEMS_DIR!, $"{name}_{stem}.wav"), scaled);
        Console.WriteLine($"  {name}.{stem,-10} peak {Audio.GainToDb(Signal.Peak(scaled)),6:0.0} dB  rms {Audio.GainToDb(Signal.Rms(scaled)),6:0.0} dB  loudness {Signal.Loudness(scaled),6:0.0} dB");
    }

    /// <summary>The stereo loop: the dry mix plus the echoes (a different time each side) and the two rooms.</summary>
    public float[] MixLoop((Echo Left, Echo Right) echo, (Reverb Left, Reverb Right) reverb, double echoLevel, double reverbLevel,
        double echoIntoReverb = 0.3)
    {
        var echoL = Signal.EffectLoop(_echoSend, echo.Left.Process);
        var echoR = Signal.EffectLoop(_echoSend, echo.Right.Process);
        var send = (float[])_reverbSend.Clone();
        Signal.MixInto(send, echoL, 0, echoIntoReverb * 0.5);
        Signal.MixInto(send, echoR, 0, echoIntoReverb * 0.5);
        var roomL = Signal.EffectLoop(send, reverb.Left.Process);
        var roomR = Signal.EffectLoop(send, reverb.Right.Process);

        var l = (float[])_left.Clone();
        var r = (float[])_right.Clone();
        Signal.MixInto(l, echoL, 0, echoLevel);
        Signal.MixInto(r, echoR, 0, echoLevel);
        Signal.MixInto(l, roomL, 0, reverbLevel);
        Signal.MixInto(r, roomR, 0, reverbLevel);
        var dcL = new DcBlocker();
        var dcR = new DcBlocker();
        Signal.ProcessLoop(l, dcL.Process);
        Signal.ProcessLoop(r, dcR.Process);
        if (STEMS_DIR != null)
        {
            WriteStem("left", l, 1);
            WriteStem("right", r, 1);
        }
        return Signal.Interleave(l, r);
    }
}
