using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>
/// Sums loop tracks with per-track sends to a shared echo and reverb. The effects run
/// over the loop as a loop, so their tails at the end carry on at the start.
/// </summary>
public sealed class Mixer(int length, string name)
{
    // Set SOUNDGEN_STEMS to a folder to get each track as its own file while balancing a mix.
    private static readonly string? STEMS_DIR = Environment.GetEnvironmentVariable("SOUNDGEN_STEMS");

    private readonly float[] _dry = new float[length];
    private readonly float[] _reverbSend = new float[length];
    private readonly float[] _echoSend = new float[length];

    public void Add(string stem, float[] track, double gain, double reverb = 0, double echo = 0)
    {
        if (STEMS_DIR != null) WriteStem(stem, track, gain);
        Signal.MixInto(_dry, track, 0, gain);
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

    public float[] MixLoop(Echo echo, Reverb reverb, double echoLevel, double reverbLevel, double echoIntoReverb = 0.3)
    {
        var echoWet = Signal.EffectLoop(_echoSend, echo.Process);
        var send = (float[])_reverbSend.Clone();
        Signal.MixInto(send, echoWet, 0, echoIntoReverb);
        var reverbWet = Signal.EffectLoop(send, reverb.Process);

        if (STEMS_DIR != null)
        {
            WriteStem("dry", _dry, 1);
            WriteStem("echo", echoWet, echoLevel);
            WriteStem("reverb", reverbWet, reverbLevel);
        }

        var master = (float[])_dry.Clone();
        Signal.MixInto(master, echoWet, 0, echoLevel);
        Signal.MixInto(master, reverbWet, 0, reverbLevel);
        var dc = new DcBlocker();
        Signal.ProcessLoop(master, dc.Process);
        return master;
    }
}
