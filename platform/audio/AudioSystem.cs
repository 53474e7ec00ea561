using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// The engine's sound: every enabled <see cref="AudioSource"/>, the listener volume and the
/// <see cref="Mixer"/>. Each frame it moves the sources' playback on by the real frame time and,
/// when an output is attached, mixes them into the output on the main thread.
/// <para>
/// Without an output (no device, headless, tests) everything runs the same, only silent. The
/// game host opens the device once at start-up:
/// <c>AudioSystem.UseOutput(engine, new RaylibAudioOutput());</c> — the output is closed when the
/// game quits, or earlier with <see cref="CloseOutput"/>.
/// </para>
/// </summary>
public sealed class AudioSystem
{
    /// <summary>How far the mix runs ahead of real time, so a late frame does not starve the device.</summary>
    public const float DEFAULT_LEAD_SECONDS = 0.075f;

    // The device normally paces the writes. This cap only stops one that swallows blocks at once
    // (a null sink) from racing ahead; the slack lets a device whose clock runs a little fast keep up.
    private const double DEVICE_CLOCK_SLACK = 1.005;

    private readonly Engine _engine;
    private readonly List<AudioSource> _sources = new(128);
    private readonly HashSet<string> _unknownGroupsReported = new(StringComparer.Ordinal);
    private IAudioOutput? _output;
    private float[] _block = Array.Empty<float>();
    private double _outputSeconds;
    private long _framesWritten;
    private float _listenerVolume = 1f;
    private float _limiterGain = 1f;

    // Master limiter: when the sum of the sources would pass full scale the gain ramps down within
    // a block's first frames, then comes back slowly (about half the range per second).
    private const int LIMITER_ATTACK_FRAMES = 64;
    private const float LIMITER_RELEASE_PER_SECOND = 0.5f;

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
        engine.Register(FrameStage.Audio, OnFrameStarted);
        engine.Register(FrameStage.AudioMix, OnFrameEnded);
    }

    /// <summary>The engine's audio system.</summary>
    public static AudioSystem Of(Engine engine) => engine.GetSystem<AudioSystem>();

    /// <summary>
    /// Sends the engine's sound to <paramref name="output"/> from now on and closes it when the game
    /// quits. An output that did not open (no device) is disposed and the game stays silent.
    /// </summary>
    public static AudioSystem UseOutput(Engine engine, IAudioOutput output)
    {
        var system = Of(engine);
        system.AttachOutput(output);
        return system;
    }

    public AudioMixer Mixer { get; } = new("Main");

    /// <summary>The attached output, or null while silent.</summary>
    public IAudioOutput? Output => _output;

    /// <summary>Global volume, 0 … 1, applied to every sound.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float LeadSeconds { get; set; } = DEFAULT_LEAD_SECONDS;

    /// <summary>
    /// Every sound holds where it is and the output plays silence (the game is paused); sounds
    /// go on from there when it is cleared.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Enabled sources.</summary>
    public int SourceCount => _sources.Count;

    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var s in _sources) if (s.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>Loudest sample of the last mixed block, 0 … 1 (0 while silent).</summary>
    public float Peak { get; private set; }

    /// <summary>Frames handed to the output since it was attached.</summary>
    public long FramesWritten => _framesWritten;

    public void AttachOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        CloseOutput();
        if (!output.IsReady)
        {
            output.Dispose();
            return;
        }
        if (output.BlockFrames <= 0 || output.SampleRate <= 0)
        {
            Log.Error(this, $"Audio output reports {output.BlockFrames} frames at {output.SampleRate} Hz; running silent.");
            output.Dispose();
            return;
        }
        _output = output;
        _block = new float[output.BlockFrames * 2];
        _outputSeconds = 0.0;
        _framesWritten = 0;
        _limiterGain = 1f;
        foreach (var s in _sources) s.Resync();
        _engine.App.Quitting += CloseOutput;
    }

    /// <summary>Closes the output (the device); the game goes on silent.</summary>
    public void CloseOutput()
    {
        var output = _output;
        if (output is null) return;
        _output = null;
        _engine.App.Quitting -= CloseOutput;
        Peak = 0f;
        try { output.Dispose(); }
        catch (Exception e) { Log.Error(this, $"Closing the audio output failed: {e.Message}"); }
    }

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    private void OnFrameStarted()
    {
        float dt = _engine.Clock.UnscaledDeltaTime;
        if (!Paused)
            for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(dt);
        if (_output is not null) _outputSeconds += dt;
    }

    // Mixing after the frame's game code lets a sound started this frame go out at once.
    private void OnFrameEnded()
    {
        var output = _output;
        if (output is null) return;
        int rate = output.SampleRate;
        int block = output.BlockFrames;
        long lead = (long)(LeadSeconds * rate);
        long target = (long)(_outputSeconds * rate * DEVICE_CLOCK_SLACK) + lead;
        // After a long hitch, start again a lead ahead instead of racing through the backlog.
        long behindLimit = lead + 2L * block;
        if (target - _framesWritten > behindLimit) _framesWritten = target - behindLimit;
        try
        {
            while (_framesWritten < target && output.CanWrite)
            {
                MixBlock(block, rate);
                output.Write(_block);
                _framesWritten += block;
            }
        }
        catch (Exception e)
        {
            Log.Error(this, $"Audio output failed, running silent: {e.Message}");
            CloseOutput();
        }
    }

    private void MixBlock(int frames, int rate)
    {
        var mix = _block.AsSpan(0, frames * 2);
        mix.Clear();
        float master = _listenerVolume;
        for (int i = 0; i < _sources.Count && !Paused; i++)
        {
            var s = _sources[i];
            if (!s.IsRendering) continue;
            s.Render(mix, frames, rate, master * GroupGain(s.OutputGroup));
        }
        float raw = 0f;
        for (int i = 0; i < mix.Length; i++)
        {
            float a = MathF.Abs(mix[i]);
            if (a > raw) raw = a;
        }
        float from = _limiterGain;
        float wanted = raw > 1f ? 1f / raw : 1f;
        float to = wanted < from ? wanted : MathF.Min(wanted, from + LIMITER_RELEASE_PER_SECOND * frames / rate);
        _limiterGain = to;
        float peak = 0f;
        if (from < 1f || to < 1f)
        {
            int ramp = Math.Min(LIMITER_ATTACK_FRAMES, frames);
            for (int f = 0; f < frames; f++)
            {
                float g = f < ramp ? from + (to - from) * (f + 1) / ramp : to;
                mix[2 * f] *= g;
                mix[2 * f + 1] *= g;
            }
        }
        for (int i = 0; i < mix.Length; i++)
        {
            float v = mix[i];
            if (v > 1f) v = 1f;
            else if (v < -1f) v = -1f;
            mix[i] = v;
            float a = MathF.Abs(v);
            if (a > peak) peak = a;
        }
        Peak = peak;
    }

    private float GroupGain(string? group)
    {
        if (group is null) return 1f;
        if (Mixer.TryGetGroupGain(group, out float gain)) return gain;
        if (_unknownGroupsReported.Add(group))
            Log.Warning(this, $"No mixer group '{group}'; its sources play at the master level.");
        return 1f;
    }
}
