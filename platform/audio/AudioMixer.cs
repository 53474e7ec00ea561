using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Named volume parameters in decibels and the groups that sources are routed to. A source whose
/// <see cref="AudioSource.OutputGroup"/> names a group is scaled by 10^(dB/20) of that group's
/// parameter; −80 dB and below is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float MIN_DB = -80f;
    public const float MAX_DB = 20f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _groupParameter = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer") => Name = name;

    /// <summary>The running engine's mixer, the one sources are routed through.</summary>
    public static AudioMixer Main => AudioSystem.Of(Engine.Current).Mixer;

    public string Name { get; }

    public IReadOnlyCollection<string> Parameters => _parameters.Keys;
    public IReadOnlyCollection<string> Groups => _groupParameter.Keys;

    /// <summary>Defines a parameter (its value is kept if it already exists).</summary>
    public void AddParameter(string name, float db = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters.TryAdd(name, Clamp(db));
    }

    /// <summary>Defines a group whose volume is the parameter <paramref name="volumeParam"/> (made at 0 dB if new).</summary>
    public void AddGroup(string groupName, string volumeParam)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        AddParameter(volumeParam);
        _groupParameter[groupName] = volumeParam;
    }

    public bool HasGroup(string groupName) => _groupParameter.ContainsKey(groupName);

    /// <summary>The parameter's value in decibels; false when the mixer has no such parameter.</summary>
    public bool TryGetFloat(string name, out float db)
    {
        if (name is not null && _parameters.TryGetValue(name, out db)) return true;
        db = 0f;
        return false;
    }

    /// <summary>Sets a parameter, held within −80 … +20 dB; false for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float db)
    {
        if (name is null || !_parameters.ContainsKey(name) || float.IsNaN(db)) return false;
        _parameters[name] = Clamp(db);
        return true;
    }

    /// <summary>Linear gain of a group; false when the mixer has no such group.</summary>
    public bool TryGetGroupGain(string groupName, out float gain)
    {
        if (_groupParameter.TryGetValue(groupName, out var param) && _parameters.TryGetValue(param, out var db))
        {
            gain = DbToGain(db);
            return true;
        }
        gain = 1f;
        return false;
    }

    /// <summary>10^(dB/20), exactly 0 at −80 dB and below.</summary>
    public static float DbToGain(float db) => db <= MIN_DB ? 0f : MathF.Pow(10f, db / 20f);

    private static float Clamp(float db) => Math.Clamp(db, MIN_DB, MAX_DB);
}
