using System.Collections;
using Platform.Audio;
using Platform.Core;

namespace Brimlo.Audio;

/// <summary>
/// One pooled player: wraps the audio source on its object and adds fades. A player handed out
/// by <see cref="AudioManager.TryGetSoundManaged"/> belongs to the caller until it calls
/// <see cref="Delete"/>.
/// </summary>
public class AudioPlayer : Component
{
    private AudioSource? _source;
    private AudioPool? _pool;
    private ClipData _data;
    private TaskHandle? _stopRoutine;
    private TaskHandle? _playRoutine;
    private TaskHandle? _onceRoutine;

    /// <summary>A template for a pool: a player and its audio source, routed to <paramref name="outputGroup"/>.</summary>
    public static Prefab CreateTemplate(string? outputGroup = null) => new("AudioPlayer", root =>
    {
        var source = root.AddComponent<AudioSource>();
        source.OutputGroup = outputGroup;
        root.AddComponent<AudioPlayer>();
    });

    /// <summary>True while the player holds loaded clip data; false once given back.</summary>
    public bool IsReady { get; set; }

    /// <summary>Length in seconds of the loaded clip.</summary>
    public float AudioLen => Source.Clip?.Length ?? 0f;

    public AudioSource Source => _source ??= FindSource();

    public bool IsPlaying => Source.IsPlaying;
    public bool IsStopping => _stopRoutine is { IsRunning: true };
    public bool IsBeginPlaying => _playRoutine is { IsRunning: true };

    public ClipData Data => _data;

    protected override void Awake() => _source ??= GetComponent<AudioSource>();

    public void Initialize(AudioPool pool)
    {
        _source ??= FindSource();
        _pool = pool;
    }

    public void LoadData(ClipData data)
    {
        _data = data;
        Source.Clip = data.Clip;
        IsReady = true;
    }

    /// <summary>Plays the clip once from the start and gives the player back when it has ended.</summary>
    public void PlayOnce(ClipData data)
    {
        Source.Loop = false;
        LoadData(data);
        _onceRoutine = StartTask(PlayOnceRoutine());
    }

    private IEnumerator PlayOnceRoutine()
    {
        Play(0f, false);
        while (Source.IsPlaying) yield return null;
        _onceRoutine = null;
        Delete();
    }

    /// <summary>Plays from <paramref name="startFrom"/> seconds at the clip's volume.</summary>
    public void Play(float startFrom, bool looped)
    {
        StopFades();
        var source = Source;
        source.Loop = looped;
        source.Time = startFrom;
        source.Volume = _data.Volume;
        source.Play();
    }

    /// <summary>Plays from a random time within the clip (whatever <paramref name="randomStart"/> says).</summary>
    public void Play(bool randomStart, bool looped) => Play(RandomStart(), looped);

    public void Stop()
    {
        StopFades();
        Source.Stop();
    }

    public void Pause() => Source.Pause();

    public void Unpause() => Source.UnPause();

    /// <summary>Stops and gives the player back to its pool.</summary>
    public void Delete()
    {
        // A fade or one-shot wait left running would later act on the player's next owner.
        StopFades();
        StopTask(_onceRoutine);
        _onceRoutine = null;
        Source.Stop();
        if (_pool is not null) _pool.Despawn(this);
        else Log.Warning(this, $"{Name} belongs to no pool.");
        IsReady = false;
    }

    /// <summary>Fades the volume to nothing over <paramref name="delay"/> seconds, then stops. Ignored while a fade-out runs.</summary>
    public void SmoothStop(float delay)
    {
        if (IsStopping) return;
        StopTask(_playRoutine);
        _playRoutine = null;
        _stopRoutine = StartTask(SmoothStopRoutine(delay));
    }

    private IEnumerator SmoothStopRoutine(float delay)
    {
        float start = Time.Now;
        float from = Source.Volume;
        while (true)
        {
            float elapsed = Time.Now - start;
            if (elapsed > delay)
            {
                Stop();
                _stopRoutine = null;
                yield break;
            }
            Source.Volume = from * (1f - Progress(elapsed, delay));
            yield return null;
        }
    }

    /// <summary>
    /// Starts playing from <paramref name="startFrom"/> and fades up to the clip's volume over
    /// <paramref name="delay"/> seconds; the fade holds the current volume for the share of
    /// <paramref name="delay"/> that the current volume is of the target before it moves.
    /// Ignored while a fade-in runs; cancels a fade-out.
    /// </summary>
    public void SmoothPlay(float startFrom, bool looped, float delay)
    {
        StopTask(_stopRoutine);
        _stopRoutine = null;
        if (IsBeginPlaying) return;
        var source = Source;
        source.Loop = looped;
        source.Time = startFrom;
        _playRoutine = StartTask(SmoothPlayRoutine(delay));
    }

    public void SmoothPlay(bool randomStart, bool looped, float delay) => SmoothPlay(RandomStart(), looped, delay);

    private IEnumerator SmoothPlayRoutine(float delay)
    {
        var source = Source;
        float max = _data.Volume;
        float from = source.Volume;
        float share = max > 0f ? Math.Clamp(from / max, 0f, 1f) : 1f;
        float reference = Time.Now + delay * share;
        source.Play();
        while (true)
        {
            float elapsed = Time.Now - reference;
            if (elapsed > delay)
            {
                source.Volume = max;
                _playRoutine = null;
                yield break;
            }
            source.Volume = from + (max - from) * Progress(elapsed, delay);
            yield return null;
        }
    }

    private float RandomStart() => Rng.Range(0f, AudioLen);

    /// <summary>Elapsed share of a fade, 0 … 1; a fade without length is complete at once.</summary>
    private static float Progress(float elapsed, float delay) =>
        delay > 0f ? Math.Clamp(elapsed / delay, 0f, 1f) : 1f;

    private void StopFades()
    {
        StopTask(_stopRoutine);
        StopTask(_playRoutine);
        _stopRoutine = null;
        _playRoutine = null;
    }

    private AudioSource FindSource()
    {
        var source = GetComponent<AudioSource>();
        if (source is not null) return source;
        Log.Error(this, $"{Name} has no audio source; adding one.");
        return Entity.AddComponent<AudioSource>();
    }
}
