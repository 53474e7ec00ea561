using Platform.Audio;

namespace Brimlo.Audio;

/// <summary>One alternative of a sound: the clip and the volume it plays at.</summary>
public struct ClipData
{
    public AudioClip? Clip;
    /// <summary>0 … 1.</summary>
    public float Volume;
    /// <summary>Left out of the random choice.</summary>
    public bool IsDisabled;

    public ClipData(AudioClip? clip, float volume = 1f, bool isDisabled = false)
    {
        Clip = clip;
        Volume = volume;
        IsDisabled = isDisabled;
    }
}

/// <summary>A named sound and its alternative clips.</summary>
public struct AudioData
{
    public string Id;
    public ClipData[] Clips;

    public AudioData(string id, params ClipData[] clips)
    {
        Id = id;
        Clips = clips;
    }
}
