using Platform.Audio;
using Platform.Core;
using Platform.Prefs;

namespace Brimlo.Audio;

/// <summary>
/// Switches named volume channels of the mixer (sound effects, music) between full and silent
/// and keeps them in the preferences as "vol_" + name. The first two channels are restored when
/// the component starts.
/// </summary>
public class ExposedAudioParams : Component
{
    public const string PARAM_PREFIX = "vol_";
    public const float LOW_VOLUME = -80f;

    private AudioMixer? _mixer;
    private string[] _volumeParams = Array.Empty<string>();

    /// <summary>The mixer whose parameters are switched; the engine's main mixer unless set.</summary>
    public AudioMixer Mixer
    {
        get => _mixer ??= AudioMixer.Main;
        set => _mixer = value;
    }

    /// <summary>Names of the mixer's volume parameters; the first two are restored at start.</summary>
    public string[] VolumeParams
    {
        get => _volumeParams;
        set => _volumeParams = value ?? Array.Empty<string>();
    }

    protected override void Start()
    {
        if (_volumeParams.Length < 2)
            Log.Error(this, $"{Name} lists {_volumeParams.Length} volume parameters; two are expected.");
        Load();
    }

    /// <summary>Silences the parameter, or brings it back to 0 dB when it is silent; then saves.</summary>
    public void SwitchVolume(string param)
    {
        var mixer = Mixer;
        if (mixer.TryGetFloat(param, out float db))
            mixer.SetFloat(param, Approximately(db, LOW_VOLUME) ? 0f : LOW_VOLUME);
        Save();
    }

    public bool IsMute(string param) => Mixer.TryGetFloat(param, out float db) && Approximately(db, LOW_VOLUME);

    public void SetParamVolume(string paramName, float volume) => Mixer.SetFloat(paramName, volume);

    /// <summary>Sets the first two parameters to their stored values (0 dB when none is stored).</summary>
    public void Load()
    {
        var mixer = Mixer;
        for (int i = 0; i < Math.Min(2, _volumeParams.Length); i++)
        {
            var name = _volumeParams[i];
            float stored = Prefs.GetFloat(PARAM_PREFIX + name, 0f);
            if (!float.IsFinite(stored) || stored < AudioMixer.MIN_DB || stored > AudioMixer.MAX_DB)
            {
                float safe = float.IsFinite(stored) ? Math.Clamp(stored, AudioMixer.MIN_DB, AudioMixer.MAX_DB) : 0f;
                Log.Warning(this, $"Stored \"{PARAM_PREFIX + name}\" is {stored}, outside {AudioMixer.MIN_DB} … {AudioMixer.MAX_DB} dB; using {safe}.");
                stored = safe;
            }
            if (!mixer.SetFloat(name, stored))
                Log.Error(this, $"The mixer {mixer.Name} has no parameter '{name}'.");
        }
    }

    /// <summary>Stores every listed parameter that the mixer has.</summary>
    public void Save()
    {
        var mixer = Mixer;
        foreach (var name in _volumeParams)
            if (mixer.TryGetFloat(name, out float db)) Prefs.SetFloat(PARAM_PREFIX + name, db);
    }

    /// <summary>Equal within a few units of float precision.</summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
