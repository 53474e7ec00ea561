using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Plays one clip at a time. Its playback position moves with real frame time × pitch whether or
/// not a sound device is open, so <see cref="IsPlaying"/> and <see cref="Time"/> behave the same
/// in tests and in the game. <see cref="Play"/> starts from the current <see cref="Time"/>;
/// <see cref="Stop"/> and the end of a clip put it back to 0. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MIN_PITCH = 0.01f;
    public const float MAX_PITCH = 16f;

    private enum State { Stopped, Playing, Paused }

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private double _time;
    private State _state;
    private AudioSystem? _system;

    // What the mixer renders. The voice follows the logical position at every start and seek;
    // a replaced or stopped voice fades out as the tail for a few milliseconds instead of clicking.
    private Voice _voice;
    private Voice _tail;
    private bool _resync;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 1 is normal, 2 is twice as fast and an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MIN_PITCH, MAX_PITCH);
    }

    public bool Loop { get; set; }

    /// <summary>Starts playing when the source is first enabled (at its first frame) and each time it is enabled again.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Mixer group of <see cref="AudioMixer.Main"/> the source is routed to; null plays at the master level only.</summary>
    public string? OutputGroup { get; set; }

    /// <summary>Playback position in seconds; setting it seeks (held within the clip).</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            float length = _clip?.Length ?? 0f;
            _time = float.IsNaN(value) ? 0.0 : Math.Clamp(value, 0f, length);
            if (_state != State.Stopped) _resync = true;
        }
    }

    /// <summary>True while playing; false when stopped, paused or ended.</summary>
    public bool IsPlaying => _state == State.Playing;

    public bool IsPaused => _state == State.Paused;

    /// <summary>Plays the clip from <see cref="Time"/> (from the start after a stop or the end).</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning(this, $"Cannot play a disabled audio source ({Name}).");
            return;
        }
        if (_time >= _clip.Length) _time = 0.0;
        _state = State.Playing;
        _resync = true;
    }

    public void Stop()
    {
        if (_state == State.Stopped && !_voice.Active)
        {
            _time = 0.0;
            return;
        }
        _state = State.Stopped;
        _time = 0.0;
        _resync = true;
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        _resync = true;
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        _resync = true;
    }

    protected internal override void OnEnable()
    {
        _system = AudioSystem.Of(Entity.Engine);
        _system.Register(this);
        if (Started && PlayOnAwake) Play();
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        _state = State.Stopped;
        _time = 0.0;
        _voice.Active = false;
        _tail.Active = false;
        _resync = false;
        _system?.Unregister(this);
        _system = null;
    }

    /// <summary>Moves the position on by <paramref name="realDelta"/> × pitch; wraps or ends at the clip's end.</summary>
    internal void Advance(float realDelta)
    {
        if (_state != State.Playing) return;
        var clip = _clip;
        if (clip is null || clip.Frames == 0)
        {
            _state = State.Stopped;
            _time = 0.0;
            return;
        }
        double length = (double)clip.Frames / clip.SampleRate;
        _time += realDelta * (double)_pitch;
        if (_time < length) return;
        if (Loop)
        {
            _time %= length;
        }
        else
        {
            // The voice plays its last few milliseconds on by itself.
            _state = State.Stopped;
            _time = 0.0;
        }
    }

    /// <summary>Adds this source's next <paramref name="frames"/> frames into the stereo mix.</summary>
    internal void Render(Span<float> mix, int frames, int outputRate, float gain)
    {
        float target = gain * _volume;
        if (_resync)
        {
            _resync = false;
            if (_voice.Active)
            {
                _tail = _voice;
                _tail.FadeLeft = Voice.FADE_FRAMES;
            }
            _voice.Active = false;
            if (_state == State.Playing && _clip is { Frames: > 0 } clip)
                _voice = new Voice { Active = true, Clip = clip, Position = _time * clip.SampleRate, Gain = target };
        }

        if (_tail.Active)
        {
            double step = _pitch * (double)_tail.Clip!.SampleRate / outputRate;
            _tail.Render(mix, frames, step, loop: Loop, gainEnd: 0f, rampFrames: _tail.FadeLeft);
        }
        if (_voice.Active)
        {
            double step = _pitch * (double)_voice.Clip!.SampleRate / outputRate;
            _voice.Render(mix, frames, step, Loop, target, frames);
        }
    }

    /// <summary>A playing source starts sounding afresh from its position (a new output was attached).</summary>
    internal void Resync()
    {
        if (_state == State.Playing) _resync = true;
    }

    internal bool IsRendering => _voice.Active || _tail.Active || _resync;

    private struct Voice
    {
        public const int FADE_FRAMES = 256;

        public bool Active;
        public AudioClip? Clip;
        /// <summary>Position in clip frames.</summary>
        public double Position;
        public float Gain;
        /// <summary>Frames left of a fade-out; 0 for a voice that is not fading.</summary>
        public int FadeLeft;
        /// <summary>A compressed clip's decoded block, and which block it is (−1: none yet).</summary>
        private float[]? _block;
        private int _blockIndex;
        private AudioClip? _blockClip;

        /// <summary>
        /// Linear-interpolation resampler: reads the clip at <paramref name="step"/> clip frames per
        /// output frame, moving the gain linearly to <paramref name="gainEnd"/> over <paramref name="rampFrames"/>.
        /// </summary>
        public void Render(Span<float> mix, int frames, double step, bool loop, float gainEnd, int rampFrames)
        {
            var clip = Clip!;
            if (clip.RawSamples is null)
            {
                RenderCompressed(mix, frames, step, loop, gainEnd, rampFrames);
                return;
            }
            float[] s = clip.RawSamples;
            int n = clip.Frames;
            bool stereo = clip.Channels == 2;
            bool fading = FadeLeft > 0;
            double pos = Position;
            float g = Gain;
            int ramp = Math.Min(rampFrames, frames);
            float dg = ramp > 0 ? (gainEnd - g) / ramp : 0f;
            int i = 0;
            for (; i < frames; i++)
            {
                if (pos >= n)
                {
                    if (!loop) { Active = false; break; }
                    pos %= n;
                }
                if (i < ramp) g = i + 1 == ramp ? gainEnd : g + dg;
                int i0 = (int)pos;
                float t = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= n) i1 = loop ? 0 : i0;
                if (stereo)
                {
                    float a = s[2 * i0], b = s[2 * i1];
                    float c = s[2 * i0 + 1], d = s[2 * i1 + 1];
                    mix[2 * i] += (a + (b - a) * t) * g;
                    mix[2 * i + 1] += (c + (d - c) * t) * g;
                }
                else
                {
                    float a = s[i0], b = s[i1];
                    float v = (a + (b - a) * t) * g;
                    mix[2 * i] += v;
                    mix[2 * i + 1] += v;
                }
                pos += step;
            }
            Position = pos;
            Gain = g;
            if (fading)
            {
                FadeLeft = Math.Max(0, FadeLeft - i);
                if (FadeLeft == 0) Active = false;
            }
        }

        /// <summary>
        /// <see cref="Render"/> for a clip held as compressed blocks: the block under the read
        /// position is decoded once into a small buffer; a neighbour past the block's end is the
        /// first frame of the next block, which that block's header carries whole.
        /// </summary>
        private void RenderCompressed(Span<float> mix, int frames, double step, bool loop, float gainEnd, int rampFrames)
        {
            var clip = Clip!;
            int n = clip.Frames;
            int per = clip.FramesPerBlock;
            int ch = clip.Channels;
            if (_block is null || _block.Length != per * ch) _block = new float[per * ch];
            if (!ReferenceEquals(_blockClip, clip)) { _blockClip = clip; _blockIndex = -1; }
            bool stereo = ch == 2;
            bool fading = FadeLeft > 0;
            double pos = Position;
            float g = Gain;
            int ramp = Math.Min(rampFrames, frames);
            float dg = ramp > 0 ? (gainEnd - g) / ramp : 0f;
            int i = 0;
            for (; i < frames; i++)
            {
                if (pos >= n)
                {
                    if (!loop) { Active = false; break; }
                    pos %= n;
                }
                if (i < ramp) g = i + 1 == ramp ? gainEnd : g + dg;
                int i0 = (int)pos;
                float t = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= n) i1 = loop ? 0 : i0;
                int b = i0 / per;
                if (b != _blockIndex) { clip.DecodeBlock(b, _block); _blockIndex = b; }
                int o0 = (i0 - b * per) * ch;
                int b1 = i1 / per;
                if (stereo)
                {
                    float a = _block[o0], c = _block[o0 + 1];
                    float bv, d;
                    if (b1 == b) { int o1 = (i1 - b * per) * 2; bv = _block[o1]; d = _block[o1 + 1]; }
                    else { bv = clip.BlockFirstSample(b1, 0); d = clip.BlockFirstSample(b1, 1); }
                    mix[2 * i] += (a + (bv - a) * t) * g;
                    mix[2 * i + 1] += (c + (d - c) * t) * g;
                }
                else
                {
                    float a = _block[o0];
                    float bv = b1 == b ? _block[i1 - b * per] : clip.BlockFirstSample(b1, 0);
                    float v = (a + (bv - a) * t) * g;
                    mix[2 * i] += v;
                    mix[2 * i + 1] += v;
                }
                pos += step;
            }
            Position = pos;
            Gain = g;
            if (fading)
            {
                FadeLeft = Math.Max(0, FadeLeft - i);
                if (FadeLeft == 0) Active = false;
            }
        }
    }
}
