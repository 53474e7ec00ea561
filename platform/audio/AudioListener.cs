using Platform.Core;

namespace Platform.Audio;

/// <summary>The ears of the game: one volume applied to every sound.</summary>
public static class AudioListener
{
    /// <summary>Global volume, 0 … 1, of the running engine's audio.</summary>
    public static float Volume
    {
        get => AudioSystem.Of(Engine.Current).ListenerVolume;
        set => AudioSystem.Of(Engine.Current).ListenerVolume = value;
    }

    /// <summary>Holds every sound where it is (the game is paused) until cleared.</summary>
    public static bool Pause
    {
        get => AudioSystem.Of(Engine.Current).Paused;
        set => AudioSystem.Of(Engine.Current).Paused = value;
    }
}
