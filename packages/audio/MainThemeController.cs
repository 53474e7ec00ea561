using Platform.Audio;
using Platform.Core;

namespace Brimlo.Audio;

/// <summary>Plays the looping background theme on the audio source of its object.</summary>
public class MainThemeController : Component
{
    private AudioSource? _source;

    public AudioSource? Source => _source;

    /// <summary>Takes the source, makes it loop, and starts a theme already set on it in the scene.</summary>
    public void Initialize()
    {
        _source = GetComponent<AudioSource>();
        if (_source is null)
        {
            Log.Error(this, $"{Name} has no audio source for the theme; adding one.");
            _source = Entity.AddComponent<AudioSource>();
        }
        _source.Loop = true;
        if (_source.Clip is not null)
        {
            _source.Time = 0f;
            _source.Play();
        }
    }

    /// <summary>Plays <paramref name="clip"/> from its beginning, also when it is the theme already playing.</summary>
    public void SwitchTheme(AudioClip? clip, float volume)
    {
        if (_source is null) Initialize();
        var source = _source!;
        source.Clip = clip;
        source.Volume = volume;
        source.Time = 0f;
        source.Play();
    }

    public void Stop() => _source?.Stop();
}
